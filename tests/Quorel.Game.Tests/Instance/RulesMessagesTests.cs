/*
 * Sends rules-engine values through protobuf messages and back, and replays server messages into a
 * client context, checking that ids, directions and enum values arrive unchanged. Tests build
 * contexts with Context, over a proxy world that answers with defaults, and add the table rows
 * they need with Register. A message carries only a row's id, so the row must be in the GameData
 * tables before a message naming it is turned back into an object. xUnit creates a new instance
 * for each test, so the fields capture the tables before the test body runs and Dispose restores
 * them afterwards.
 */
using System.Reflection;
using Quorel.Core;
using Quorel.Game.Tests.Core;
using RulesDamageTags = global::DamageTags;
using WireDamageTags = Proto.DamageTags;

namespace Quorel.Game.Tests.Instance;

/// <summary>Skills, directions, damage flags and interrupt reasons crossing between the rules engine and the messages.</summary>
/// <remarks>
/// The skill and projectile tables are process-wide and other tests load it afresh, so these run in the collection of tests that change
/// the game's statics, and each puts the tables back as it found it.
/// </remarks>
[Collection(GameStaticsCollection.Name)]
public sealed class RulesMessagesTests : IDisposable
{
    /// <summary>
    /// Keeping the array reference is enough to restore the table, because the tests replace the
    /// array with a longer one and do not write into this one.
    /// </summary>
    private readonly SkillRow[] m_skills = GameData.Skills;
    private readonly ProjectileRow[] m_projectiles = GameData.Projectiles;

    public void Dispose()
    {
        GameData.Skills = m_skills;
        GameData.Projectiles = m_projectiles;
    }

    /// <summary>
    /// Appends by assigning a new array, which leaves the one saved in m_skills untouched. The
    /// returned row is the very object in the table, so a test can still set its cast time or
    /// cooldown afterwards and compare by reference.
    /// </summary>
    private static SkillRow Register(int id)
    {
        var row = new SkillRow { ID = id, IDText = $"message-skill-{id}" };
        GameData.Skills = [.. GameData.Skills, row];
        return row;
    }

    /// <summary>
    /// Every context uses RemoteClient prediction, even the one a test calls server. Without a
    /// logger, the test does not look at reported problems.
    /// </summary>
    private static SkillContext Context(int owner, MemoryLogger? logger = null) =>
        new(logger, DispatchProxy.Create<IWorld, NullWorld>(), owner, 30, SkillPredictionMode.RemoteClient);

    [Fact]
    public void ASkillSentAsAMessageIsCreatedAgainWithItsIdRowAndIndex()
    {
        SkillRow row = Register(910_001);
        SkillContext server = Context(5);
        var original = new Skill(server, 44, row, 3);
        server.AddSkill(original);
        // Same owner, but a separate context with no skills yet, so what the copy holds can only
        // come from the message and the shared table.
        SkillContext client = Context(5);

        Proto.AddSkill message = original.ToProto();
        // Going through bytes makes the fields survive real encoding instead of handing the same
        // message object across.
        Skill? copy = client.CreateSkillFromProto(Proto.AddSkill.Parser.ParseFrom(Google.Protobuf.MessageExtensions.ToByteArray(message)));

        Assert.Equal((5, 44, 910_001, 3), (message.PlayerID, message.SkillID, message.SkillTypeID, message.Index));
        Assert.NotNull(copy);
        Assert.Equal((44, 3), (copy.ID, copy.Index));
        // The message holds just 910001; getting the same row object back shows that it was looked
        // up in the table and not rebuilt.
        Assert.Same(row, copy.Data);
        Assert.Same(copy, client.Skills[44]);
    }

    [Fact]
    public void AddSkillMessagesNamingAnUnknownRowOrATakenIdAreLoggedAndDropped()
    {
        Register(910_002);
        var logger = new MemoryLogger();
        SkillContext client = Context(6, logger);

        // The row id is unknown here, and the refusal must leave skill id 1 free, because the next
        // message claims it successfully.
        Assert.Null(client.CreateSkillFromProto(new Proto.AddSkill { PlayerID = 6, SkillID = 1, SkillTypeID = -910_002 }));
        Assert.NotNull(client.CreateSkillFromProto(new Proto.AddSkill { PlayerID = 6, SkillID = 1, SkillTypeID = 910_002 }));
        // The row is known this time, so the taken skill id 1 is the only reason left to refuse.
        Assert.Null(client.CreateSkillFromProto(new Proto.AddSkill { PlayerID = 6, SkillID = 1, SkillTypeID = 910_002 }));

        Assert.Single(client.Skills);
        Assert.Equal(2, logger.Problems.Count());
    }

