using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorel.Engine;
using Quorel.Game;
using ServiceType = Quorel.Platforms.QBAnalytics.AnalyticsServiceType;

namespace Quorel.Platforms;

/// <summary>
/// What the desktop build's back-ends do instead of reaching their services: each appends what it would send to a
/// JSON-lines file of its own under the data folder. Nothing leaves the machine, and nothing is written before
/// the player has given consent.
/// </summary>
public static class AnalyticsRecords
{
    /// <summary>One record: the time, what happened, the event name and its parameters in their order, secrets hidden.</summary>
    public static string Format(string kind, string? eventName, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            if (eventName != null) json.WriteString("event", Secrets.Scrub(eventName));
            if (data != null)
            {
                json.WriteStartObject("data");
                foreach (var (key, value) in data)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, Secrets.Filter(key, value));
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>"[key, value]" lines for the developer log, secrets hidden.</summary>
    public static string ParameterLines(IEnumerable<KeyValuePair<string, object?>> data) =>
        string.Join("\n", data.Select(p => "[" + p.Key + ", " + Convert.ToString(Secrets.Filter(p.Key, p.Value), CultureInfo.InvariantCulture) + "]"));

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int or long or short or byte or uint or ulong:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>Shared part of the recording back-ends: the record file, made once consent has been given.</summary>
public abstract class RecordingAnalyticsService<T> : SingletonBehaviour<T>, IQBAnalyticsService where T : RecordingAnalyticsService<T>
{
    private RecordFile? m_records;
    private bool m_consentSeen;

    public abstract ServiceType ServiceType { get; }

    /// <summary>The record file's name in the data folder's "records" folder.</summary>
    protected abstract string RecordName { get; }

    /// <summary>Where this back-end records; made on first use.</summary>
    public RecordFile Records => m_records ??= RecordFile.InDataFolder(RecordName);

    public abstract void Prepare(bool consent);

    public abstract void SendEvent(string eventName, Dictionary<string, object?> eventData);

    public abstract void TrackingConsentChanged(bool consent);

    protected void NoteConsent(bool consent) => m_consentSeen |= consent;

    /// <summary>Records what the service was told; never before consent has been given once.</summary>
    protected void Record(string kind, string? eventName = null, IEnumerable<KeyValuePair<string, object?>>? data = null)
    {
        if (!m_consentSeen) return;
        Records.Append(AnalyticsRecords.Format(kind, eventName, data));
    }
}

/// <summary>The publisher data service: every catalogue event, as the framework would deliver it to "zva".</summary>
public sealed class QBAnalyticsServiceOZD : RecordingAnalyticsService<QBAnalyticsServiceOZD>
{
    public const string LogsKey = "Quillbrook/AnalyticsLogs";

    public bool m_logs;

    public override ServiceType ServiceType => ServiceType.OZD;

    protected override string RecordName => "analytics-ozd";

    public override void Prepare(bool consent)
    {
        NoteConsent(consent);
        Log.Info("OZD initializing...");
        OAnalyticsZVA.Init();
        // The support page names the player by this id.
        Quorel.Game.StandIns.SupportIds.AnalyticsUserId = static () => OAnalyticsZVA.UserId;
        m_logs = StoredSettings.GetInt(LogsKey) == 1;
        Log.Info("OZD initialized!");
    }

    public override void SendEvent(string eventName, Dictionary<string, object?> eventData)
    {
        if (m_logs)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Analytics] OZD {0}.{1}.{2}.{3} with parameters:\n{4}",
                Text(eventData, QBAnalytics.EventConsts.ST1_KEY), Text(eventData, QBAnalytics.EventConsts.ST2_KEY),
                Text(eventData, QBAnalytics.EventConsts.ST3_KEY), eventName, AnalyticsRecords.ParameterLines(eventData)));
        }
        // The framework takes the map alone: the name travels inside it.
        Record("event", null, eventData);
    }

    public override void TrackingConsentChanged(bool consent) => NoteConsent(consent);

    private static string Text(Dictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "";
}

/// <summary>
/// The first attribution service: named events with string values. Its developer key and app id are set by the
/// host from a configuration kept outside the repository, and are never logged or recorded; the desktop build
/// needs none.
/// </summary>
public sealed class QBAnalyticsServiceAttribution : RecordingAnalyticsService<QBAnalyticsServiceAttribution>
{
    public string m_devKey = string.Empty;

    public string m_appID = string.Empty;

    public bool m_isDebug;
    public bool m_getConversionData;

    public override ServiceType ServiceType => ServiceType.Attribution;

    protected override string RecordName => "analytics-attribution";

    /// <summary>True while the service is told to anonymise the user.</summary>
    public bool Anonymised { get; private set; } = true;

    /// <summary>The device id the service reports; empty until the service is started with consent.</summary>
    public string AttributionId { get; private set; } = string.Empty;

    public bool Started { get; private set; }

    public override void Prepare(bool consent)
    {
        TrackingConsentChanged(consent);
        Log.Info("Attribution initializing...");
        Secrets.Register(m_devKey);
        Secrets.Register(m_appID);
        Started = true;
        Log.Info("Attribution initialized!");
    }

    public override void SendEvent(string eventName, Dictionary<string, object?> eventData)
    {
        var strings = new List<KeyValuePair<string, object?>>(eventData.Count);
        foreach (var (key, value) in eventData)
        {
            // The service takes text only; anything else is converted rather than failing the send.
            if (value is not string && value is not null)
            {
                Log.Warning($"[Analytics] Attribution {eventName}: the value of {key} is not text; it is sent converted.");
            }
            strings.Add(new(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty));
        }
        Log.Info("[Analytics] Attribution " + Secrets.Scrub(eventName) + " with parameters:\n" + AnalyticsRecords.ParameterLines(strings));
        Record("event", eventName, strings);
    }

    public override void TrackingConsentChanged(bool consent)
    {
        NoteConsent(consent);
        Anonymised = !consent;
        if (consent && AttributionId.Length == 0) AttributionId = Guid.NewGuid().ToString("D");
        Record(consent ? "anonymise_off" : "anonymise_on");
    }
}

/// <summary>The second attribution service: only started and told whether to limit data sharing.</summary>
public sealed class QBAnalyticsServiceReach : RecordingAnalyticsService<QBAnalyticsServiceReach>
{
    public override ServiceType ServiceType => ServiceType.Reach;

    protected override string RecordName => "analytics-reach";

    /// <summary>True while the service is told to limit data sharing.</summary>
    public bool LimitsSharing { get; private set; } = true;

    public override void Prepare(bool consent)
    {
        // Told before it starts, so it never shares before the player agreed.
        TrackingConsentChanged(consent);
        Log.Info("Reach initializing...");
        Log.Info("Reach initialized!");
    }

    public override void SendEvent(string eventName, Dictionary<string, object?> eventData)
    {
    }

    public override void TrackingConsentChanged(bool consent)
    {
        NoteConsent(consent);
        LimitsSharing = !consent;
        Record(consent ? "limit_sharing_off" : "limit_sharing_on");
    }
}
