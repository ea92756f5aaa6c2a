/*
 * Runs the analytics stack against a temporary folder and checks what reaches the record files
 * before and after the player's consent. Most tests go through CreateServices and Host.RunFrame,
 * answer through OPolicyGuard.ClosePopup, then read back the JSON records of the OZD, attribution
 * and reach back-ends. The queue and failing back-end tests build a bare QBAnalytics hub with
 * CapturingService components instead, so they see the events in memory. Stored settings have to
 * be written before the services are created or Init is called, because that is the state the hub
 * starts from.
 */
using Quorel.Engine;
using Quorel.Platforms;
using ServiceType = Quorel.Platforms.QBAnalytics.AnalyticsServiceType;

namespace Quorel.Game.Tests.Services;

/// <summary>The consent gate between the catalogue and the recording back-ends.</summary>
public sealed class AnalyticsHubTests : ServicesFixture
{
    /// <summary>
    /// Keeps only the records of kind "event", so state records such as limit_sharing_off do not
    /// count as names.
    /// </summary>
    private static List<string?> Names(IEnumerable<System.Text.Json.JsonElement> records) =>
        records.Where(r => r.GetProperty("kind").GetString() == "event").Select(EventName).ToList();

    [Fact]
    public void AFreshInstallHoldsEverythingUntilThePlayerAcceptsThenSendsItInOrderBeforeTheAnswer()
    {
        // No consent key is stored here, which is what makes this a fresh install.
        var (hub, _) = CreateServices();
        Host.RunFrame();
        Assert.True(OPolicyGuard.PopupPending);
        OPolicyGuard.PopupShown();

        // Installation, launch and the popup wait; the two attribution events wait beside them.
        Assert.Equal(5, hub.QueuedEvents);
        // The missing folder is the stronger check: not even a state record such as anonymise_off
        // may be written before the answer.
        Assert.False(Directory.Exists(RecordsFolder), "a back-end wrote before consent");
        Assert.True(QBAnalyticsServiceReach.Instance!.LimitsSharing);
        Assert.True(QBAnalyticsServiceAttribution.Instance!.Anonymised);

        // Accepting empties the queue first and adds tou_accepted afterwards, so the answer comes
        // last in the list below.
        OPolicyGuard.ClosePopup(true);

        Assert.Equal(["installation", "launch", "tou_displayed", "tou_accepted"], Names(Records("analytics-ozd")));
        var attribution = Records("analytics-attribution");
        // The switch out of anonymised mode has to be the first record; otherwise the queued
        // install and app_launch would go out while the back-end was still anonymising.
        Assert.Equal("anonymise_off", attribution[0].GetProperty("kind").GetString());
        Assert.Equal(["install", "app_launch"], attribution.Skip(1).Select(r => r.GetProperty("event").GetString()).ToList());
        Assert.Equal(["limit_sharing_off"], Records("analytics-reach").Select(r => r.GetProperty("kind").GetString()).ToList());
        Assert.True(OAnalytics.IsGDPRAccepted);
        Assert.Equal(0, hub.QueuedEvents);

        // From now on events go straight out.
        Analytics.Instance!.OnLoginScreen();
        Assert.Equal("login_screen", Names(Records("analytics-ozd"))[^1]);
    }

