using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// What the tutorial adds to the scenes it runs in: the sequencer of each scene, the tutorial dungeon's zones (the
/// first pack's reach, the portal out, a volume at each companion) and the town's fake-quest NPC.
/// </summary>
public static class TutorialScenes
{
    /// <summary>Where the town's fake-quest NPC stands, beside the plaza's well.</summary>
    public static readonly Vector3 FakeQuestNPC = new(-4f, 0, 0);

    /// <summary>Radius of the volume at each companion, inside which meeting it counts.</summary>
    public const float BotEncounterRadius = 3f;

    /// <summary>The first pack's zone before the local player's skills give it their reach.</summary>
    public const float FirstPackRadius = 5f;

    /// <summary>The tutorial dungeon's part, built with its geometry.</summary>
    public static void FurnishDungeon(Transform parent, Vector3[] firstPack, Vector3 portal, GameObject portalEffect)
    {
        var tutorial = new GameObject("Tutorial", parent);
        tutorial.AddComponent<TutorialSystem>();
        tutorial.AddComponent<TutorialDungeon>();

        var centre = firstPack.Aggregate(Vector3.Zero, (sum, p) => sum + p) / Math.Max(1, firstPack.Length);
        var zone = new GameObject("FirstPackZone", tutorial.Transform);
        zone.Transform.LocalPosition = centre;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = FirstPackRadius;
        zone.AddComponent<PlayerTutorialListener_FirstMonsterEncounter>().m_sphereCollider = sphere;

        var gate = new GameObject("PortalToTown", tutorial.Transform);
        gate.Transform.LocalPosition = portal;
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 3f, 1.2f);
        box.Center = new Vector3(0, 1.5f, 0);
        // Shut until the warden falls.
        box.Enabled = false;
        var listener = gate.AddComponent<PlayerTutorialListener_PortalToTown>();
        listener.m_collider = box;
        listener.m_vfx = portalEffect;
    }

    /// <summary>The town's part: its sequencer and the fake-quest NPC, hidden until its step shows it.</summary>
    public static void FurnishTown(GameObject systems)
    {
        systems.AddComponent<TutorialSystem>().m_firstIndex = TutorialSystem.TalentStepIndex;
        var npc = new GameObject("FakeQuestNPC");
        npc.Transform.Position = FakeQuestNPC;
        Parts.Shape("Body", npc.Transform, PrimitiveShape.Capsule, new Vector3(0, 0.9f, 0), new Vector3(0.7f, 0.9f, 0.7f), new Color(0.55f, 0.4f, 0.25f));
        Parts.Shape("Head", npc.Transform, PrimitiveShape.Sphere, new Vector3(0, 1.95f, 0), new Vector3(0.45f, 0.45f, 0.45f), new Color(0.9f, 0.75f, 0.6f));
        var mark = new GameObject("ExclamationMark", npc.Transform);
        mark.Transform.LocalPosition = new Vector3(0, 2.7f, 0);
        Parts.Glow("Bar", mark.Transform, PrimitiveShape.Box, new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.45f, 0.12f), new Color(1f, 0.82f, 0.2f));
        Parts.Glow("Dot", mark.Transform, PrimitiveShape.Box, new Vector3(0, -0.12f, 0), new Vector3(0.12f, 0.12f, 0.12f), new Color(1f, 0.82f, 0.2f));
        var volume = new GameObject("FakeQuestVolume", npc.Transform);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1.6f;
        volume.AddComponent<PlayerTutorialListener_FakeQuest>();
        var npcs = systems.AddComponent<NPCSystem>();
        npcs.m_fakeQuestNPCCollider = volume;
        npcs.m_fakeQuestNPCExclamationMark = mark;
        npcs.EnableFakeQuestElements(false);
    }

    /// <summary>The local player's first skill, in its context's order, that has a range; none without one.</summary>
    public static Skill? LocalRangedSkill()
    {
        if (PlayerSystem.Instance is not { } players || !players.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var context)) return null;
        var skills = context.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            if (skills.ValueAt(i).Data.Range is > 0) return skills.ValueAt(i);
        }
        return null;
    }
}

/// <summary>
/// The tutorial dungeon's watcher: tells the sequencer of every enemy that dies, and puts an encounter volume at
/// each companion the server brings, so walking up to it counts as meeting it.
/// </summary>
public sealed class TutorialDungeon : Behaviour
{
    [NotCloned]
    private readonly HashSet<int> m_dead = new();

    protected override void OnEnabled()
    {
        PlayerSystem.OnSpawnPawn += OnSpawnPawn;
        TutorialSystem.RangedSkillHasTarget = RangedSkillHasTarget;
    }

    protected override void OnDisabled()
    {
        PlayerSystem.OnSpawnPawn -= OnSpawnPawn;
        TutorialSystem.RangedSkillHasTarget = () => null;
    }

    private void OnSpawnPawn(Pawn pawn)
    {
        switch (pawn)
        {
            case Enemy enemy:
                enemy.HealthChanged += OnEnemyHealthChanged;
                break;
            case RemotePawn bot when PlayerSystem.Instance?.Participants.GetValueOrDefault(bot.ID) is { IsPlayerBot: true } participant:
                var volume = new GameObject("BotEncounter", bot.Transform);
                var sphere = volume.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Radius = TutorialScenes.BotEncounterRadius;
                volume.AddComponent<PlayerTutorialListener_BotEncounter>().BotLoadout = () => participant.Loadout;
                break;
        }
    }

    // Once per enemy: a death on the way in (a corpse at spawn) is no kill.
    private void OnEnemyHealthChanged(Pawn pawn, int source, int delta, int uncapped, DamageTags tags)
    {
        if (pawn is not Enemy { IsDead: true, EnemyData: { } row } || !m_dead.Add(pawn.ID)) return;
        TutorialSystem.Instance?.OnEnemyDied(row.ID);
    }

    // Whether the first ranged skill reaches a target now.
    private static bool? RangedSkillHasTarget()
    {
        if (TutorialScenes.LocalRangedSkill() is not { } skill || PlayerSystem.Instance is not { LocalPawn.Skills: { } skills } players) return null;
        return skills.HasTarget(players, skill);
    }
}
