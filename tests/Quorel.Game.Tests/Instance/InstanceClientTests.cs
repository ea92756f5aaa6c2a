/*
 * Tests the client side of a running instance without a server: the frame clock, joining, the
 * pawns in the world, movement, skills and spatial queries. The tests set the synchronised time
 * with Link.At, pass server messages in through Network.Deliver and let Host run frames; results
 * are read from the systems' state or from what Link and Network recorded as sent. Frames are
 * counted from the base tick at 30 per second, so tests that depend on time set both the clock and
 * the base before they spawn or deliver anything. Each class shares the statics collection,
 * because much of this state is static.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Net;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class FrameClockTests : InstanceFixture
{
    [Fact]
    public void TheFrameFollowsTheSynchronisedClockOncePerRenderedFrame()
    {
        // Without a synchronised clock the frame holds its last value.
        Host.RunFrame();
        // At 30 frames per second, 300 is ten seconds after the base tick.
        Assert.Equal(300, Instances.Frame);
        // The clock is moved to 20 while it counts as unsynchronised, so a frame computed from it
        // would show up as a jump.
        Link.IsTimeSyncReady = false;
        Link.At(20);
        Host.RunFrame();
        Assert.Equal(300, Instances.Frame);

        Link.IsTimeSyncReady = true;
        // A new base also drops the frame cached for this rendered frame, so the next read needs
        // no RunFrame.
        Instances.SetBaseFrameTick(NanoTime.Seconds(10.04));
        Link.At(10);
        // 40 ms before frame 0: -1.2 frames, truncated toward zero.
        Assert.Equal(-1, Instances.Frame);
        // SubFrame keeps the fraction that Frame cuts off.
        Assert.Equal(-1.2f, Instances.SubFrame, 3);

        // Two seconds after the base at 10.04, which makes 60 frames.
        Link.At(12.04);
        Host.RunFrame();
        Assert.Equal(60, Instances.Frame);
        // Later reads in the same rendered frame give the same frame though the clock moved on.
        Link.At(13.04);
        Assert.Equal(60, Instances.Frame);
        Host.RunFrame();
        Assert.Equal(90, Instances.Frame);
    }

    [Fact]
    public void ANewBaseTickIsReadAtOnceEvenWithinTheSameRenderedFrame()
    {
        // 100 seconds after a base of zero is frame 3000. With the base moved to 99 only one
        // second has passed, so the frame must become 30.
        Link.At(100);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Assert.Equal(3000, Instances.Frame);

        // The next instance starts its own clock: a frame cached from the old one must not be handed out.
        Instances.SetBaseFrameTick(NanoTime.Seconds(99));
        Instances.BeginJoin("CATACOMBS#3");
        Assert.Equal(30, Instances.Frame);
        // The join brings the catch-up counter onto the new clock as well, so contexts in the new
        // instance do not start from a frame of the old one.
        Assert.Equal(30, Players.NextFrame);
    }

    [Fact]
    public void TheCatchUpAdvancesEveryFrameOnceAndFollowsAClockThatSteppedBack()
    {
        // A participant brings a skill context, so the catch-up has something to advance.
        Network.Deliver(new Proto.AddParticipant { Participant = Participant(Self) });
        Players.UpdateFrames(10);
        // The call brings the counter from 10 to 13, the frame that was asked for.
        Players.UpdateFrames(13);
        Assert.Equal(13, Players.NextFrame);

        // Behind the counter (clock stepped back): the counter follows instead of freezing every context.
        Players.UpdateFrames(5);
        Assert.Equal(5, Players.NextFrame);
        Players.UpdateFrames(6);
        Assert.Equal(6, Players.NextFrame);
    }

    [Fact]
    public void AnEngineTimeBeforeFrameZeroWrapsAsTwosComplement()
    {
        Instances.SetBaseFrameTick(Link.FrameTime);
        // One millisecond before the base is -1000 microseconds, which as an unsigned 32-bit
        // number is 4294966296.
        double before = InstanceSystem.BaseFrameEngineTime - 0.001;
        Assert.Equal(unchecked((uint)-1000), InstanceSystem.EngineTimeToMicrosSinceBaseFrame(before));
        Assert.Equal(2_500_000u, InstanceSystem.EngineTimeToMicrosSinceBaseFrame(InstanceSystem.BaseFrameEngineTime + 2.5));
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class InstanceJoinFlowTests : InstanceFixture
{
    [Fact]
    public void AnUnknownInstanceEndsTheJoinAndChangesNothing()
    {
        ExpectLog(LogType.Error, "Trying to join unknown instance: NOWHERE#2");
        var joining = new List<string>();
        InstanceSystem.OnJoiningInstance += joining.Add;
        // A completed join to TOWN gives the client a current instance, which the failed join must
        // then leave in place.
        Instances.BeginJoin("TOWN");
        Instances.EndJoin();

        Network.Deliver(new Proto.JoiningInstance { InstanceID = "NOWHERE#2", FrameBaseTick = 5 });

        // The joining event is raised for the unknown instance too, so listeners must not take it
        // as proof that the instance exists.
        Assert.Equal(["TOWN", "NOWHERE#2"], joining);
        Assert.False(InstanceSystem.IsJoining);
        Assert.Equal("TOWN", Instances.CurrentInstanceID);
        // The events of the other systems keep flowing.
        int calls = 0;
        // With no join open, Invoke runs the callback at once, which the count shows without
        // running a frame.
        InstanceSystem.Invoke(() => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AJoinTheServerNeverAnswersIsGivenUp()
    {
        ExpectLog(LogType.Error, "timed out");
        ExpectLog(LogType.Warning, "No dialog for");
        Quorel.UI.ConnectionStatusDialog.RegisterTemplate(Host.World);
        Instances.BeginJoin("TOWN");
        // Runs one second past the limit with no JoiningInstance message delivered, so only the
        // timeout can end the join.
        Host.RunSeconds(InstanceSystem.JoinTimeoutSeconds + 1);
        Assert.False(InstanceSystem.IsJoining);
    }

    [Fact]
    public void MatchStateStartsTheMatchOnceAndAResultClearsIt()
    {
        int started = 0;
        MatchSystem.MatchStarted += () => started++;
        // The start time is taken from the synchronised clock, so a known value is set before the
        // phases arrive.
        Link.At(50);
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.StartCountdown });
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        // The repeated Match phase must not raise the event again: it marks the change into the
        // match, not each message.
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Assert.Equal(1, started);
        Assert.Equal(NanoTime.Seconds(50), Match.MatchStartTime);
        Network.Deliver(new Proto.MatchResult { Outcome = Proto.MatchOutcome.Win });
        Assert.False(Match.IsPlayingMatch);
        // A win is also written to the stored settings, where it outlasts the match state that the
        // result clears.
        Assert.Equal(1, StoredSettings.GetInt(MatchSystem.HasWonKey));
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class WorldModelTests : InstanceFixture
{
    [Fact]
    public void ASpawnWithBadDataLeavesNoHalfMadeObject()
    {
        ExpectLog(LogType.Error, "Spawn of character 30");
        ExpectLog(LogType.Error, "Spawn of character 31");
        var badSlot = Player(30, 3);
        // The bad loadout slot and the unknown enemy type make the spawns fail on their data,
        // although both participants exist.
        badSlot.Loadout.Add(new Proto.LoadoutEntry { Slot = 9999, ItemTypeID = 1 });
        Spawn((Participant(30), badSlot), (Participant(31, team: 2), Monster(31, 4, enemyType: 424242)));

        Assert.Empty(Players.Pawns);
        // Both the pawn table and the bodies in the world are checked, since a spawn that fails
        // halfway could leave an object that no table knows.
        Assert.Equal(0, Bodies);
        // The next spawn still works.
        Spawn((Participant(32, team: 2), Monster(32, 5)));
        Assert.IsType<Enemy>(Players.Pawns[32]);
        Assert.Equal(1, Bodies);
    }

    [Fact]
    public void ASecondSpawnOfAnIdReplacesTheFirstAndASpawnWithoutParticipantMakesNothing()
    {
        ExpectLog(LogType.Error, "Trying to spawn a character 40 that already exists!");
        ExpectLog(LogType.Error, "Trying to spawn a character 41 without a participant");
        var spawned = new List<Pawn>();
        PlayerSystem.OnSpawnPawn += spawned.Add;
        Spawn((Participant(40, team: 2), Monster(40, 2)));
        // Participant 40 is still known, so the message alone spawns a second pawn, and its
        // position of x = 3 tells it from the first.
        Network.Deliver(Monster(40, 2, at: new Vector3(3, 0, 0)));
        Network.Deliver(Monster(41, 3));
        Host.RunFrame();

        // The spawn event is raised for both pawns of id 40 but not for 41, and the table ends up
        // with the later one.
        Assert.Equal(2, spawned.Count);
        var pawn = Assert.Single(Players.Pawns).Value;
        Assert.Same(spawned[1], pawn);
        Assert.Equal(3f, pawn.Transform.Position.X);
        Assert.Equal(1, Bodies);
    }

    [Fact]
    public void RemovingAParticipantTakesItsPawnAndContext()
    {
        int removed = 0;
        Players.OnParticipantRemoved += _ => removed++;
        Spawn((Participant(50, team: 2), Monster(50, 2)));
        Network.Deliver(new Proto.RemoveParticipant { ID = 50 });
        Host.RunFrame();
        // One message clears the pawn, its skill context, the participant and the body; the event
        // is raised once for all of it.
        Assert.Equal(1, removed);
        Assert.Empty(Players.Pawns);
        Assert.Empty(Players.SkillContexts);
        Assert.Empty(Players.Participants);
        Assert.Equal(0, Bodies);
    }

    /// <summary>
    /// The null case is an instance without any match state, where the pawn may move. Input is held
    /// back only in the two phases before the match.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(Proto.MatchPhase.WaitingForPlayers, false)]
    [InlineData(Proto.MatchPhase.StartCountdown, false)]
    [InlineData(Proto.MatchPhase.Match, true)]
    [InlineData(Proto.MatchPhase.End, true)]
    public void TheLocalPawnIsMovableUnlessTheMatchIsStillStarting(Proto.MatchPhase? phase, bool movable)
    {
        // The phase arrives before the spawn, so the new pawn has to take it over when it is made.
        if (phase is { } p) Network.Deliver(new Proto.MatchState { Phase = p });
        Spawn((Participant(Self), Player(Self, 1)));
        var local = Assert.IsType<LocalPawn>(Players.LocalPawn);
        Assert.Equal(movable, local.CharacterMotor!.InputEnabled);
        // The change to Match must also reach a pawn that was spawned with its input off.
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Assert.True(local.CharacterMotor.InputEnabled);
    }

    [Fact]
    public void AJoinRemovesThePawnsOfTheInstanceLeft()
    {
        Spawn((Participant(60, team: 2), Monster(60, 2)), (Participant(Self), Player(Self, 1)));
        // Beginning the join is enough to clear the old pawns; the test does not end it, so the
        // removal cannot depend on the join's success.
        Instances.BeginJoin("LOBBY");
        Host.RunFrame();
        Assert.Empty(Players.Pawns);
        Assert.Null(Players.LocalPawn);
        Assert.Equal(0, Bodies);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class MovementTests : InstanceFixture
{
    /// <summary>
    /// The results agree with reading a - b as a signed 32-bit number: 3 - 0xFFFF_FFF0 wraps to 19,
    /// which is newer, and the other way round gives -19. Equal stamps give 0 and are not newer.
    /// </summary>
    [Theory]
    [InlineData(10u, 5u, true)]
    [InlineData(5u, 5u, false)]
    [InlineData(4u, 5u, false)]
    // Past the 32-bit wrap (about 71.6 minutes in one instance) a new stamp is still newer.
    [InlineData(3u, 0xFFFF_FFF0u, true)]
    [InlineData(0xFFFF_FFF0u, 3u, false)]
    public void TimestampsCompareAcrossTheWrap(uint a, uint b, bool newer) => Assert.Equal(newer, PlayerPredictor.IsNewer(a, b));

    [Fact]
    public void ARemotePawnTakesRecordsAcrossTheWrapAndKeepsOnlySaneLatency()
    {
        // Pawns are looked up by participant, 70, while movement records carry the pawn's own id,
        // 9.
        Spawn((Participant(70), Player(70, 9)));
        var predictor = Players.Pawns[70].GetComponent<PlayerPredictor>()!;
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Link.At(10);
        // A stamp about 71 minutes old on this clock: a huge "latency" that is really a clock step.
        Network.Deliver(Record(9, 0xFFFF_FF00u, 1));
        // The record is kept as a sample, as the count of 2 below shows, but its latency is left
        // out of the average.
        Assert.Equal(0, predictor.AverageLatency);
        Network.Deliver(Record(9, 9_950_000u, 2));
        Assert.Equal(2, predictor.SampleCount);
        // The clock stands at 10 s and the stamp at 9.95 s, so the latency is 50 ms, held in
        // nanoseconds. It would be far off if the first record had counted.
        Assert.Equal(50_000_000, predictor.AverageLatency, 0);
        // The own pawn never takes relayed movement, and an older record is dropped.
        Network.Deliver(Record(9, 9_900_000u, 3));
        Assert.Equal(2, predictor.SampleCount);
    }

    [Fact]
    public void OneRecordPerPawnGoesOutLateInTheFrameWithCoordinatesKeptInRange()
    {
        ExpectLog(LogType.Warning, "clamped");
        Players.EnqueuePhysUpdateForSend(new Proto.PhysUpdate { ID = 1, X = 1 });
        // The later update for the same pawn replaces the waiting one, so one record goes out,
        // with 600 and -700 brought to the ends of the allowed range.
        Players.EnqueuePhysUpdateForSend(new Proto.PhysUpdate { ID = 1, X = 600, Z = -700 });
        Players.SendPhysUpdates();
        // A lone record is sent by itself; two or more go out together as one bundle, as below.
        var sent = Assert.Single(Link.Updates);
        Assert.Equal(PlayerSystem.MaxCoordinate, sent.X);
        Assert.Equal(PlayerSystem.MinCoordinate, sent.Z);

        Players.EnqueuePhysUpdateForSend(new Proto.PhysUpdate { ID = 1 });
        Players.EnqueuePhysUpdateForSend(new Proto.PhysUpdate { ID = 2 });
        Players.SendPhysUpdates();
        Assert.Equal(2, Assert.Single(Link.Bundles).Updates.Length);
        // Sending empties the queue, so a second call has nothing left and adds no bundle.
        Players.SendPhysUpdates();
        Assert.Single(Link.Bundles);
    }

    [Fact]
    public void TheLocalPawnWalksWhereTheInputPointsAndReportsIt()
    {
        var floor = new GameObject("Floor") { Layer = Engine.Physics.PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(40, 1, 40);
        Spawn((Participant(Self), Player(Self, 1)));
        var local = Players.LocalPawn!;
        Assert.True(local.Speed > 0);
        for (int i = 0; i < 60; i++)
        {
            // Input is given before each frame, so movement and report both happen in the frame
            // that follows.
            local.Move(1, new Vector2(0, 1), new Vector2(0, 1), false);
            Host.RunFrame();
        }
        // The bounds take sixty frames as about one second of walking, with room for getting up to
        // speed.
        Assert.InRange(local.Transform.Position.Z, local.Speed * 0.7f, local.Speed * 1.2f);
        Assert.InRange(local.Transform.Position.Y, -0.05f, 0.05f);
        // Close to one report per frame is expected, and the fifty allows for a few frames without
        // one.
        Assert.True(Link.Updates.Count >= 50);
        Assert.True(Link.Updates[^1].Z > 1);
        Assert.Equal(Proto.CharacterState.Running, Link.Updates[^1].CharacterState);
    }

    [Fact]
    public void ARemotePawnIsDrawnBehindTheSenderThenGlidesForTwoSecondsButNotThroughAWall()
    {
        Spawn((Participant(80), Player(80, 8)));
        var pawn = Players.Pawns[80];
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Link.At(10);
        Network.Deliver(Record(8, 9_000_000u, 0), Record(8, 9_500_000u, 0.5f));
        // Latency 0.75 s on average, plus the fixed 60 ms: drawn at 9.19 s, between the two samples.
        Host.RunFrame();
        // The drawn time is 0.19 s into a gap of 0.5 s during which x grows by 0.5, so
        // interpolation gives 0.19.
        Assert.Equal(0.19f, pawn.Transform.Position.X, 2);
        Link.At(11);
        Host.RunFrame();
        // The clock at 11 draws the pawn at 10.19 s, which is 0.69 s past the last sample. Gliding
        // on from x = 0.5 at one unit per second gives 1.19.
        Assert.Equal(1.19f, pawn.Transform.Position.X, 2);
        Link.At(13);
        Host.RunFrame();
        // Drawn at 12.19 s, the pawn is 2.69 s past its last sample and beyond the two seconds of
        // gliding, so it stands at that sample's position with no velocity.
        Assert.Equal(0.5f, pawn.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, pawn.GetComponent<PlayerPredictor>()!.Velocity);

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(1.5f, 1, 0);
        wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.2f, 3, 3);
        // Drawn at 11.19 s the pawn is gliding again, and 1.69 s on from x = 0.5 would take it to
        // 2.19, through the wall at 1.5.
        Link.At(12);
        Host.RunFrame();
        Host.RunFrame();
        Assert.True(pawn.Transform.Position.X < 1.5f);
    }

    /// <summary>
    /// The id is the pawn's own, the stamp is in microseconds since the base frame, and RotW = 1
    /// with the rest zero means no rotation.
    /// </summary>
    private static Proto.PhysUpdate Record(byte id, uint stamp, float x) => new() { ID = id, Timestamp = stamp, X = x, RotW = 1 };
}

[Collection(GameStaticsCollection.Name)]
public sealed class SkillUseTests : InstanceFixture
{
    [Fact]
    public void ACastTheServerRefusesStopsItsPresentationAndShowsNoCooldown()
    {
        // Clock and base are fixed before the spawn, so the cast's frames are counted from frame
        // 600.
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Spawn((Participant(Self), Player(Self, 1)));
        Network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = 5, SkillTypeID = 21, Index = 1 });
        var local = Players.LocalPawn!;
        var skill = Players.SkillContexts[Self].Skills[5];

        local.Skills!.UseSkill(Players, skill, Vector3.UnitZ, skill.Data.Aiming, false);
        // The second cast is sent without waiting for an answer to the first, so two numbered
        // requests are open and a refusal has to name the one it means.
        local.Skills.UseSkill(Players, skill, Vector3.UnitZ, skill.Data.Aiming, false);
        var requests = Network.SentOf<Proto.ActivateSkill>().ToList();
        Assert.Equal([1, 2], requests.Select(r => r.Sequence));
        // The cooldown and the cast kit are shown ahead of the server's answer, which is why a
        // refusal has to take them back.
        Assert.True(skill.EstimatedEndTime > 0);
        Assert.True(local.Kits.IsTracked(skill.Data.CastKit!));

        Network.Deliver(new Proto.SkillActivationRejected { SkillID = 5, Sequence = 2 });
        Assert.Equal(0f, skill.EstimatedEndTime);
        Assert.False(local.Kits.IsTracked(skill.Data.CastKit!));
        // Only the refused request is dropped; the first still waits for its answer.
        Assert.Equal([1], local.Skills.Pending.Keys);
    }

    [Fact]
    public void AnotherPlayerRaisingTheBodyTheLocalPlayerRaisesInterruptsTheOwnResurrectCast()
    {
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Spawn((Participant(Self), Player(Self, 1)), (Participant(71), Player(71, 8)));
        var resurrect = GameData.Config.ResurrectSkill!;
        Network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = 9, SkillTypeID = resurrect.ID, Index = 5 });
        // The damage puts the target down, so that there is a body to raise.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 71, Delta = -500 });
        var context = Players.SkillContexts[Self];
        var skill = context.Skills[9];
        Network.Deliver(new Proto.SkillActivated { PlayerID = Self, SkillID = 9, Sequence = 40, TargetPlayerID = 71 });
        // One tick passes so that the context reaches a frame in which the cast is running;
        // without it there would be nothing to interrupt.
        Link.At(20 + 1.0 / InstanceSystem.TickRate);
        Host.RunFrame();
        Assert.True(context.IsActivating(skill, InstanceSystem.CurrentFrame), "The resurrect cast is not running");

        // Player 70 raises the body, not the local player, so the own cast on it has lost its
        // purpose.
        Network.Deliver(new Proto.Resurrected { EntityID = 71, ResurrecterID = 70 });
        var interrupt = Assert.Single(Network.SentOf<Proto.RequestSelfInterrupt>());
        // The request carries the sequence of the server's SkillActivated message, which ties it
        // to that cast.
        Assert.Equal(40, interrupt.ServerSequence);
        // The cancellation is also entered in the local context at once, without waiting for the
        // server.
        Assert.True(context.IsCancellationRequested(skill, InstanceSystem.CurrentFrame));
    }

    [Fact]
    public void AFallenPlayerNearbyCanBeRaisedUntilItIsUpOrTheLocalPlayerWalksAway()
    {
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Spawn((Participant(Self), Player(Self, 1)), (Participant(71), Player(71, 8, new Vector3(1.5f, 0, 0))));
        var seen = new List<bool>();
        // The list records each change of the status, so three frames in the same state must add
        // nothing to it.
        Players.ResurrectStatusChanged += seen.Add;
        Host.RunFrames(3);
        // The player stands 1.5 away but is alive, so being near is not enough.
        Assert.Empty(seen);

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 71, Delta = -500 });
        Host.RunFrames(3);
        Assert.Equal([true], seen);

        // Up again: the sphere goes, and the button with it.
        Network.Deliver(new Proto.Resurrected { EntityID = 71, ResurrecterID = 70 }, new Proto.HealthChange { TargetPlayerID = 71, Delta = 600 });
        Host.RunFrames(3);
        Assert.Equal([true, false], seen);

        // Down again far off: nothing until the player comes near.
        Players.LocalPawn!.SetPosition(new Vector3(20, 0, 0));
        // The local player is far off before the body falls, so no contact remains from the
        // earlier place.
        Host.RunFrames(2);
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 71, Delta = -500 });
        Host.RunFrames(3);
        Assert.Equal([true, false], seen);
        Players.LocalPawn.SetPosition(new Vector3(1, 0, 0));
        Host.RunFrames(3);
        Assert.Equal([true, false, true], seen);
    }

    [Fact]
    public void AChannelledSkillPlaysItsPostActionKitWhenTheChannelEnds()
    {
        var post = new KitRow { IDText = "test-post", PosVFX = EffectLibrary.Death };
        // A channel of 0.5 s is 15 ticks and the post action another 9, so the channel ends at
        // tick 15 and the whole skill at tick 24.
        var row = new SkillRow { ID = 910_301, IDText = "test-channel", Name = "test-channel", Aiming = AimingType.None, ChannelTime = 0.5f, PostAcTime = 0.3f, PostAcKit = post };
        GameData.Skills = [.. GameData.Skills, row];
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Spawn((Participant(Self), Player(Self, 1)), (Participant(70), Player(70, 8)));
        Network.Deliver(new Proto.AddSkill { PlayerID = 70, SkillID = 6, SkillTypeID = row.ID, Index = 1 });
        // Counts the scene's root objects named after the effect. The prefix comparison also finds
        // clones, whose names carry a suffix.
        int Posts() => Host.World.ActiveScene.GetRootObjects().Count(o => o.Name.StartsWith(EffectLibrary.Death, StringComparison.Ordinal));

        Network.Deliver(new Proto.SkillActivated { PlayerID = 70, SkillID = 6, Sequence = 3 });
        // A stuttering frame rate: the frame after the channel's last one comes two ticks late and finds the rules
        // already past the channel's end.
        foreach (int ticks in new[] { 5, 10, 14, 17, 22, 26 })
        {
            // The extra half tick puts the clock in the middle of a tick, so rounding cannot land
            // on a neighbour.
            Link.At(20 + (ticks + 0.5) / InstanceSystem.TickRate);
            Host.RunFrame();
            if (ticks < 15) Assert.Equal(0, Posts());
        }
        // The kit has to play although no frame ran at tick 15 or 16, and the later frames at 17,
        // 22 and 26 must not play it again.
        Assert.Equal(1, Posts());
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class WorldQueryTests : InstanceFixture
{
    public WorldQueryTests()
    {
        // Pawn 1 stands 5 ahead, pawn 2 stands 5 to the right and 2 up, and pawn 3 of team 0
        // stands 3 to the left. The edge cases below rest on these numbers.
        Spawn((Participant(1, team: 2), Monster(1, 1, at: new Vector3(0, 0, 5))),
            (Participant(2, team: 2), Monster(2, 2, at: new Vector3(5, 2, 0))),
            (Participant(3, team: 0), Monster(3, 3, at: new Vector3(-3, 0, 0))));
    }

    /// <summary>
    /// Returns the owners in the order the query gives them, and the tests compare that order too.
    /// </summary>
    private List<int> Circle(float radius, float height)
    {
        var into = new List<PositionInfo>();
        Players.QueryTargetsInCircle(into, 0, FVec3.Zero, radius, height);
        return into.Select(p => p.Target!.Owner).ToList();
    }

    [Fact]
    public void CirclesIncludeTheirEdgeAndConesExcludeTheirs()
    {
        // Pawns 1 and 2 are exactly 5 away and pawn 2 exactly 2 up, so both limits are inclusive.
        // The radius is measured flat: in space pawn 2 is about 5.39 away. A height of 1.99 loses
        // pawn 2, and a radius of 4.99 leaves only pawn 3.
        Assert.Equal([1, 2, 3], Circle(5, 2));
        Assert.Equal([1, 3], Circle(5, 1.99f));
        Assert.Equal([3], Circle(4.99f, 2));

        var cone = new List<PositionInfo>();
        // Pawn 2 stands at 90 degrees from +Z: a 180-degree cone has it on its edge, so leaves it out.
        Players.QueryTargetsInCone(cone, 0, FVec3.Zero, 10, 0, 180, 5);
        // Pawn 3 lies at 90 degrees on the other side and is left out in the same way.
        Assert.Equal([1], cone.Select(p => p.Target!.Owner));
    }

    [Fact]
    public void RaysHitFromInsideAtZeroAndARayOfNoLengthOnlyWhatItStartsIn()
    {
        var hits = new List<RayHitInfo>();
        Players.QueryTargetsInRay(hits, 0, new FVec3(0, 0, 0), new FVec3(0, 0, 10), 0);
        var hit = Assert.Single(hits);
        Assert.Equal(1, hit.Target.Owner);
        // T is the fraction of the ray's length: 0.45 of 10 is 4.5, where the ray enters pawn 1,
        // half a unit before its centre at 5.
        Assert.Equal(0.45f, hit.T, 3);

        hits.Clear();
        // Start and end are the same point, 0.1 from the centre of pawn 1 and so inside it, which
        // gives a hit at T = 0 although the ray has no direction.
        Players.QueryTargetsInRay(hits, 0, new FVec3(0, 0, 5.1f), new FVec3(0, 0, 5.1f), 0);
        Assert.Equal(0f, Assert.Single(hits).T);
        hits.Clear();
        // This point is 3 from pawn 1 and farther from the others, so it lies in none of them.
        Players.QueryTargetsInRay(hits, 0, new FVec3(0, 0, 2), new FVec3(0, 0, 2), 0);
        Assert.Empty(hits);
    }

    [Fact]
    public void TeamsIdsAndAlliesFollowTheTables()
    {
        var monster = Players.SkillContexts[1];
        var neutral = Players.SkillContexts[3];
        // Team 0 is neither hostile nor friendly toward team 2, so a false from one check does not
        // imply a true from the other.
        Assert.False(Players.IsHostileTo(neutral, monster));
        Assert.False(Players.IsFriendlyTo(neutral, monster));
        Assert.True(Players.IsFriendlyTo(monster, Players.SkillContexts[2]));
        // Locally allocated ids count down from -1.
        Assert.Equal([-1, -2, -3], new[] { Players.AllocID(), Players.AllocID(), Players.AllocID() });

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 2, Delta = -5, MaxHealth = 0 });
        // A maximum of 0 counts as whole rather than dividing by nothing; the hurt one is the lowest.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 1, Delta = -4 });
        Assert.True(Players.TryFindLowestHealthAlly(monster, out var lowest));
        // The search includes the asking pawn itself, since monster 1 is found as its own lowest
        // ally.
        Assert.Equal(1, lowest!.Owner);
        // This kills the monster. A dead pawn is passed over even when it is the one asking, so
        // pawn 2 is found instead.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 1, Delta = -20 });
        Assert.True(Players.Pawns[1].IsDead);
        Assert.True(Players.TryFindLowestHealthAlly(monster, out lowest));
        Assert.Equal(2, lowest!.Owner);
    }
}
