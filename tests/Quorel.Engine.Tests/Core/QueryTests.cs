/*
 * Checks which objects the hierarchy and world queries return, and in what order. By default a
 * query sees only objects active in the hierarchy, and includeInactive lifts that limit. Templates
 * stay out of world queries either way.
 */
namespace Quorel.Engine.Tests.Core;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public QueryTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Lets a test query by interface instead of by component class.
    /// </summary>
    private interface IMarked
    {
    }

    private sealed class Marked : Behaviour, IMarked
    {
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void ChildQueriesSkipInactiveObjectsUnlessAsked()
    {
        var root = new GameObject("Root");
        var off = new GameObject("Off", root.Transform);
        off.SetActive(false);
        // Hidden's own flag is on; it counts as inactive only because its parent Off is.
        var hidden = new GameObject("Hidden", off.Transform).AddComponent<Marked>();
        var shown = new GameObject("Shown", root.Transform).AddComponent<Marked>();

        Assert.Same(shown, root.GetComponentInChildren<Marked>());
        Assert.Same(hidden, root.GetComponentInChildren<Marked>(includeInactive: true));
        Assert.Same(shown, root.GetComponentInChildren<IMarked>());
        Assert.Equal(new[] { hidden, shown }, root.GetComponentsInChildren<Marked>(includeInactive: true));
        // The upward search begins at the component's own object, so it finds hidden itself once
        // inactive objects are allowed.
        Assert.Null(hidden.GetComponentInParent<Marked>());
        Assert.Same(hidden, hidden.GetComponentInParent<Marked>(includeInactive: true));
        Assert.Null(off.GetComponentInChildren<Marked>());
    }

    [Fact]
    public void WorldQueriesFollowSceneOrderAndCoverPersistentObjects()
    {
        var first = new GameObject("First") { Tag = "Dialogs" };
        var nested = new GameObject("Nested", first.Transform) { Tag = "Dialogs" };
        var inactive = new GameObject("Inactive") { Tag = "Dialogs" };
        inactive.SetActive(false);
        inactive.AddComponent<Other>();
        var kept = new GameObject("Kept") { Tag = "Dialogs" };
        // Kept is created before Last but is listed after it, because persistent objects follow
        // those of the loaded scenes. Within a scene the order is depth first: First, Nested,
        // Last.
        m_host.World.KeepAcrossScenes(kept);
        var last = new GameObject("Last") { Tag = "Dialogs" };
        m_host.World.Resources.CreateTemplate("Template").AddComponent<Other>();

        Assert.Equal(new[] { first, nested, last, kept }, m_host.World.FindObjectsWithTag("Dialogs"));
        Assert.Empty(m_host.World.FindComponents<Other>());
        Assert.Single(m_host.World.FindComponents<Other>(includeInactive: true));
        Assert.Same(nested, m_host.World.FindObject("Nested"));
        Assert.Null(m_host.World.FindObject("Inactive"));
    }
}
