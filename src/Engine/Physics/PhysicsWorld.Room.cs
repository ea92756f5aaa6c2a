using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Quorel.Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own tables, which grow whenever a fight reaches a new peak (more pairs
/// touching, more bodies in one pile, a deeper overlap than ever). They are private to the library, so they are
/// reached by name; another version of it without them is left to grow its tables as it will.
/// </summary>
public sealed partial class PhysicsWorld
{
    private static bool s_roomKnown = true;

    // The library keeps each body's contacts and touching bodies in sets it makes on the first contact; a ragdoll's
    // bones touch nothing until it falls, so each fall would make them. They are made with the body instead.
    private const int ContactRoom = 8;

    private static void MakeContactRoom(RigidBody body)
    {
        if (!s_roomKnown)
        {
            return;
        }
        try
        {
            BodyContacts(body).EnsureCapacity(ContactRoom);
            BodyConnections(body).EnsureCapacity(ContactRoom);
            // Its island takes in the bodies it comes to touch, a fallen body's first landing among them.
            if (body.Island is { } island)
            {
                IslandBodies(island).EnsureCapacity(ContactRoom);
            }
        }
        catch (MissingFieldException)
        {
            s_roomKnown = false;
        }
    }

    // Room for a fight's peak of contact pairs: the library makes a pair's holder, and grows its table of them,
    // whenever there are more pairs than ever before, as when corpses come to lie on one another.
    private const int PairRoom = 512;

    // The player's body sweeps ahead of itself against whatever lies in its path (a pile of bones, the floor's
    // triangles), and the moving bodies it meets are swept with it for the rest of the step: a query per swept
    // shape, each with its list of hits.
    private const int SweepRoom = 16;
    private const int SweepHitRoom = 32;

    private static void MakePairRoom(JWorld engine)
    {
        if (!s_roomKnown)
        {
            return;
        }
        try
        {
            var pool = ArbiterPool(engine);
            for (var i = pool.Count; i < PairRoom; i++)
            {
                pool.Push(new Arbiter());
            }
            if (typeof(JWorld).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(engine) is { } table
                && table.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            {
                foreach (var shard in shards)
                {
                    shard.EnsureCapacity(2 * PairRoom / shards.Length + 1);
                }
            }
            // The pairs begun in one step wait in a bag, go out in a list, and come back through another.
            DispatchArbiters(engine).EnsureCapacity(PairRoom);
            RetiredArbiters(engine).EnsureCapacity(PairRoom);
            EnsureBagRoom(typeof(JWorld).GetField("deferredArbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(engine), PairRoom);
            EnsureBagRoom(typeof(JWorld).GetField("brokenArbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(engine), PairRoom);
            MakeSweepRoom(engine);
        }
        catch (MissingFieldException)
        {
            s_roomKnown = false;
        }
    }

    private static void MakeSweepRoom(JWorld engine)
    {
        SweptBodies(engine).EnsureCapacity(SweepRoom);
        SweptBodySet(engine).EnsureCapacity(SweepRoom);
        SweptShapes(engine).EnsureCapacity(SweepRoom);
        SweepContacts(engine).EnsureCapacity(SweepRoom);
        SweepPairs(engine).EnsureCapacity(SweepRoom);
        // The queries are of a type private to the library: made through reflection, once per world.
        const BindingFlags nonPublic = BindingFlags.Instance | BindingFlags.NonPublic;
        var queryType = typeof(JWorld).GetNestedType("CcdQuery", BindingFlags.NonPublic);
        if (typeof(JWorld).GetField("ccdQueries", nonPublic)?.GetValue(engine) is not IList queries
            || queryType?.GetField("Hits", BindingFlags.Instance | BindingFlags.Public) is not { } hitsField)
        {
            return;
        }
        while (queries.Count < SweepRoom)
        {
            var query = Activator.CreateInstance(queryType, nonPublic | BindingFlags.Public, null, [engine], null);
            if (query is null || hitsField.GetValue(query) is not { } hits
                || hits.GetType().GetProperty(nameof(List<int>.Capacity)) is not { } capacity)
            {
                return;
            }
            capacity.SetValue(hits, SweepHitRoom);
            queries.Add(query);
        }
    }

    /// <summary>
    /// The broad phase's tree keeps the nodes it frees on a stack that can come to hold every node the tree has; a
    /// fall frees its standing capsule's. Room for them all, checked as colliders are made.
    /// </summary>
    private void MakeFreeNodeRoom()
    {
        if (!s_roomKnown)
        {
            return;
        }
        try
        {
            var tree = m_engine.DynamicTree;
            int nodes = TreeNodes(tree).Length;
            FreeNodes(tree).EnsureCapacity(nodes);
            // So does its bag of the proxies that moved in a step: a hall of corpses settling moves them all.
            EnsureBagRoom(typeof(DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree), nodes);
        }
        catch (MissingFieldException)
        {
            s_roomKnown = false;
        }
    }

    // When a contact ends, the library walks the island from both bodies to see whether it fell in two, with queues
    // and lists kept per thread: room for every body, so a pile of corpses coming apart makes nothing new.
    private int m_islandSearchRoom;

    private void MakeIslandSearchRoom()
    {
        if (!s_roomKnown || m_rigidbodies.Count <= m_islandSearchRoom)
        {
            return;
        }
        m_islandSearchRoom = Math.Max(2 * m_islandSearchRoom, Math.Max(m_rigidbodies.Count, 64));
        try
        {
            MakeIslandRoom(m_engine, m_islandSearchRoom);
        }
        catch (MissingFieldException)
        {
            s_roomKnown = false;
            return;
        }
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in s_islandSearchLists)
        {
            switch (helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null))
            {
                case Queue<RigidBody> queue:
                    queue.EnsureCapacity(m_islandSearchRoom);
                    break;
                case List<RigidBody> list:
                    list.EnsureCapacity(m_islandSearchRoom);
                    break;
            }
        }
    }

    // A pile coming apart makes an island for each part and a pile forming hands them back; islands falling asleep
    // are stacked up in the step. Every body may come to be an island of its own: room for each, and spare islands
    // with room for a few bodies, as a body's own island has.
    private static void MakeIslandRoom(JWorld engine, int bodies)
    {
        var pool = IslandPool(engine);
        pool.EnsureCapacity(bodies);
        for (var i = engine.Islands.Count + pool.Count; i < bodies; i++)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(ContactRoom);
            pool.Push(island);
        }
        SleepingIslands(engine).EnsureCapacity(bodies);
    }

    // The library's bags (a private type) keep an array that doubles when full; it is swapped for a larger one here.
    private static void EnsureBagRoom(object? bag, int room)
    {
        if (bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) is not { } field
            || field.GetValue(bag) is not Array array || array.Length >= room)
        {
            return;
        }
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, room);
        Array.Copy(array, larger, array.Length);
        field.SetValue(bag, larger);
    }

    private static readonly string[] s_islandSearchLists = ["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"];

    // The narrow phase makes its deep-overlap solver's buffers (some 35 KB) on each thread the first time two shapes
    // overlap deeper than its quick method is trusted with, as corpses sinking into one another come to. One such
    // query on the thread that steps makes them before the fight does.
    [ThreadStatic]
    private static bool s_narrowPhaseReady;

    private static void MakeNarrowPhaseRoom()
    {
        if (s_narrowPhaseReady)
        {
            return;
        }
        s_narrowPhaseReady = true;
        var sphere = SupportPrimitives.CreateSphere(1f);
        NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> SweptBodies(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<RigidBody> SweptBodySet(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> SweptShapes(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> SweepContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> SweepPairs(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslands(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);
}
