/*
 * Drives spawned pawns through server messages and checks what their models, animations,
 * interactions and sounds do in answer. A test spawns a participant and character with the
 * fixture's Spawn, feeds changes through Network.Deliver, advances the headless Host by frames or
 * seconds, then reads the pawn back from Players. Most of the reaction happens on delivery, while
 * blends, physics contacts and clean-up need frames in between, so the order of deliveries and
 * frame runs is part of each test. Tests that need special data rows add them to the static
 * GameData tables before spawning.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Net;

namespace Quorel.Game.Tests.Instance;

/// <summary>
/// The tests append rows to static GameData tables. xUnit does not run classes of one collection in
/// parallel with each other, so this class and RagdollTests cannot change those tables at the same
/// moment.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PawnModelTests : InstanceFixture
{
    /// <summary>
    /// Must match exactly one row of GameData.Objects, because ImmediateOnce looks it up with
    /// Single.
    /// </summary>
    private const int Chest = 201;

    public static Proto.SpawnCharacter Object(int id, byte characterID, int objectType, Vector3 at) => new()
    {
        PlayerID = id, Name = "", CharacterID = characterID, ObjectType = objectType, Health = 1, Level = 1,
        Position = new Proto.Vector3(at.X, at.Y, at.Z),
    };

    // An immediate object used up after one interaction.
    private static ObjectRow ImmediateOnce()
    {
        // A row that is already in the static table is reused. A second call therefore adds no
        // duplicate id, which a Single lookup on it would reject.
        var row = GameData.Objects.FirstOrDefault(o => o.ID == 910_301);
        if (row != null) return row;
        var chest = GameData.Objects.Single(o => o.ID == Chest);
        // Prefab and skill are borrowed from the chest row, so the new object has a body and a
        // skill that the data already knows. Only the immediate flag, the limit and the radius are
        // its own.
        row = new ObjectRow { ID = 910_301, Prefab = chest.Prefab, IsImmediate = true, InteractLimit = 1, InteractRadius = 2, InteractSkill = chest.InteractSkill };
        // Builds a new collection with the row at its end and swaps it in, leaving the earlier
        // collection unchanged.
        GameData.Objects = [.. GameData.Objects, row];
        return row;
    }

    private LocalPawn SpawnLocal()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        return Players.LocalPawn!;
    }

    /// <summary>
    /// The pawn id doubles as the character id through a cast to byte, so ids above 255 would wrap
    /// round and could collide. IsType demands exactly WorldObject, which proves that the object
    /// type led to the right kind of pawn.
    /// </summary>
    private WorldObject SpawnObject(int id, int type, Vector3 at)
    {
        Spawn((Participant(id, team: 0), Object(id, (byte)id, type, at)));
        return Assert.IsType<WorldObject>(Players.Pawns[id]);
    }

    [Fact]
    public void AnObjectWithALimitOfOneAllowsOneInteractionAndThenWithdrawsIt()
    {
        var local = SpawnLocal();
        var immediate = SpawnObject(30, ImmediateOnce().ID, new Vector3(20, 0, 0));
        // Entering an immediate object sends the interaction by itself, with no ChooseInteraction
        // and no action call. The second entry has to send nothing, because the limit of one is
        // already spent.
        immediate.OnTriggerEntered(local.Character!.BaseCollider!);
        immediate.OnTriggerEntered(local.Character!.BaseCollider!);
        var sent = Assert.Single(Network.SentOf<Proto.Interact>());
        Assert.Equal((Self, 30, 1), (sent.InteractorPawnID, sent.TargetPawnID, sent.SkillSequence));

        // The chest takes the other path: entering only registers it, ChooseInteraction makes it
        // the current offer, and InteractAction sends the message.
        var chest = SpawnObject(31, Chest, new Vector3(-20, 0, 0));
        chest.OnTriggerEntered(local.Character.BaseCollider!);
        local.ChooseInteraction();
        var offered = Assert.IsType<InteractData>(local.CurrentInteraction);
        offered.InteractAction();
        // Called on the offer still held from before, as a double press would do. It must add no
        // second message for target 31, so the list of targets stays at 30 and 31.
        offered.InteractAction();
        Assert.Equal([30, 31], Network.SentOf<Proto.Interact>().Select(i => i.TargetPawnID));
        Assert.Empty(local.Interactions);
    }

    [Fact]
    public void TheNearestSourceIsOfferedAndADestroyedOneIsDropped()
    {
        var local = SpawnLocal();
        var changes = new List<InteractData?>();
        local.InteractSkillChanged += changes.Add;
        // The far chest lies 3 units away and the near one 1 unit. The far one is also entered
        // first, so a choice by order of entry would fail the check.
        var far = SpawnObject(40, Chest, local.Transform.Position + new Vector3(3, 0, 0));
        var near = SpawnObject(41, Chest, local.Transform.Position + new Vector3(0, 0, 1));
        far.OnTriggerEntered(local.Character!.BaseCollider!);
        near.OnTriggerEntered(local.Character.BaseCollider!);
        local.ChooseInteraction();
        Assert.Same(near.Transform, local.CurrentInteraction!.SourceTransform);

        // Destroys the object directly, with no despawn message and no trigger exit. The next
        // choice has to notice by itself that the source is gone and fall back to the far chest.
        EngineObject.DestroyImmediate(near.GameObject);
        local.ChooseInteraction();
        Assert.Same(far.Transform, local.CurrentInteraction!.SourceTransform);
        // This time the source goes the regular way, by a despawn message, and a frame runs before
        // the next choice.
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 40 });
        Host.RunFrame();
        local.ChooseInteraction();
        Assert.Null(local.CurrentInteraction);
        // One change for each new offer: the near chest, then the far one, then null when nothing
        // is left.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void TheLocalPawnWalksIntoAnObjectsSphereAndOutAgain()
    {
        var local = SpawnLocal();
        var chest = SpawnObject(50, Chest, local.Transform.Position);
        // No trigger method is called by hand here. The chest spawns on top of the pawn, and the
        // frames let the physics find the overlap and report it.
        Host.RunFrames(3);
        Assert.Contains(local.Interactions, e => e.Source == chest.GameObject);
        // Thirty units are far outside the sphere, so the next physics steps must report the exit
        // and empty the list.
        local.SetPosition(local.Transform.Position + new Vector3(30, 0, 0));
        Host.RunFrames(3);
        Assert.Empty(local.Interactions);
    }

    [Fact]
    public void ADeathFallsAsARagdollAndTheRecoveryRestoresTheInputThatHeld()
    {
        // Delivered before the spawn, so the death takes place during the match phase.
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        var local = SpawnLocal();
        var animations = local.Animations!;
        var rig = local.Character!.Model!.Transform.Find(BodyAnimations.RigPath)!;
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = -500 });
        Assert.True(animations.IsRagdoll);
        Assert.False(animations.Animator!.Enabled);
        // Dying takes the input away at once, before a frame has run, just as it switches the
        // animator off and the ragdoll on.
        Assert.False(local.CharacterMotor!.InputEnabled);
        Host.RunSeconds(1);
        // The dot product is 1 for an upright rig and 0 for one tipped by 90 degrees. Below 0.05
        // means it has turned by at least about 87 degrees after one second.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rig.LocalRotation), Vector3.UnitY) < 0.05f);

        // The server holds the player still while it lies: getting up must not undo that.
        Network.Deliver(new Proto.Resurrected { EntityID = Self, ResurrecterID = 3 });
        // Arrives while the recovery is running, so the input state to restore at its end is the
        // one set here and not the one from before the death.
        Network.Deliver(new Proto.SetPlayerMovable { PlayerID = Self, IsMovable = false });
        Assert.True(animations.IsRecovering);
        Assert.False(local.CharacterMotor.InputEnabled);
        // Waits out the blend and the get-up hold, with 0.2 s to spare so that the end of the
        // recovery surely falls inside the run.
        Host.RunSeconds(animations.RagdollInfo.RagdollBlendTime + CharacterAnimations.GetUpHold + 0.2);
        Assert.False(animations.IsRagdoll);
        Assert.True(animations.Animator.Enabled);
        Assert.False(local.CharacterMotor.InputEnabled);
        // Input returns only now, by the server's message. The recovery had already ended with the
        // input still off.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = 500 }, new Proto.SetPlayerMovable { PlayerID = Self, IsMovable = true });
        Assert.True(local.CharacterMotor.InputEnabled);
    }

    [Fact]
    public void APawnRemovedMidFallLeavesNothingBehind()
    {
        Spawn((Participant(60, team: 2), Monster(60, 2)));
        var monster = Players.Pawns[60];
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 60, Delta = -50 });
        Assert.True(monster.Animations!.IsRagdoll);
        // One frame starts the fall without finishing it, so the despawn hits a ragdoll that is
        // still moving.
        Host.RunFrame();
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 60 });
        // Runs well past the removal, so that anything still working on the removed body has time
        // to show itself before the count of bodies is checked.
        Host.RunFrames(40);
        Assert.Equal(0, Bodies);
    }

    [Fact]
    public void ATemplateTheDataNamesButNobodyMadeIsReportedOnceAndStoodInForVisibly()
    {
        var skeleton = GameData.Enemies.Single(e => e.ID == 101);
        var row = new EnemyRow { ID = 910_101, Name = skeleton.Name, Prefab = "Enemies/Wyvern", Speed = 3, Radius = 0.5f };
        GameData.Enemies = [.. GameData.Enemies, row];
        // Registered before the spawn, since the error is raised while the bodies are being made.
        ExpectLog(LogType.Error, "Body template 'Enemies/Wyvern' does not exist; using a stand-in body.");
        // Two monsters share the missing template in one spawn, which is what lets the next check
        // prove that the error is logged once per template and not once per body.
        Spawn((Participant(80, team: 2), Monster(80, 80, row.ID)), (Participant(81, team: 2), Monster(81, 81, row.ID)));
        Assert.Single(LogEntries, e => e.Condition.Contains("Enemies/Wyvern", StringComparison.Ordinal));
        var monster = Players.Pawns[81];
        var model = monster.Character!.Model!;
        Assert.Contains(model.GetComponentsInChildren<MeshRenderer>(true), r => r.Enabled && r.ShadowCasting != ShadowCasting.ShadowsOnly && r.Name == "MissingTemplate");
        Assert.NotNull(monster.Animations!.Animator);

        // It fights and falls like any other body.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 81, Delta = -50 });
        Host.RunSeconds(1);
        Assert.True(monster.Animations.IsRagdoll);
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 80 }, new Proto.DespawnCharacter { PlayerID = 81 });
        Host.RunFrame();
        Assert.Equal(0, Bodies);
    }

    [Fact]
    public void APawnRemovedMidCastOrMidRecoveryLeavesNoSoundEffectOrRoutineBehind()
    {
        var sounds = Add<SFXPlayer>();
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Spawn((Participant(70), Player(70, 7)), (Participant(71), Player(71, 8)));
        Network.Deliver(new Proto.AddSkill { PlayerID = 70, SkillID = 5, SkillTypeID = 21, Index = 1 });
        var risen = Players.Pawns[71];
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 71, Delta = -500 });
        Host.RunSeconds(1);
        Network.Deliver(new Proto.Resurrected { EntityID = 71, ResurrecterID = 70 });
        // Three frames into the recovery is early enough that it is still running when the pawn is
        // removed below.
        Host.RunFrames(3);
        Assert.True(risen.Animations!.IsRecovering);

        var caster = Players.Pawns[70];
        var skill = Players.SkillContexts[70].Skills[5];
        // Starts the cast directly on the pawn, at the current frame, so the test needs no
        // activation message. The cast kit must be tracked straight away and be sounding a few
        // frames later.
        caster.OnSkillActivated(skill, InstanceSystem.CurrentFrame);
        Assert.True(caster.Kits.IsTracked(skill.Data.CastKit!));
        Host.RunFrames(3);
        Assert.True(sounds.ActiveCount > 0);

        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 70 }, new Proto.DespawnCharacter { PlayerID = 71 });
        Host.RunFrame();
        Assert.Equal(0, sounds.ActiveCount);
        // Taken after the despawn and one frame, so the later comparison reports just those root
        // objects that were created once both pawns had gone.
        var before = Host.World.ActiveScene.GetRootObjects().ToHashSet();
        // Past the cast, the action and the get-up: nothing the two left behind may act any more.
        for (int i = 0; i < 90; i++)
        {
            // Moves the link time along with the frames, from 21 s to almost 24 s in steps of a
            // thirtieth of a second, so that work timed by either clock comes due.
            Link.At(21 + i / 30.0);
            Host.RunFrame();
        }
        Assert.Equal(0, Bodies);
        Assert.Equal(0, sounds.ActiveCount);
        // Nothing new at the root either (passing effects may have ended on their own).
        Assert.Empty(Host.World.ActiveScene.GetRootObjects().Where(o => !before.Contains(o)).Select(o => o.Name));
    }

    [Fact]
    public void ABodysModelTakesItsAnimationEvents()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        var model = Players.LocalPawn!.Character!.Model!;
        var events = model.GetComponent<AnimationEvents>()!;
        int raised = 0;
        // Counts the raises. Of the three calls that follow only TriggerEvent may reach this
        // handler, so footsteps and the end of an idle must leave the count at 1.
        events.m_event.Add(() => raised++);
        events.TriggerEvent();
        events.PlayFootstep(1);
        events.IdleEnded();
        Assert.Equal(1, raised);
        events.DisableObject();
        Assert.False(model.ActiveSelf);
    }

    [Fact]
    public void AMonsterSoundsInItsFirstLivingFrameAndTheOwnPawnNeverWhileOneSpawnedDeadIsSilent()
    {
        var sounds = Add<SFXPlayer>();
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(3);
        // With the own pawn alone in the scene, any active sound could only be its own.
        Assert.Equal(0, sounds.ActiveCount);

        var dead = Monster(51, 5);
        // Set before the spawn, so the monster never has a living frame and gives no idle sound.
        dead.Health = 0;
        Spawn((Participant(51, team: 2), dead));
        Host.RunFrames(3);
        Assert.Equal(0, sounds.ActiveCount);

        Spawn((Participant(50, team: 2), Monster(50, 4)));
        var monster = Players.Pawns[50];
        Host.RunFrame();
        Assert.Equal(1, sounds.ActiveCount);
        // Having just sounded, the monster must have its next idle sound planned at least the
        // minimum interval ahead, with 0.1 of slack.
        Assert.True(monster.IdleEffects.NextPlayTime >= Time.ScaledTime + monster.IdleEffects.IntervalMin - 0.1f);
        // Its own copy of the template's record: the other monster's clock is its own.
        Assert.NotSame(monster.IdleEffects, Players.Pawns[51].IdleEffects);
    }

    [Fact]
    public void DeathRunsOnceAsHealthCrossesZeroAndOnlyTheServersWordResurrects()
    {
        var spawn = Player(90, 9);
        // Five health against a hit of 10 crosses zero in one step. The reported delta stays the
        // full -10 and is not cut to the 5 that were left.
        spawn.Health = 5;
        Spawn((Participant(90), spawn));
        var pawn = Assert.IsType<RemotePawn>(Players.Pawns[90]);
        var deltas = new List<int>();
        pawn.HealthChanged += (_, _, delta, _, _) => deltas.Add(delta);
        // Matches by prefix, so a spawned effect still counts when its name carries a suffix.
        int Puffs() => Host.World.ActiveScene.GetRootObjects().Count(o => o.Name.StartsWith(EffectLibrary.Death, StringComparison.Ordinal));

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 90, Delta = -10 });
        Assert.Equal([-10], deltas);
        Assert.True(pawn.IsDead);
        Assert.True(pawn.IsResurrectable);
        Assert.True(pawn.Animations!.Animator!.GetBool("Dead"));
        Assert.True(pawn.Animations.IsRagdoll);
        Assert.Equal(1, Puffs());

        // A hit on a pawn that is already dead is still reported to listeners, but it does not
        // cross zero again, so there is no second puff.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 90, Delta = -5 });
        Assert.Equal([-10, -5], deltas);
        Assert.Equal(1, Puffs());

        // Healed above zero it counts as alive, but only the resurrection message stands it up.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 90, Delta = 20 });
        // Health is above zero whether or not it was held at zero: 5 - 10 - 5 + 20 gives 10, and 0
        // + 20 gives 20. Even so, the Dead flag and the resurrect marker must stay.
        Assert.True(pawn.IsAlive);
        Assert.True(pawn.IsResurrectable);
        Assert.True(pawn.Animations.Animator.GetBool("Dead"));
        Network.Deliver(new Proto.Resurrected { EntityID = 90, ResurrecterID = 3 });
        Assert.False(pawn.IsResurrectable);
        Assert.False(pawn.Animations.Animator.GetBool("Dead"));
        Assert.True(pawn.Animations.IsRecovering);

        // Spawned dead: lying with a resurrect marker, but no death puff.
        var dead = Player(91, 10);
        dead.Health = 0;
        Spawn((Participant(91), dead));
        var corpse = Assert.IsType<RemotePawn>(Players.Pawns[91]);
        Assert.True(corpse.IsResurrectable);
        Assert.True(corpse.Animations!.IsRagdoll);
        Assert.Equal(1, Puffs());
    }

    [Fact]
    public void ALoadoutChangeRedressesTheBodyOnceAndTheHelmetSettingSwapsHelmetAndHair()
    {
        const int helmetSlot = 3, classSlot = 5, genderSlot = 1, ranger = 2;
        var participant = Participant(95);
        participant.Loadout.Add(new Proto.LoadoutEntry { Slot = classSlot, ItemTypeID = WarriorClass });
        Spawn((participant, Player(95, 12)));
        var body = Players.Pawns[95].Character!;
        var first = body.Model!;
        // Reads body.Model on each call, so after the class change it searches the new model.
        // Inactive parts are included, since the hidden one of helmet and hair is looked up too.
        GameObject Part(string name) => body.Model!.GetComponentsInChildren<Transform>(true).Single(t => t.GameObject.Name == name).GameObject;
        Assert.True(Part("Headgear_HELMET").ActiveSelf);
        Assert.False(Part("Head_HAIR").ActiveSelf);

        Network.Deliver(new Proto.LoadoutUpdate { UserID = 95, Slot = helmetSlot, ItemTypeID = 0 });
        // Emptying the helmet slot only switches parts on the existing model. Keeping the same
        // instance separates this case from the class change below.
        Assert.Same(first, body.Model);
        Assert.False(Part("Headgear_HELMET").ActiveSelf);
        Assert.True(Part("Head_HAIR").ActiveSelf);

        // A new class or body type is a new model, bound to the animations, with the helmet setting kept.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 95, Delta = -500 });
        // Both updates arrive in one delivery and the pawn is already dead, so the test covers a
        // rebuild during a fall and checks that two changes still leave one model.
        Network.Deliver(new Proto.LoadoutUpdate { UserID = 95, Slot = classSlot, ItemTypeID = ranger }, new Proto.LoadoutUpdate { UserID = 95, Slot = genderSlot, ItemTypeID = 1 });
        Host.RunFrame();
        Assert.False(first.IsAlive());
        // A leftover old model, or one built for each update, would show up as a second Animator.
        Assert.Single(body.Transform.GetComponentsInChildren<Animator>(true));
        Assert.Same(body.Model!.GetComponent<Animator>(), body.Animations!.Animator);
        // The new animator starts with fresh parameters, so the dead state has to be carried over
        // to it.
        Assert.True(body.Animations.Animator!.GetBool("Dead"));
        Assert.True(Part("Head_HAIR").ActiveSelf);
        Assert.Contains(body.Model.GetComponentsInChildren<Transform>(true), t => t.GameObject.Name == "Bow");
        Host.RunSeconds(1);
        Assert.True(body.Animations.IsRagdoll);
    }
}
