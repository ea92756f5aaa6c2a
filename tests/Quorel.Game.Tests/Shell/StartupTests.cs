/*
 * Runs the game's start-up in a headless host and checks the order of its steps, what a failing
 * step does, and when the first scene's roots are hidden and given back. The constructor resets
 * the statics and wraps the network hook so that m_steps collects the order of events. A test then
 * calls Register for the templates, boots a first scene that triggers start-up, and runs frames to
 * see the delayed effects. Hooks, settings store and start-up state are static, so the set-up has
 * to be complete before the boot.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.StandIns;
using Quorel.Game.Tests.Core;
using Quorel.Net;

namespace Quorel.Game.Tests.Shell;

/// <summary>Records when the start-up initialises it, and what the first scene's roots looked like then.</summary>
public sealed class RecordingHub : Behaviour, IAnalyticsHub
{
    /// <summary>
    /// The start-up creates the hub from a template, so a test has no instance to hand a callback
    /// to; a static one, set before the boot, reaches it. Null makes Init do nothing.
    /// </summary>
    public static Action? OnInit;

    public void Init() => OnInit?.Invoke();
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they swap the
/// same static hooks and settings.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorel-shell-").FullName;
    private readonly List<string> m_steps = new();

    public StartupTests()
    {
        // Settings go to a folder of this test's own, so a run neither reads nor changes settings
        // stored elsewhere.
        StoredSettings.Store = new SettingsStore(Path.Combine(m_folder, StoredSettings.FileName));
        TextAssets.Root = null;
        Bootstrap.ResetStatics();
        LoadingScreen.ResetStatics();
        // The default hook has to be back before it is captured below; otherwise the wrapper could
        // end up around one left by an earlier test.
        NetClientHooks.Reset();
        // The real client, so the managers' listeners have a connection to register with.
        var createClient = NetClientHooks.Init!;
        // Wraps the hook instead of replacing it: the parent's name is noted, then the real client
        // is created under that parent.
        NetClientHooks.Init = parent =>
        {
            m_steps.Add("net under " + parent.Name);
            createClient(parent);
        };
        RecordingHub.OnInit = () => m_steps.Add("analytics");
    }

    private void Register(bool hub = true, bool login = true)
    {
        ShellResources.Register(m_host.World, hub ? root => root.AddComponent<RecordingHub>() : null);
        if (login)
        {
            ShellResources.RegisterLoginStandIn(m_host.World);
        }
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The folder goes last, after the host is
    /// gone and StoredSettings has been reset.
    /// </summary>
    public void Dispose()
    {
        NetClientHooks.Reset();
        RecordingHub.OnInit = null;
        m_host.Dispose();
        NetClient.ResetStatics();
        StoredSettings.Reset();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>Without the login stand-in, the last start-up step cannot load its scene.</summary>
    private static void ExpectNoLoginScene(LogCapture log) => log
        .Expect(LogType.Error, "Scene 'LoginScreen' is not registered; it cannot be loaded.")
        .Expect(LogType.Error, "Start-up step 'login screen' failed: The scene 'LoginScreen' cannot be loaded.")
        .Expect(LogType.Exception, "The scene 'LoginScreen' cannot be loaded.");

    /// <summary>
    /// Boots a scene whose three roots cover the cases start-up must tell apart: active, already
    /// inactive, and tagged to be left alone. The first callback builds them, the second runs Init
    /// and then the optional action directly after it. Both have run when Boot returns, so the
    /// roots are no longer null.
    /// </summary>
    private (GameObject Active, GameObject Inactive, GameObject Kept) BootFirstScene(Action? then = null)
    {
        GameObject? active = null, inactive = null, kept = null;
        m_host.Boot(_ =>
        {
            active = new GameObject("Active");
            inactive = new GameObject("Inactive");
            inactive.SetActive(false);
            kept = new GameObject("Kept") { Tag = Bootstrap.NoBootstrapDisableTag };
        }, () =>
        {
            Bootstrap.Init();
            then?.Invoke();
        });
        return (active!, inactive!, kept!);
    }

    [Fact]
    public void StartUpRunsItsStepsInOrderBehindTheLoadingScreenAndGivesTheRootsBackAFrameLater()
    {
        var hiddenDuringInit = new List<bool>();
        GameObject? activeRoot = null;
        Register();
        // Replaces the constructor's callback, so it has to add "analytics" itself.
        RecordingHub.OnInit = () =>
        {
            m_steps.Add("analytics");
            // The roots are not returned until the boot is over, so the callback searches the
            // world by name. Inactive objects must be included, because the root is expected to be
            // hidden by now.
            activeRoot ??= m_host.World.FindComponents<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.Name == "Active");
            hiddenDuringInit.Add(!activeRoot.ActiveSelf);
            m_steps.Add(LoadingScreen.IsShowing ? "loading screen already" : "no loading screen yet");
        };

        using var log = LogCapture.Begin();
        var (active, inactive, kept) = BootFirstScene();

        Assert.Equal(new[] { "analytics", "no loading screen yet", "net under Bootstrap" }, m_steps);
        // A single entry shows two things: the root was already hidden, and the hub was
        // initialised just once.
        Assert.Equal(new[] { true }, hiddenDuringInit);
        Assert.True(Bootstrap.IsFullyInitialized);
        Assert.Empty(Bootstrap.FailedSteps);
        Assert.True(LoadingScreen.IsShowing);
        Assert.True(GameDataLoader.IsLoaded);
        Assert.NotNull(Quorel.UI.DialogManager.Instance);
        Assert.Same(Bootstrap.Instance!.Transform, PoolManager.Instance!.Transform.Parent);
        Assert.Equal("Bootstrap", Bootstrap.Instance.Name);
        var messages = log.Entries.Select(e => e.Condition).ToList();
        Assert.True(messages.IndexOf("Bootstrapping...") < messages.IndexOf("Bootstrap complete!"));
        Assert.False(active.ActiveSelf);
        Assert.True(kept.ActiveSelf);

        m_host.RunFrame();
        Assert.True(active.IsDestroyed || active.ActiveSelf); // back, unless the login scene already replaced the first scene
        // Only roots that start-up itself switched off come back; one that was inactive before
        // stays so.
        Assert.False(inactive.IsAlive() && inactive.ActiveSelf);
        m_host.RunUntil(() => m_host.World.ActiveScene.Name == LoginScreenStandIn.SceneName, 10);
        Assert.True(LoadingScreen.IsShowing); // the overlay covers the login scene until the login screen removes it
        Assert.NotNull(Bootstrap.Instance);
        Assert.NotNull(PoolManager.Instance);
    }

    [Fact]
    public void AfterStartUpWithNoDialogOpenTheDimmingIsInvisibleAndLetsTapsThrough()
    {
        Register();
        BootFirstScene();
        m_host.RunUntil(() => m_host.World.ActiveScene.Name == LoginScreenStandIn.SceneName, 10);
        // Gives any fade time to run out before the alpha is read.
        m_host.RunFrames(30);

        var dimming = Quorel.UI.DialogManager.Instance!.m_dimming!.GameObject;
        var ui = Quorel.Engine.UI.UISystem.Of(m_host.World);
        // The graphic must still be collected exactly once. Its visible opacity is the product of
        // both alphas, so a zero in either makes it invisible.
        var entry = Assert.Single(ui.CollectGraphics(), e => ReferenceEquals(e.Graphic.GameObject, dimming));
        Assert.Equal(0f, entry.Alpha * entry.Graphic.Color.A);
        Assert.False(entry.BlocksRaycasts);
    }

    [Fact]
    public void StartUpCreatesTheNetworkClientUnderTheBootstrap()
    {
        // Drops the recording wrapper, so the default hook is tested on its own.
        NetClientHooks.Reset();
        Register();
        BootFirstScene();

        Assert.Empty(Bootstrap.FailedSteps);
        Assert.NotNull(NetClient.Instance);
        Assert.Same(Bootstrap.Instance!.Transform, NetClient.Instance!.Transform.Parent);
        Assert.Equal(NanoTime.Zero, NetClientHooks.FrameTime); // not connected yet
    }

    [Fact]
    public void AFailingStepIsLoggedAndShownAndTheRestStillRunsAndTheRootsComeBack()
    {
        Register(login: false);
        // Throws from inside the first step, so the later steps show whether the sequence carries
        // on.
        RecordingHub.OnInit = () => throw new InvalidOperationException("no hub today");
        using var log = LogCapture.Begin()
            .Expect(LogType.Error, "Start-up step 'analytics hub' failed: no hub today")
            .Expect(LogType.Exception, "no hub today");
        ExpectNoLoginScene(log);
        var (active, inactive, kept) = BootFirstScene();

        // Failed steps are listed in the order they ran; the second is there because no login
        // scene was registered.
        Assert.Equal(new[] { "analytics hub", "login screen" }, Bootstrap.FailedSteps);
        Assert.Equal(new[] { "net under Bootstrap" }, m_steps);
        Assert.True(Bootstrap.IsFullyInitialized);
        Assert.Contains("analytics hub", LoadingScreen.Instance!.m_status!.Text, StringComparison.Ordinal);
        Assert.True(LoadingScreen.Instance.m_status.GameObject.ActiveSelf);

        m_host.RunFrame();
        Assert.True(active.ActiveSelf);
        Assert.False(inactive.ActiveSelf);
        Assert.True(kept.ActiveSelf);
    }

    [Fact]
    public void ABootstrapWithoutAnAnalyticsHubStartsWithAWarning()
    {
        Register(hub: false);
        using var log = LogCapture.Begin().Expect(LogType.Warning, "The bootstrap carries no analytics hub; analytics are off.");
        BootFirstScene();
        // A missing hub is a warning only and does not count as a failed step.
        Assert.Empty(Bootstrap.FailedSteps);
    }

    [Fact]
    public void AMissingBootstrapTemplateStopsBeforeAnythingIsHidden()
    {
        using var host = new HeadlessHost();
        using var log = LogCapture.Begin()
            .Expect(LogType.Error, "Resource 'Bootstrap' not found.")
            .Expect(LogType.Error, "Start-up stopped: the template 'Bootstrap' is missing.");
        GameObject? root = null;
        host.Boot(_ => root = new GameObject("Root"), Bootstrap.Init);
        Assert.True(root!.ActiveSelf);
        Assert.False(Bootstrap.IsFullyInitialized);
        Assert.False(LoadingScreen.IsShowing);
        // The local host's world was in use for the boot, so m_host's world becomes current again
        // before Dispose tears it down.
        m_host.World.MakeCurrent();
    }

    [Fact]
    public void ASceneChangeBeforeTheReactivationLeavesTheHeldRootsInactive()
    {
        Register(login: false);
        var dungeon = new InstanceRow { IDText = "dungeon", Scene = "Dungeon", LoadingScreen = new[] { "HeldLoading" } };
        m_host.World.Resources.RegisterTemplate("HeldLoading", () =>
        {
            var root = new GameObject("HeldLoading");
            root.AddComponent<PersistAcrossScenes>();
            root.AddComponent<LoadingScreen>().m_allowActivation = false;
            return root;
        });
        m_host.World.Scenes.Register("Dungeon", _ => new GameObject("DungeonRoot"));
        using var log = LogCapture.Begin();
        ExpectNoLoginScene(log);
        // The load begins right after Init, ahead of the frame that would switch the roots back
        // on. The pending scene change cancels that, so "Active" is still off three frames later.
        var (active, _, _) = BootFirstScene(then: () => LoadingScreen.LoadScene("Dungeon", dungeon));
        m_host.RunFrames(3);
        Assert.False(active.ActiveSelf);
        Assert.Same(dungeon, LoadingScreen.Data);
    }

    [Fact]
    public void TheFirstScenePathRunsItsNamedStepsWithoutHidingOrLoggingIn()
    {
        Register();
        GameObject? other = null;
        m_host.Boot(_ =>
        {
            other = new GameObject("Other");
            // An EntryPoint in the scene starts the named pipeline by itself; Bootstrap.Init is
            // not called here.
            new GameObject("Entry").AddComponent<EntryPoint>();
        });
        Assert.Equal(
            new[] { "Quillbrook - DebugMenu", "Quillbrook - LoadingScreen", "Quillbrook - NetClient Init", "Quillbrook - GameData", "Quillbrook - Managers" },
            InitializationPipeline.StepNames);
        Assert.NotNull(Bootstrap.Instance);
        Assert.True(LoadingScreen.IsShowing);
        Assert.NotNull(PoolManager.Instance);
        // No "analytics" entry, although the hub is registered: this path does not initialise it.
        Assert.Equal(new[] { "net under Bootstrap" }, m_steps);
        Assert.True(other!.ActiveSelf);
        // The flag belongs to the Bootstrap.Init path and stays false even though the pipeline's
        // steps have run.
        Assert.False(Bootstrap.IsFullyInitialized);
        m_host.RunFrames(3);
        Assert.NotEqual(LoginScreenStandIn.SceneName, m_host.World.ActiveScene.Name);
    }
}