    /// <summary>
    /// The yaw is the angle from +Z toward +X, atan2(x, z), so (1, 0) gives a quarter turn and (-2,
    /// -2) gives -3π/4. Length has no effect: (3, 3) gives π/4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, MathF.PI / 2f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, -MathF.PI / 2f)]
    [InlineData(0f, -1f, MathF.PI)]          // straight back, where the signed angle has no side
    [InlineData(3f, 3f, MathF.PI / 4f)]
    [InlineData(-2f, -2f, -3f * MathF.PI / 4f)]
    public void ADirectionIsStoredAsAYawFromZTowardXAndTurnsBackIntoIt(float x, float z, float yaw)
    {
        var message = new Proto.ActivateSkill();
        RulesMessages.SetDirection(message, new FVec3(x, 0f, z));

        // Presence has to be checked apart from the value, since (0, 1) gives yaw 0, which is also
        // what an unset field reads as.
        Assert.True(message.HasDirection);
        Assert.Equal(yaw, message.Direction, 4);
        // Rotating the Z axis restores the direction but not the length, hence the comparison with
        // the unit vector: (3, 3) comes back as about (0.7071, 0.7071).
        FVec3 back = RulesMessages.DirectionAsQuaternion(message) * FVec3.ZAxis;
        FVec3 unit = new FVec3(x, 0f, z).Normalized;
        Assert.Equal(unit.X, back.X, 4);
        Assert.Equal(unit.Z, back.Z, 4);
    }

    [Fact]
    public void ARequestWithoutADirectionHasNoRotation()
    {
        // A missing direction must throw and not pass for yaw 0, which would mean facing +Z.
        Assert.Throws<InvalidOperationException>(() => RulesMessages.DirectionAsQuaternion(new Proto.ActivateSkill { SkillID = 3 }));
    }

    /// <summary>
    /// The last case combines two flags into 3, so the conversion has to carry all bits over and
    /// cannot match single names only.
    /// </summary>
    [Theory]
    [InlineData(RulesDamageTags.None, WireDamageTags.None)]
    [InlineData(RulesDamageTags.Crit, WireDamageTags.Crit)]
    [InlineData(RulesDamageTags.Blocked, WireDamageTags.Blocked)]
    [InlineData(RulesDamageTags.Crit | RulesDamageTags.Blocked, (WireDamageTags)3)]
    public void DamageFlagsKeepTheirNumbers(RulesDamageTags tags, WireDamageTags wire)
    {
        Assert.Equal(wire, tags.ToProto());
        Assert.Equal(tags, wire.FromProto());
    }

    [Theory]
    [InlineData(InterruptReason.None, Proto.SkillInterruptReason.None)]
    [InlineData(InterruptReason.SelfRequest, Proto.SkillInterruptReason.SelfRequest)]
    [InlineData(InterruptReason.Skill, Proto.SkillInterruptReason.Skill)]
    [InlineData(InterruptReason.TargetLost, Proto.SkillInterruptReason.TargetLost)]
    [InlineData(InterruptReason.Death, Proto.SkillInterruptReason.Death)]
    public void InterruptReasonsKeepTheirNumbers(InterruptReason reason, Proto.SkillInterruptReason wire)
    {
        Assert.Equal(wire, reason.ToProto());
        Assert.Equal(reason, wire.FromProto());
    }

