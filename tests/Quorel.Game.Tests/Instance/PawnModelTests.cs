using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class PawnModelTests : InstanceFixture
{
    private const int Chest = 201;

    public static Proto.SpawnCharacter Object(int id, byte characterID, int objectType, Vector3 at) => new()
    {
        PlayerID = id, Name = "", CharacterID = characterID, ObjectType = objectType, Health = 1, Level = 1,
        Position = new Proto.Vector3(at.X, at.Y, at.Z),
    };

    // An immediate object used up after one interaction.
    private static ObjectRow ImmediateOnce()
    {
        var row = GameData.Objects.FirstOrDefault(o => o.ID == 910_301);
        if (row != null) return row;
        var chest = GameData.Objects.Single(o => o.ID == Chest);
        row = new ObjectRow { ID = 910_301, Prefab = chest.Prefab, IsImmediate = true, InteractLimit = 1, InteractRadius = 2, InteractSkill = chest.InteractSkill };
        GameData.Objects = [.. GameData.Objects, row];
        return row;
    }

    private LocalPawn SpawnLocal()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        return Players.LocalPawn!;
    }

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
        immediate.OnTriggerEntered(local.Character!.BaseCollider!);
        immediate.OnTriggerEntered(local.Character!.BaseCollider!);
        var sent = Assert.Single(Network.SentOf<Proto.Interact>());
        Assert.Equal((Self, 30, 1), (sent.InteractorPawnID, sent.TargetPawnID, sent.SkillSequence));

        var chest = SpawnObject(31, Chest, new Vector3(-20, 0, 0));
        chest.OnTriggerEntered(local.Character.BaseCollider!);
        local.ChooseInteraction();
        var offered = Assert.IsType<InteractData>(local.CurrentInteraction);
        offered.InteractAction();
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
        var far = SpawnObject(40, Chest, local.Transform.Position + new Vector3(3, 0, 0));
        var near = SpawnObject(41, Chest, local.Transform.Position + new Vector3(0, 0, 1));
        far.OnTriggerEntered(local.Character!.BaseCollider!);
        near.OnTriggerEntered(local.Character.BaseCollider!);
        local.ChooseInteraction();
        Assert.Same(near.Transform, local.CurrentInteraction!.SourceTransform);

        EngineObject.DestroyImmediate(near.GameObject);
        local.ChooseInteraction();
        Assert.Same(far.Transform, local.CurrentInteraction!.SourceTransform);
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 40 });
        Host.RunFrame();
        local.ChooseInteraction();
        Assert.Null(local.CurrentInteraction);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void TheLocalPawnWalksIntoAnObjectsSphereAndOutAgain()
    {
        var local = SpawnLocal();
        var chest = SpawnObject(50, Chest, local.Transform.Position);
        Host.RunFrames(3);
        Assert.Contains(local.Interactions, e => e.Source == chest.GameObject);
        local.SetPosition(local.Transform.Position + new Vector3(30, 0, 0));
        Host.RunFrames(3);
        Assert.Empty(local.Interactions);
    }

    [Fact]
    public void ADeathFallsAsARagdollAndTheRecoveryRestoresTheInputThatHeld()
    {
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        var local = SpawnLocal();
        var animations = local.Animations!;
        var rig = local.Character!.Model!.Transform.Find(BodyAnimations.RigPath)!;
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = -500 });
        Assert.True(animations.IsRagdoll);
        Assert.False(animations.Animator!.Enabled);
        Assert.False(local.CharacterMotor!.InputEnabled);
        Host.RunSeconds(1);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rig.LocalRotation), Vector3.UnitY) < 0.05f);

        // The server holds the player still while it lies: getting up must not undo that.
        Network.Deliver(new Proto.Resurrected { EntityID = Self, ResurrecterID = 3 });
        Network.Deliver(new Proto.SetPlayerMovable { PlayerID = Self, IsMovable = false });
        Assert.True(animations.IsRecovering);
        Assert.False(local.CharacterMotor.InputEnabled);
        Host.RunSeconds(animations.RagdollBlendTime + CharacterAnimations.GetUpHold + 0.2);
        Assert.False(animations.IsRagdoll);
        Assert.True(animations.Animator.Enabled);
        Assert.False(local.CharacterMotor.InputEnabled);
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
        Host.RunFrame();
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 60 });
        Host.RunFrames(40);
        Assert.Equal(0, Bodies);
    }
}
