using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>A corpse's loot sphere: the other corpses whose spheres touch it, so one opening takes them all.</summary>
public sealed class EnemyLootListener : Behaviour, ITriggerListener
{
    public Pawn? m_pawn;

    // Room for a hall of corpses lying close together, all in one another's range.
    [NotCloned]
    private readonly List<EnemyLootListener> m_inRange = new(64);

    public Pawn? GetPawn() => m_pawn != null && m_pawn.IsAlive() ? m_pawn : null;

    /// <summary>Extends the list with the corpses touching this one, and theirs, depth first.</summary>
    public void GetNeighbours(List<EnemyLootListener> into)
    {
        foreach (var other in m_inRange)
        {
            if (into.Contains(other) || !other.IsAlive()) continue;
            into.Add(other);
            other.GetNeighbours(into);
        }
    }

    // Once each: a sphere switched off and on again meets its neighbours anew without having left them.
    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<EnemyLootListener>() is { } listener && listener != this && !m_inRange.Contains(listener)) m_inRange.Add(listener);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<EnemyLootListener>() is { } listener) m_inRange.Remove(listener);
    }

    protected override void OnDisabled() => LootSystem.Instance?.Forget(this);

    protected override void OnDestroyed() => LootSystem.Instance?.Forget(this);
}

/// <summary>The local player coming near a corpse's loot sphere, and going.</summary>
public sealed class PlayerLootListener : Behaviour, IPlayerTriggerListener
{
    public Pawn? m_pawn;
    public EnemyLootListener? m_listener;

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other)
    {
        if (m_pawn == null || m_listener == null) return;
        LootSystem.Instance?.AddLootableEntityInRange(m_pawn, m_listener);
    }

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
        if (m_pawn == null || m_listener == null) return;
        LootSystem.Instance?.RemoveLootableEntityInRange(m_pawn, m_listener);
    }
}

/// <summary>The loot sphere and the loot glow of a pawn's body, made when it spawns or first becomes lootable.</summary>
public static class CorpseLoot
{
    public const string SphereName = "LootSphere";
    public const float SphereRadius = 1.5f;
    public static readonly Engine.Color LootGlow = new(1f, 0.82f, 0.3f);

    /// <summary>Loot sphere and glow on or off.</summary>
    public static void SetLootable(this Pawn pawn, bool lootable)
    {
        var sphere = pawn.Transform.Find(SphereName)?.GameObject;
        if (sphere == null)
        {
            if (!lootable) return;
            sphere = BuildSphere(pawn);
        }
        sphere.SetActive(lootable);
    }

    /// <summary>Builds the loot sphere and glow, switched off, unless the pawn has them.</summary>
    public static void PrepareLoot(this Pawn pawn)
    {
        if (pawn.Transform.Find(SphereName) != null) return;
        var sphere = BuildSphere(pawn);
        // Switched on once and off again: the physics keeps its body and shapes for when the corpse is lootable.
        sphere.SetActive(true);
        sphere.SetActive(false);
    }

    public static bool IsLootable(this Pawn pawn) => pawn.Transform.Find(SphereName)?.GameObject.ActiveSelf == true;

    private static GameObject BuildSphere(Pawn pawn)
    {
        var sphere = new GameObject(SphereName, pawn.Transform) { Layer = PhysicsLayers.Loot };
        sphere.Transform.LocalPosition = Vector3.Zero;
        // Inactive while it is put together, so its first contacts come with everything in place.
        sphere.SetActive(false);
        var collider = sphere.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = SphereRadius;
        var enemyListener = sphere.AddComponent<EnemyLootListener>();
        enemyListener.m_pawn = pawn;
        var playerListener = sphere.AddComponent<PlayerLootListener>();
        playerListener.m_pawn = pawn;
        playerListener.m_listener = enemyListener;
        AddGlow(sphere.Transform);
        return sphere;
    }

    /// <summary>The glow on the ground that marks a lootable body.</summary>
    public static void AddGlow(Transform under)
    {
        Parts.Glow("LootGlow", under, PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(1.4f, 0.02f, 1.4f), LootGlow);
        Parts.PointLight("LootLight", under, new Vector3(0, 0.6f, 0), LootGlow, 3f, 0.8f);
    }
}
