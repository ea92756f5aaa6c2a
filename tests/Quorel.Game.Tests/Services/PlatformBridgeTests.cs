/*
 * Tests the hooks between the game and its platform: crash reporting, pause and resume, store
 * reviews and adverts. A fatal crash would take the test process with it, so the first test starts
 * this same assembly again as a child, whose part is CrashingProgram.Run, and then reads the
 * report left on disk. The other tests run in process on the fixture's headless Host. Several of
 * them change static state such as AndroidLifecycle.OnPause, NetClient or MetaServices.Network,
 * and their finally blocks put it back even when an assertion fails.
 */
using System.Diagnostics;
using Quorel.Engine;
using Quorel.LocalServer;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Services;

/// <summary>
/// Entry of this test assembly with "--crash-worker FOLDER": installs the crash reports into FOLDER and lets a
/// worker thread die of an exception nobody catches.
/// </summary>
public static class CrashingProgram
{
    public const string Verb = "--crash-worker";

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        // args[0] is the verb and args[1] the folder, so a shorter command line throws here,
        // before the reports are installed. Folder and user are set before the worker starts,
        // because its exception ends the process and nothing can be filled in afterwards.
        CrashReports.Folder = args[1];
        CrashReports.UserID = "crash-user";
        CrashReports.Install();
        var worker = new Thread(() => throw new InvalidOperationException("worker failed")) { Name = "Worker" };
        worker.Start();
        // Holds the main thread until the worker's exception ends the process with a non-zero exit
        // code. Without the wait, the return of 0 below could win the race.
        worker.Join();
        return 0;
    }
}

/// <summary>The lifecycle bridge, the crash reports and the ads facade.</summary>
public sealed class PlatformBridgeTests : ServicesFixture
{
    [Fact]
    public void AnExceptionNobodyCatchesOnAWorkerThreadLeavesACrashReport()
    {
        string crashes = Path.Combine(Folder, "crashes");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(CrashingProgram).Assembly.Location);
        start.ArgumentList.Add(CrashingProgram.Verb);
        start.ArgumentList.Add(crashes);
        using var process = Process.Start(start)!;
        // Both pipes are drained and their text dropped: a child that fills a redirected pipe
        // nobody reads blocks on the write, and the wait below would then time out.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the crashing program hung");
        Assert.NotEqual(0, process.ExitCode);

