/*
 * Runs one ranger shot in a server world stepped by hand, catches the activation and the
 * projectile at the world's event hooks, and feeds both to a second skill context in client mode.
 * The recorder turns each event into its message and back from bytes, so the comparison covers
 * only what survives serialization. The client is given the skill first, then the activation, then
 * the projectile, the order in which each depends on the one before.
 */
using Google.Protobuf;
using Proto;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>
/// What the server's contexts did, through the message builders and the wire, replayed by a client context through
/// the same conversion library: the same activation, the same projectile.
/// </summary>
[Collection(MatchFixture.Collection)]
public class ServerMessagesTests
{
    private sealed class Recorder : MatchEvents
    {
        public readonly List<SkillActivated> Activations = new();
        public readonly List<ProjectileSpawned> Projectiles = new();

        public override void SkillActivated(ServerEntity source, Skill skill, in ActivationContext root, int clientSequence, int castingTime) =>
            Activations.Add(Wire(root.ToSkillActivated(source.ID, skill.ID, clientSequence, castingTime)));

        public override void ProjectileSpawned(Projectile projectile, int tick, int sequence) => Projectiles.Add(Wire(projectile.ToProto(tick, sequence)));

        /// <summary>
        /// Parsing the bytes gives a fresh object, so a field the builder left out shows up as its
        /// default instead of being carried over by reference.
        /// </summary>
        private static T Wire<T>(T message) where T : IMessage<T>, new() => new MessageParser<T>(() => new T()).ParseFrom(message.ToByteArray());
    }

    [Fact]
    public void AShotOnTheServerReplaysOnAClientContextAsTheSameActivationAndProjectile()
    {
        using var data = new MatchFixture();
        var recorder = new Recorder();
        var world = new ServerWorld(null, recorder);
        ClassRow ranger = Array.Find(GameData.Classes, c => c.ID == GameData.Config.RangerClassID)!;
        ServerEntity archer = world.AddPlayer(7, "archer", ranger, 1, [], FVec3.Zero);
        ServerEntity skeleton = world.AddMonster(Array.Find(GameData.Enemies, e => e.ID == 101)!, new FVec3(0, 0, 30), 1);
        archer.Spawned = skeleton.Spawned = true;
        Skill shoot = archer.Context.Skills.Values.First(s => s.Data.IDText == "SK_RAN_SHOOT");

        world.Step(1);
        var request = new ActivationContext { Tick = 1, Source = archer.Context, Target = skeleton.Context, SourcePosition = archer.Position, TargetPosition = skeleton.Position, Direction = 0f };
        Assert.Equal(SkillActivationResult.OK, archer.Context.ActivateSkill(shoot.ID, request, 9));
        // The projectile need not appear in the tick of the cast. The bound of 20 makes a shot
        // that is never released fail at the assertion below rather than loop for ever.
        for (int tick = 2; tick < 20 && recorder.Projectiles.Count == 0; tick++) world.Step(tick);

        SkillActivated activated = Assert.Single(recorder.Activations);
        Assert.Equal((7, shoot.ID, 9, 0f, skeleton.ID), (activated.PlayerID, activated.SkillID, activated.ClientSequence, activated.Direction, activated.TargetPlayerID));
        ProjectileSpawned spawned = Assert.Single(recorder.Projectiles);

        var client = new SkillContext(null, new ServerWorld(null), 7, ServerWorld.TickRate, SkillPredictionMode.RemoteClient);
        Assert.NotNull(client.CreateSkillFromProto(shoot.ToProto()));
        Assert.True(client.Replay(activated, 1, null));
        // The lookup uses the sequence from the message, which is separate from the client
        // sequence 9 that was passed to the cast.
        Assert.True(client.TryGetActivation(activated.Sequence, out SkillActivation? replayed));
        Assert.Equal((9, 0f), (replayed!.ClientSequence, replayed.RootContext.Direction));
        // Brings the client's clock to the spawn tick before the projectile is replayed.
        client.Update(spawned.Tick);
        Projectile? copy = client.Replay(spawned);

        Assert.NotNull(copy);
        Projectile original = archer.Context.Projectiles.Values.Single();
        Assert.Equal((original.ID, original.Index, original.Data.ID), (copy.ID, copy.Index, copy.Data.ID));
        Assert.Equal(original.Velocity, copy.Velocity);
    }
}