    [Fact]
    public void ServerCombatMessagesReplayIntoAClientContext()
    {
        var logger = new MemoryLogger();
        SkillContext client = Context(7, logger);
        SkillContext enemy = Context(8);
        SkillRow row = Register(910_003);
        row.CastTime = 1f;
        row.Cooldown = 10f;
        var bolt = new ProjectileRow { ID = 910_004, IDText = "message-bolt", Type = ProjectileType.Linear };
        GameData.Projectiles = [.. GameData.Projectiles, bolt];
        Skill skill = client.CreateSkillFromProto(new Proto.AddSkill { PlayerID = 7, SkillID = 3, SkillTypeID = 910_003 })!;
        var interrupts = new List<(int Sequence, InterruptReason Reason)>();
        // Subscribed before the replay, because the interrupt is reported while its message is
        // being replayed.
        client.OnInterrupted += (_, _, _, sequence, reason) => interrupts.Add((sequence, reason));

        var activated = new Proto.SkillActivated
        {
            PlayerID = 7, SkillID = 3, Sequence = 21, ClientSequence = 4, CastingTime = 12, Direction = 0.5f,
            SourcePosition = new Proto.Vector3(1f, 0f, 2f), TargetPlayerID = 8,
        };
        // The activation goes first, since the projectile and the interrupt below refer to its
        // sequence 21. The 40 passed here becomes the base tick, and enemy, whose owner id is the
        // message's TargetPlayerID, becomes the target.
        Assert.True(client.Replay(activated, 40, enemy));
        Projectile? projectile = client.Replay(new Proto.ProjectileSpawned
        {
            ID = 300, Sequence = 21, Owner = 7, Index = 1, SkillID = 3, TypeID = 910_004, Tick = 52, RemoveTick = 80,
            Position = new Proto.Vector3(1f, 0f, 2f), Velocity = new Proto.Vector3(0f, 0f, 30f), HitTick = 60,
        });
        // Tick 45 lies before the casting end at 52, so this interrupts a cast still in progress.
        client.Replay(new Proto.SkillInterrupted { PlayerID = 7, ServerSequence = 21, Tick = 45, Reason = Proto.SkillInterruptReason.Skill });
        client.Replay(new Proto.CooldownReset { SkillID = 3, Tick = 46 });

        SkillActivation activation = client.CurrentActivation!;
        // The activation can still be read after its interrupt. Its casting end is the base tick
        // plus the message's casting time, 40 + 12 = 52.
        Assert.Equal((21, 4, 40, 52), (activation.Sequence, activation.ClientSequence, activation.BaseTick, activation.CastingEndTick));
        Assert.Equal((0.5f, new FVec3(1f, 0f, 2f)), (activation.RootContext.Direction, activation.RootContext.SourcePosition));
        Assert.Same(enemy, activation.Target);
        Assert.NotNull(projectile);
        // The message sets no target position, and the projectile then has the zero vector.
        Assert.Equal((300, 1, 80, 60, FVec3.Zero), (projectile.ID, projectile.Index, projectile.RemoveTime, projectile.HitTick, projectile.TargetPosition));
        Assert.Same(bolt, projectile.Data);
        Assert.Equal(new[] { (21, InterruptReason.Skill) }, interrupts);   // the full cooldown, 45 + 300
        // A reset ends the cooldown at the tick of its own message.
        Assert.Equal(46, skill.CooldownEnd);
        Assert.False(logger.HasProblems, logger.DescribeProblems());
    }

    [Fact]
    public void ServerMessagesNamingWhatTheClientDoesNotKnowAreLoggedAndDropped()
    {
        var logger = new MemoryLogger();
        SkillContext client = Context(9, logger);
        Register(910_005);
        client.CreateSkillFromProto(new Proto.AddSkill { PlayerID = 9, SkillID = 1, SkillTypeID = 910_005 });

        Assert.False(client.Replay(new Proto.SkillActivated { PlayerID = 9, SkillID = 77, Sequence = 1 }, 10, null));
        // This one is valid, so the projectile message after it names a known skill and sequence
        // and only its type is unknown.
        Assert.True(client.Replay(new Proto.SkillActivated { PlayerID = 9, SkillID = 1, Sequence = 2 }, 10, null));
        Assert.Null(client.Replay(new Proto.ProjectileSpawned { ID = 5, Sequence = 2, SkillID = 1, TypeID = -1 }));
        client.Replay(new Proto.SkillTarget { SourcePawnID = 9, SkillSequence = 99, TargetPawnID = 3 }, null);
        client.Replay(new Proto.CooldownReset { SkillID = 78, Tick = 3 });

        // One problem for each dropped message: skill 77, projectile type -1, sequence 99 and
        // skill 78. The accepted activation adds none.
        Assert.Equal(4, logger.Problems.Count());
        Assert.Contains(logger.Problems, p => p.Message == "got activation for non existant skill 77");
    }

    /// <summary>A world that knows nothing: every query answers with its type's default.</summary>
    public class NullWorld : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy derives a class from this one at run time, so it must stay unsealed and
        /// keep a parameterless constructor.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // A value type needs a boxed default, for example 0 for an int. Void also counts as a
            // value type but cannot be instantiated, so it gets null like the reference types.
            Type type = targetMethod!.ReturnType;
            return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
        }
    }
}