        // Assert.Single hands back the only matching path, so a missing or a second report fails
        // before anything is parsed.
        var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(crashes, "crash-*.json")))).RootElement;
        Assert.Equal("System.InvalidOperationException", report.GetProperty("exception").GetString());
        Assert.Equal("worker failed", report.GetProperty("message").GetString());
        Assert.Equal("Worker", report.GetProperty("thread").GetString());
        Assert.True(report.GetProperty("fatal").GetBoolean());
        Assert.Equal("crash-user", report.GetProperty("user").GetString());
    }

    [Fact]
    public void TheCrashReportUserIdIsStoredAndRestoredAndTheAccountHandsItOver()
    {
        CrashReports.UserID = null;
        var helper = new GameObject("Crash").AddComponent<CrashReporterHelper>();
        Host.RunFrame();
        Assert.True(CrashReports.Installed);
        Assert.Null(CrashReports.UserID);

        AccountSystem.SetCrashReporterUserID("c-42");
        Assert.Equal("c-42", StoredSettings.GetString(CrashReporterHelper.UserIDKey));
        // With the static value cleared, the id that SetUserID brings back can only come from the
        // stored settings.
        CrashReports.UserID = null;
        CrashReporterHelper.SetUserID();
        Assert.Equal("c-42", CrashReports.UserID);

        EngineObject.DestroyImmediate(helper.GameObject);
        Assert.False(CrashReports.Installed);
    }

    [Fact]
    public void MinimiseAndRestoreParkAndReleaseTheNetworkThreadsOfALiveSession()
    {
        using var server = new LoopbackServer(new ServerOptions());
        // The server answers in real time, so each frame gives it a millisecond; otherwise the
        // wait loop below would burn through frames without pause.
        Host.BeforeFrame = () => Thread.Sleep(1);
        // The key and build values come from the loopback server itself, so client and server
        // agree on them, and the config is in place before Init.
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = server.Keys.PublicKeyBase64,
            BuildKey = server.Options.BuildKey,
            BuildVersion = "0.1.0",
        });
        NetClient.ResetStatics();
        NetClient.RegisterTemplate(Host.World.Resources);
        var client = NetClient.Init()!;
        var pauses = new List<bool>();
        Action<bool> record = pauses.Add;
        AndroidLifecycle.OnPause += record;
        try
        {
            new GameObject("Lifecycle").AddComponent<AndroidLifecycle>();
            NetClient.SetEntryPointAddress("local", $"udp://127.0.0.1:{server.Port}");
            NetClient.Connect(null);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!NetClient.Connected)
            {
                Assert.True(DateTime.UtcNow < deadline, "no connection to the loopback server");
                Host.RunFrame();
            }

            Host.World.SetApplicationPaused(true);
            // Each state is set twice, and the four calls must still give two OnPause events, one
            // for each real change.
            Host.World.SetApplicationPaused(true);
            Assert.True(client.Connection!.IsPaused);
            Host.World.SetApplicationPaused(false);
            Host.World.SetApplicationPaused(false);
            Assert.False(client.Connection.IsPaused);
            Assert.Equal([true, false], pauses);
        }
        finally
        {
            AndroidLifecycle.OnPause -= record;
            EngineObject.DestroyImmediate(client.GameObject);
            NetClient.ResetStatics();
        }
    }

    [Fact]
    public void AnUnbalancedStopNeverLeavesTheCountBelowZero()
    {
        var pauses = new List<bool>();
        Action<bool> record = pauses.Add;
        AndroidLifecycle.OnPause += record;
        try
        {
            // The callbacks behave as if one activity were already running. The count goes 1, 2, 1
            // for "second" without an event, then 0 with a pause; the surplus stop stays at 0, so
            // the next start reaches 1 and resumes. At -1 that start would only reach 0.
            var callbacks = new AndroidLifecycle.AndroidLifecycleCallbacks();
            callbacks.OnActivityStarted("second");
            callbacks.OnActivityStopped("second");
            Assert.Empty(pauses);
            callbacks.OnActivityStopped("main");
            callbacks.OnActivityStopped("main");
            Assert.Equal(0, callbacks.Started);
            callbacks.OnActivityStarted("main");
            Assert.Equal([true, false], pauses);
        }
        finally
        {
            AndroidLifecycle.OnPause -= record;
        }
    }

    [Fact]
    public void AReviewRequestIsAnsweredAtOnceAndRecorded()
    {
        var (token, error) = ReviewManager.RequestReviewFlow();
        Assert.Null(error);
        Assert.Null(ReviewManager.LaunchReviewFlow(token!));
        Assert.Equal("review_requested", Assert.Single(Records("review")).GetProperty("kind").GetString());
        // Only a token from RequestReviewFlow is accepted. Null means success here, and any error
        // comes back as text rather than as an exception.
        Assert.Equal("InvalidRequest", ReviewManager.LaunchReviewFlow(new object()));
    }

    [Fact]
    public void AdvertsAreNeverAvailableAndEveryRequestFailsAtOnce()
    {
        ExpectLog(LogType.Error, "[Ads] no ad available for placement nowhere; available=[]");
        var network = new Meta.FakeNetwork();
        var previous = MetaServices.Network;
        // Set before the Ads component is created, so that its ShowInterstitial listener lands on
        // the fake, which delivers the message and counts the listeners.
        MetaServices.Network = network;
        try
        {
            ShowAdverts(network);
        }
        finally
        {
            MetaServices.Network = previous;
        }
    }

    private void ShowAdverts(Meta.FakeNetwork network)
    {
        var ads = new GameObject("Ads").AddComponent<Ads>();
        ads.Placements.Add(new PlacementConfig { PlacementID = "double_bpp", AndroidID = "rewarded_android" });
        Host.RunFrame();
        Assert.False(Ads.IsAdAvailable("double_bpp"));
        Assert.False(Ads.IsAdAvailable("nowhere"));

        var answers = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // All callbacks write to one list, so their order is checked too: onFailed, then
            // onFailHandled, for each of two calls. No frame runs before the check, which proves
            // that the answers come within the call.
            Ads.ShowRewarded("double_bpp", onFailed: p => answers.Add("failed " + p), onFailHandled: () => answers.Add("handled"), onCompleted: p => answers.Add("completed"));
        }
        Assert.Equal(["failed double_bpp", "handled", "failed double_bpp", "handled"], answers);

        // The server asks for an interstitial of a placement this build does not have: a logged line, nothing else.
        network.Deliver(new Proto.ShowInterstitial { Placement = "nowhere" });
        Assert.Equal(4, answers.Count);
        Assert.Empty(network.Errors);
        EngineObject.DestroyImmediate(ads.GameObject);
        Assert.Equal(0, network.ListenerCount<Proto.ShowInterstitial>());
    }
}
