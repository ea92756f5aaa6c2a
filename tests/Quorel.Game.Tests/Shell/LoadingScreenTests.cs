/*
 * Drives the static LoadingScreen through a headless host: normal and held loads, the default
 * overlay, a refused scene, removal, and a load started while another overlay is showing. The
 * constructor clears the static state, registers two plain overlay templates that differ only in
 * whether they allow activation, and boots into "Town". Tests then call LoadScene and run frames,
 * telling the outcome from the active scene's name and from LoadingScreen.Instance.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.StandIns;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Shell;

/// <summary>
/// The tests touch static game state, so they share a collection; xUnit does not run classes of one
/// collection in parallel.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public LoadingScreenTests()
    {
        LoadingScreen.ResetStatics();
        ShellResources.Register(m_host.World);
        Overlay("Held", allowActivation: false);
        Overlay("Open", allowActivation: true);
        m_host.World.Scenes.Register("Match", _ => new GameObject("MatchRoot"));
        m_host.Boot(_ => new GameObject("Town"));
    }

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// The factory builds a new root for every instantiation. PersistAcrossScenes keeps the overlay
    /// alive when "Town" gives way to "Match".
    /// </summary>
    private void Overlay(string name, bool allowActivation) =>
        m_host.World.Resources.RegisterTemplate(name, () =>
        {
            var root = new GameObject(name);
            root.AddComponent<PersistAcrossScenes>();
            root.AddComponent<LoadingScreen>().m_allowActivation = allowActivation;
            return root;
        });

    /// <summary>
    /// Without arguments the row gets an empty array, not null, which is the case the fallback test
    /// uses.
    /// </summary>
    private static InstanceRow Row(params string[] screens) => new() { IDText = "match", Scene = "Match", LoadingScreen = screens };

    private bool SceneIs(string name) => m_host.World.ActiveScene.Name == name;

    [Fact]
    public void AnOverlayThatAllowsActivationLetsTheSceneInAsSoonAsItHasLoaded()
    {
        LoadingScreen.LoadScene("Match", Row("Open"));
        Assert.True(LoadingScreen.IsShowing);
        m_host.RunUntil(() => SceneIs("Match"), 5);
        Assert.True(LoadingScreen.IsShowing); // it stays over the new scene until someone removes it
    }

    [Fact]
    public void AHeldLoadWaitsForAllowActivationAndForThePauseKeyToBeReleased()
    {
        LoadingScreen.LoadScene("Match", Row("Held"));
        m_host.RunFrames(10);
        Assert.False(SceneIs("Match"));
        // Pressed before activation is allowed. In the other order the scene could come in before
        // the key counted.
        m_host.Input.Press(Key.Pause);
        LoadingScreen.Instance!.AllowActivation();
        m_host.RunFrames(10);
        Assert.False(SceneIs("Match"));
        m_host.Input.Release(Key.Pause);
        m_host.RunUntil(() => SceneIs("Match"), 5);
    }

    [Fact]
    public void AnInstanceWithoutLoadingScreensFallsBackToTheDefaultOne()
    {
        using var log = LogCapture.Begin().Expect(LogType.Warning, "Instance 'match' names no loading screen; showing the default one.");
        LoadingScreen.LoadScene("Match", Row());
        // The instance carries the template's name plus the clone suffix, which shows which
        // template was chosen.
        Assert.Equal(LoadingScreen.DefaultTemplate + World.CloneSuffix, LoadingScreen.Instance!.Name);
        m_host.RunUntil(() => SceneIs("Match"), 5);
    }

    [Fact]
    public void ARefusedLoadRemovesTheOverlayAndReportsTheFailure()
    {
        string? failed = null;
        // A named local function, so that the same handler can be unsubscribed in the finally
        // block. The event is static and would otherwise keep calling into a finished test.
        void OnFailed(string scene) => failed = scene;
        LoadingScreen.OnLoadFailed += OnFailed;
        try
        {
            using var log = LogCapture.Begin()
                .Expect(LogType.Error, "Scene 'Nowhere' is not registered; it cannot be loaded.")
                .Expect(LogType.Error, "Scene 'Nowhere' loading failed");
            LoadingScreen.LoadScene("Nowhere", Row("Held"));
            // The failure is reported inside the LoadScene call, before a frame has run; the
            // overlay is only checked for removal after the next frame.
            Assert.Equal("Nowhere", failed);
            m_host.RunFrame();
            Assert.False(LoadingScreen.IsShowing);
            Assert.Null(LoadingScreen.Data);
        }
        finally
        {
            LoadingScreen.OnLoadFailed -= OnFailed;
        }
    }

    [Fact]
    public void RemoveTwiceInOneFrameDestroysTheOverlayOnceAFrameLater()
    {
        LoadingScreen.Init();
        var overlay = LoadingScreen.Instance!;
        LoadingScreen.Remove();
        LoadingScreen.Remove();
        Assert.Null(LoadingScreen.Data);
        // Removal clears the data at once but leaves the overlay alive for now, so the second call
        // meets an overlay already on its way out and must not destroy it again.
        Assert.True(overlay.IsAlive());
        m_host.RunFrames(2);
        Assert.False(LoadingScreen.IsShowing);
        LoadingScreen.Remove(); // nothing left: only clears the data
    }

    [Fact]
    public void WithACurrentInstanceANewLoadReplacesTheShowingOverlayInTheSameFrame()
    {
        m_host.World.Resources.Instantiate(LoadingScreen.ReconnectionTemplate);
        var reconnection = LoadingScreen.Instance!;
        // The current instance ID is what separates this test from the next one: with it set, the
        // new overlay takes over from the old one.
        new GameObject("Instance").AddComponent<InstanceSystem>().CurrentInstanceID = "town#1";
        LoadingScreen.LoadScene("Match", Row("Held"));
        // Checked without running a frame, so the old overlay has to be gone by the time LoadScene
        // returns.
        Assert.True(reconnection.IsDestroyed);
        Assert.Equal("Held" + World.CloneSuffix, LoadingScreen.Instance!.Name);
    }

    [Fact]
    public void WithoutACurrentInstanceTheShowingOverlayRunsTheLoadAndTheNewOneRemovesItself()
    {
        LoadingScreen.Init();
        var first = LoadingScreen.Instance!;
        LoadingScreen.LoadScene("Match", Row("Held"));
        Assert.Same(first, LoadingScreen.Instance);
        m_host.RunUntil(() => SceneIs("Match"), 5); // the default overlay allows activation
        // Inactive objects are counted too, so a "Held" overlay that was merely hidden would fail
        // the test.
        Assert.Single(m_host.World.FindComponents<LoadingScreen>(includeInactive: true));
    }
}
