/*
 * Checks scene registration, loading and the order of events around a scene switch. The
 * constructor registers two scenes but does not boot, so each test chooses its first scene and can
 * look at the world before that. Scene builders, probes and the load event all write to one
 * journal, which makes their relative order visible. Loads run either to completion through the
 * host or asynchronously, frame by frame, with activation held back.
 */
using System.Collections;

namespace Quorel.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Journal m_journal = new();

    public SceneTests()
    {
        // Registration order sets the build index: Old gets 0 and New gets 1.
        m_host.World.Scenes.Register("Old", _ => new GameObject("OldThing").Add<Probe>(m_journal));
        m_host.World.Scenes.Register("New", _ =>
        {
            new GameObject("NewThing").Add<Probe>(m_journal);
            // An inactive root without a probe: it leaves no journal entry but must still be
            // listed among the scene's roots.
            new GameObject("Dormant").SetActive(false);
        });
        m_host.World.Scenes.OnSceneLoaded += (scene, mode) => m_journal.Add($"loaded {scene.Name} {mode}");
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TheActiveSceneReportsItsRegistrationIndex()
    {
        // Before booting, the active scene is not a registered one and reports -1, as do the
        // persistent scene and unknown names.
        Assert.Equal(-1, m_host.World.ActiveScene.BuildIndex);
        m_host.Boot("New");
        Assert.Equal(1, m_host.World.ActiveScene.BuildIndex);
        Assert.Equal(1, m_host.LoadScene("New").BuildIndex);
        Assert.Equal(0, m_host.LoadScene("Old").BuildIndex);
        Assert.Equal(-1, m_host.World.PersistentScene.BuildIndex);
        Assert.Equal(-1, m_host.World.Scenes.GetBuildIndex("Missing"));
    }

    [Fact]
    public void HeldLoadActivatesOnlyWhenAllowedAndReplacesTheLoadedScenes()
    {
        m_host.Boot("Old");
        var keeper = new GameObject("Keeper").Add<Probe>(m_journal);
        // A single-mode load destroys the objects of the old scene. Keeper has to survive it
        // because it also hosts the routine that waits for the load.
        m_host.World.KeepAcrossScenes(keeper.GameObject);
        m_host.RunFrame();
        m_journal.Take();

        var load = m_host.World.Scenes.LoadAsync("New")!;
        // Must be set before any frame runs, or the load could activate as soon as it is built.
        load.AllowActivation = false;
        var resumedAfterLoad = false;
        IEnumerator CoAwaitLoad()
        {
            yield return load;
            resumedAfterLoad = true;
        }
        keeper.StartRoutine(CoAwaitLoad());
        // Enough frames to build the scene, but the held load stays short of done, and its objects
        // have received no callbacks.
        m_host.RunFrames(5);

        Assert.True(load.IsBuilt);
        Assert.False(load.IsDone);
        Assert.Equal("Old", m_host.World.ActiveScene.Name);
        Assert.DoesNotContain(m_journal.Take(), e => e.StartsWith("NewThing", StringComparison.Ordinal));

        load.AllowActivation = true;
        // One frame does it all: it swaps the scenes, completes the load, resumes the waiting
        // routine and starts the new objects.
        m_host.RunFrame();
        var frame = m_journal.Take();
        Assert.True(load.IsDone);
        Assert.True(resumedAfterLoad);
        Assert.Equal("New", m_host.World.ActiveScene.Name);
        // Old objects go first; the new ones are created and enabled before the event, and start after it.
        Assert.Equal(
            new[] { "OldThing:Disabled", "OldThing:Destroyed", "NewThing:Created", "NewThing:Enabled", "loaded New Single", "NewThing:Start" },
            frame.Where(e => !e.StartsWith("Keeper", StringComparison.Ordinal) && !e.EndsWith("Update", StringComparison.Ordinal)).ToArray());
        Assert.True(keeper.IsAlive());
        Assert.Contains("Keeper:Update", frame);
        Assert.Equal(new[] { "NewThing", "Dormant" }, m_host.World.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void LoadOfAnUnknownSceneCannotStart()
    {
        m_host.Boot("Old");
        using var log = LogCapture.Begin().Expect(LogType.Error, "'Nowhere'");
        Assert.Null(m_host.World.Scenes.LoadAsync("Nowhere"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveScene()
    {
        m_host.Boot("Old");
        // Adds New beside Old without destroying anything; scenes and the components found in them
        // are then listed in load order.
        m_host.LoadScene("New", SceneLoadMode.Additive);
        Assert.Equal("Old", m_host.World.ActiveScene.Name);
        Assert.Equal(new[] { "Old", "New" }, m_host.World.LoadedScenes.Select(s => s.Name));
        Assert.Equal(new[] { "OldThing", "NewThing" }, m_host.World.FindComponents<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void StartUpHookRunsAfterTheFirstSceneExistsAndBeforeAnythingStarts()
    {
        string[]? seenByHook = null;
        List<GameObject>? roots = null;
        m_host.Boot("New", () =>
        {
            // Taking the entries here also empties the journal, so the first entry after the next
            // frame must be the Start.
            seenByHook = m_journal.Take();
            roots = m_host.World.ActiveScene.GetRootObjects();
        });
        Assert.Equal(new[] { "NewThing:Created", "NewThing:Enabled", "loaded New Single" }, seenByHook);
        Assert.Equal(new[] { "NewThing", "Dormant" }, roots!.Select(o => o.Name));
        m_host.RunFrame();
        Assert.Equal("NewThing:Start", m_journal.Take()[0]);
    }
}
