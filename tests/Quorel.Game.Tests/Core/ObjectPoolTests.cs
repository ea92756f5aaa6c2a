/*
 * Covers how ObjectPool hands out, takes back, replaces and destroys game objects. Make is the
 * pool's factory and numbers each object from m_made, so names reveal the order of creation and
 * whether a new one was made. The host is booted in the constructor and gives the objects a world
 * to live in; a frame has to run before deferred destruction shows.
 */
using Quorel.Engine;

namespace Quorel.Game.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private int m_made;

    public ObjectPoolTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private GameObject Make() => new("Item" + m_made++);

    [Fact]
    public void HandsOutInRotationAndGrowsByOneWhenAllAreOut()
    {
        var pool = new ObjectPool<GameObject>(Make, 3);
        Assert.Equal(3, pool.Count);
        Assert.Equal(0, pool.CountUsedItems);

        // Three items are made up front, and the rotation starts after the first slot, so Item0
        // comes last.
        var taken = new[] { pool.GetItem(), pool.GetItem(), pool.GetItem() };
        Assert.Equal(new[] { "Item1", "Item2", "Item0" }, taken.Select(t => t.Name));

        var grown = pool.GetItem();
        Assert.Equal("Item3", grown.Name);
        Assert.Equal(4, pool.Count);
        Assert.Equal(4, pool.CountUsedItems);

        // With a single item free, the next call must return that one and not grow the pool.
        pool.ReleaseItem(taken[1]);
        Assert.Equal(3, pool.CountUsedItems);
        Assert.Same(taken[1], pool.GetItem());
        Assert.Equal(4, pool.Count);
    }

    [Fact]
    public void ReleasingWhatItDidNotHandOutWarnsAndChangesNothing()
    {
        var pool = new ObjectPool<GameObject>(Make, 1);
        var item = pool.GetItem();
        var stranger = new GameObject("Stranger");
        using (LogCapture.Begin()
                   .Expect(LogType.Warning, "This object pool does not contain the item provided: Stranger")
                   .Expect(LogType.Warning, "This object pool does not contain the item provided: "))
        {
            pool.ReleaseItem(stranger);
            // A null has no name to report, so its warning ends after the colon.
            pool.ReleaseItem((GameObject)null!);
        }
        Assert.Equal(1, pool.CountUsedItems);

        // The cast selects the overload that takes an object, which converts to the item type
        // itself and so throws for a string.
        pool.ReleaseItem((object)item);
        Assert.Equal(0, pool.CountUsedItems);
        Assert.Throws<InvalidCastException>(() => pool.ReleaseItem((object)"not an object"));
    }

    [Fact]
    public void DestroyAllAndClearDestroysHandedOutAndIdleItems()
    {
        var pool = new ObjectPool<GameObject>(Make, 2);
        var handedOut = pool.GetItem();
        // The pool's counts drop at once, but the objects are only gone after the next frame.
        pool.DestroyAllAndClear();
        Assert.Equal(0, pool.Count);
        Assert.Equal(0, pool.CountUsedItems);

        m_host.RunFrame();
        Assert.False(handedOut.IsAlive());
        Assert.DoesNotContain(m_host.World.ActiveScene.GetRootObjects(), o => o.Name.StartsWith("Item", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIdleItemThatDiedIsReplacedWhenTaken()
    {
        var pool = new ObjectPool<GameObject>(Make, 1);
        var first = pool.GetItem();
        pool.ReleaseItem(first);
        // Kills the object behind the pool's back while it still holds a slot.
        EngineObject.DestroyImmediate(first);

        var next = pool.GetItem();
        Assert.True(next.IsAlive());
        Assert.NotSame(first, next);
        // The replacement takes over the dead item's slot, so the count stays at 1 and the new
        // object can be released as usual.
        Assert.Equal(1, pool.Count);
        pool.ReleaseItem(next);
        Assert.Equal(0, pool.CountUsedItems);
    }
}