    [Fact]
    public void ARefusalSendsNothingAndKeepsQueueingUntilALaterAcceptanceAndARepeatedAnswerIsIgnored()
    {
        // The witness has type None, so no event is addressed to it in this test; it is there to
        // record the consent changes the hub passes on.
        var (hub, catalogue) = CreateServices(root => root.AddComponent<CapturingService>().Type = ServiceType.None);
        var witness = hub.GetComponent<CapturingService>()!;
        Host.RunFrame();

        // The refusal is given twice to show that neither answer reaches the services or adds an
        // event.
        OPolicyGuard.ClosePopup(false);
        OPolicyGuard.ClosePopup(false);
        catalogue.OnLoginScreen();
        Assert.Empty(witness.ConsentChanges);
        // Five again, but made up differently: installation, launch, login_screen and the two
        // attribution events. PopupShown was not called, so there is no tou_displayed.
        Assert.Equal(5, hub.QueuedEvents);
        Assert.False(Directory.Exists(RecordsFolder));

        OPolicyGuard.ClosePopup(true);
        Assert.Equal(["installation", "launch", "login_screen", "tou_accepted"], Names(Records("analytics-ozd")));
        // Repeats the acceptance directly on the hub; the witness must still have seen a single
        // change to true.
        hub.HandleGDPRPopupClosed(true);
        Assert.Equal([true], witness.ConsentChanges);

        // Taking consent back: the services are told, and later events wait again.
        OPolicyGuard.ClosePopup(false);
        catalogue.OnWorldMapOpened();
        // Only the world map event waits, so withdrawing consent queues nothing of its own, and
        // the OZD file stays at its four earlier names.
        Assert.Equal(1, hub.QueuedEvents);
        Assert.Equal(4, Names(Records("analytics-ozd")).Count);
        Assert.Equal("limit_sharing_on", Records("analytics-reach")[^1].GetProperty("kind").GetString());
    }

    [Fact]
    public void AStoredAcceptanceSendsAtOnceAndASecondRunSendsNoInstallation()
    {
        // Both keys are set before CreateServices: the first opens the gate without a popup, the
        // second marks the installation event as already sent.
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        StoredSettings.SetInt(Analytics.InstallationKey, 1);
        CreateServices();
        Host.RunFrame();
        Assert.False(OPolicyGuard.PopupPending);
        Assert.Equal(["launch"], Names(Records("analytics-ozd")));
        // The filter on kind leaves out state records, so the list shows that app_launch went out
        // without a second install.
        Assert.Equal(["app_launch"], Records("analytics-attribution").Where(r => r.GetProperty("kind").GetString() == "event").Select(r => r.GetProperty("event").GetString()).ToList());
    }

    [Fact]
    public void TheQueueIsBoundedAndDropsItsOldestEvents()
    {
        ExpectLog(LogType.Warning, "events wait for consent; the oldest are dropped");
        var root = new GameObject("Hub");
        var hub = root.AddComponent<QBAnalytics>();
        var service = root.AddComponent<CapturingService>();
        hub.Init();
        // Three events more than fit: e0, e1 and e2 are dropped, and e3 up to e(QueueLimit + 2)
        // remain.
        for (int i = 0; i < QBAnalytics.QueueLimit + 3; i++)
        {
            // Each call names two back-end types yet takes one place in the queue, as the counts
            // below show.
            hub.SendEvent("e" + i, new Dictionary<string, object?>(), ServiceType.OZD, ServiceType.Reach);
        }
        Assert.Equal(QBAnalytics.QueueLimit, hub.QueuedEvents);
        Assert.Equal(3, hub.DroppedEvents);

        hub.HandleGDPRPopupClosed(true);
        Assert.Equal(QBAnalytics.QueueLimit, service.Events.Count);
        Assert.Equal("e3", service.Events[0].Name);
        Assert.Equal("e" + (QBAnalytics.QueueLimit + 2), service.Events[^1].Name);
    }

    [Fact]
    public void AThrowingOrDuplicatedBackEndStopsNeitherTheOthersNorTheStartUp()
    {
        ExpectLog(LogType.Error, "A second analytics back-end of type OZD is ignored");
        ExpectLog(LogType.Error, "the Reach back-end failed: service down");
        // With consent stored, the event below is sent at once, so the failure happens inside
        // SendEvent and not while a queue is emptied.
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        var root = new GameObject("Hub");
        var hub = root.AddComponent<QBAnalytics>();
        var broken = root.AddComponent<CapturingService>();
        broken.Type = ServiceType.Reach;
        broken.Throws = true;
        // Neither of these sets a Type, so both come up as OZD. The one added first is kept and
        // the second causes the expected error.
        var first = root.AddComponent<CapturingService>();
        var second = root.AddComponent<CapturingService>();
        hub.Init();

        // One call for two types: each type decides on its own.
        var data = new Dictionary<string, object?> { ["name"] = "x" };
        // Reach comes first and throws, OZD must still receive the event, and Attribution has no
        // back-end on this hub at all.
        hub.SendEvent("x", data, ServiceType.Reach, ServiceType.OZD, ServiceType.Attribution);
        // Assert.Same pins that the back-end gets the caller's own dictionary, not a copy.
        Assert.Same(data, Assert.Single(first.Events).Data);
        Assert.Empty(second.Events);
        // The failing Reach back-end stays registered beside the first OZD one; only the duplicate
        // is left out.
        Assert.Equal(2, hub.Services.Count());
    }

