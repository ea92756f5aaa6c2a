using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Services;

/// <summary>Records every event the hub hands it, as the map it got; optionally throws instead.</summary>
public sealed class CapturingService : Behaviour, IQBAnalyticsService
{
    public QBAnalytics.AnalyticsServiceType Type = QBAnalytics.AnalyticsServiceType.OZD;
    public bool Throws;

    public List<(string Name, Dictionary<string, object?> Data)> Events { get; } = new();

    public List<bool> ConsentChanges { get; } = new();

    public QBAnalytics.AnalyticsServiceType ServiceType => Type;

    public void Prepare(bool consent)
    {
    }

    public void SendEvent(string eventName, Dictionary<string, object?> eventData)
    {
        if (Throws) throw new InvalidOperationException("service down");
        Events.Add((eventName, eventData));
    }

    public void TrackingConsentChanged(bool consent) => ConsentChanges.Add(consent);

    /// <summary>The catalogue and a hub whose only back-end is a capture, with consent already given.</summary>
    public static CapturingService BehindConsentedCatalogue()
    {
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        var root = new GameObject("Bootstrap");
        var hub = root.AddComponent<QBAnalytics>();
        var captured = root.AddComponent<CapturingService>();
        root.AddComponent<Analytics>();
        hub.Init();
        return captured;
    }
}

/// <summary>
/// A headless world with its own data folder and stored settings, a strict log capture, and the services'
/// statics put back on dispose.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public abstract class ServicesFixture : IDisposable
{
    private readonly LogCapture m_log;

    protected ServicesFixture()
    {
        Directory.CreateDirectory(Folder);
        DataFolder.Path = Folder;
        StoredSettings.Store = new SettingsStore(Path.Combine(Folder, StoredSettings.FileName));
        PlatformServices.ResetStatics();
        Bootstrap.ResetStatics();
        m_log = LogCapture.Begin(strict: true);
        Host.Boot(_ => { });
    }

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "quorel-services-" + Guid.NewGuid().ToString("N"));

    protected HeadlessHost Host { get; } = new();

    protected string RecordsFolder => Path.Combine(Folder, "records");

    protected IReadOnlyList<LogCapture.Entry> LogEntries => m_log.Entries;

    /// <summary>Allows (and requires) a warning or error holding the fragment.</summary>
    protected void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    /// <summary>The hub with the three recording back-ends and the catalogue on one object; the hub initialised.</summary>
    protected (QBAnalytics Hub, Analytics Catalogue) CreateServices(Action<GameObject>? extras = null)
    {
        var root = new GameObject("Bootstrap");
        var hub = root.AddComponent<QBAnalytics>();
        root.AddComponent<QBAnalyticsServiceOZD>();
        root.AddComponent<QBAnalyticsServiceAttribution>();
        root.AddComponent<QBAnalyticsServiceReach>();
        extras?.Invoke(root);
        var catalogue = root.AddComponent<Analytics>();
        catalogue.m_config = new ZVAAnalyticsConfig { sku = "test.sku" };
        hub.Init();
        return (hub, catalogue);
    }

    /// <summary>The records of one back-end file, parsed.</summary>
    protected List<System.Text.Json.JsonElement> Records(string name)
    {
        string path = Path.Combine(RecordsFolder, name + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected static string? EventName(System.Text.Json.JsonElement record) =>
        record.TryGetProperty("data", out var data) && data.TryGetProperty("name", out var name) ? name.GetString() : null;

    public virtual void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            PlatformServices.ResetStatics();
            Bootstrap.ResetStatics();
            CrashReports.Uninstall();
            DataFolder.Path = null;
            StoredSettings.Reset();
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
            // Last: an unexpected warning fails the test only after everything is put back.
            m_log.Dispose();
        }
    }
}