    [Fact]
    public void RecordFilesRotateBySizeAndKeepTheirNewestGenerations()
    {
        string path = Path.Combine(Folder, "rot", "r.jsonl");
        var file = new RecordFile(path, maxBytes: 100, generations: 2);
        // Each line is a little over 30 bytes, so at most three fit in 100. The live file and two
        // generations hold nine at most, so twelve lines force the oldest out.
        for (int i = 0; i < 12; i++) file.Append($"{{\"n\":{i},\"pad\":\"................\"}}");

        Assert.True(new FileInfo(path).Length <= 100);
        Assert.True(File.Exists(file.GenerationPath(1)));
        Assert.True(File.Exists(file.GenerationPath(2)));
        Assert.False(File.Exists(file.GenerationPath(3)));
        var live = File.ReadAllLines(path);
        Assert.Contains("\"n\":11", live[^1]);
        // Generation 2 is older than generation 1, and the live file is newest, so this order of
        // joining gives the lines from oldest to newest.
        var kept = File.ReadAllLines(file.GenerationPath(2)).Concat(File.ReadAllLines(file.GenerationPath(1))).Concat(live).ToList();
        Assert.DoesNotContain(kept, l => l.Contains("\"n\":0,"));
        // What is kept is a contiguous tail, oldest first.
        var numbers = kept.Select(l => int.Parse(l.Split(':')[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A gap or a swap would mean that a rotation lost or misplaced a file. If the first kept
        // number is 6, for example, the list must run 6, 7, 8 and on without a break.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void KeysTokensAndSecretsNeverReachARecordOrTheLog()
    {
        const string devKey = "DEVKEY-9f8e7d6c5b4a";
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        // Turns on the OZD back-end's logging, so that the same event can be checked in the log as
        // well as in the files.
        StoredSettings.SetInt(QBAnalyticsServiceOZD.LogsKey, 1);
        var (hub, _) = CreateServices(root => root.GetComponent<QBAnalyticsServiceAttribution>()!.m_devKey = devKey);
        Host.RunFrame();

        // Two entries have token-like names in different spellings, and note hides the key inside
        // ordinary text under a harmless name. The game_session_id entry must survive, which
        // catches redaction that takes too much.
        var data = new Dictionary<string, object?>
        {
            ["st1"] = "launch",
            ["name"] = "probe",
            ["push_token"] = "tok-123456789",
            ["authToken"] = "tok-abcdefghi",
            ["note"] = "key is " + devKey,
            ["game_session_id"] = "kept",
        };
        hub.SendEvent("probe", data, ServiceType.OZD, ServiceType.Attribution);

        string records = string.Join("\n", Directory.GetFiles(RecordsFolder).Select(File.ReadAllText));
        string log = string.Join("\n", LogEntries.Select(e => e.Condition));
        // The two Contains checks keep this from passing on empty text: the redaction mark and the
        // harmless value must be present in both places.
        foreach (var text in new[] { records, log })
        {
            Assert.DoesNotContain(devKey, text);
            Assert.DoesNotContain("tok-", text);
            Assert.Contains(Secrets.Redacted, text);
            Assert.Contains("kept", text);
        }
        Assert.Contains(LogEntries, e => e.Condition.StartsWith("[Analytics] OZD launch...probe with parameters:\n[st1, launch]", StringComparison.Ordinal));
    }
}
