/*
 * Tests TalentSystem, which decides what can be bought and when the HUD highlights it, and
 * TutorialSystem, which steps the player through the tutorial. Both are driven from outside:
 * server messages go in through Network.Deliver, game events through direct calls, and time
 * through frames. MetaServices supplies a FakeHud that logs each switch as text, so tests can
 * check the order of calls as well as their values. The tutorial tests also collect its static
 * events in a list and read its log entries to see which steps started.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

/// <summary>Records the HUD switches the talents and the tutorial drive.</summary>
public sealed class FakeHud : IMetaHud
{
    /// <summary>
    /// Entries are a short name and the flag as .NET prints it, for example "talents True", in the
    /// order of the calls.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void ChangeTalentHighlights(bool enable) => Calls.Add("talents " + enable);
    public void EnableMovementJoystickHighlight(bool enable) => Calls.Add("move " + enable);
    public void EnableRotationJoystickHighlight(bool enable) => Calls.Add("rotate " + enable);
    public void EnableMainSkillHighlight(bool enable) => Calls.Add("main " + enable);
    public void EnableSecondarySkillHighlight(bool enable) => Calls.Add("secondary " + enable);
    public void EnableChat(bool enable) => Calls.Add("chat " + enable);
}

[Collection(GameStaticsCollection.Name)]
public sealed class TalentTests : MetaFixture
{
    private const int Copper = 9;
    private readonly TalentSystem m_talents;
    private readonly FakeHud m_hud = new();
    private LocalPawnInfo? m_pawn;

    public TalentTests()
    {
        Add<Inventory>();
        m_talents = Add<TalentSystem>();
        // This frame runs before the HUD is connected, so switches made during start-up do not
        // show up in the recorded calls.
        Host.RunFrame();
        MetaServices.Hud = () => m_hud;
        // The function reads the field on each call, so a test can set or change the pawn later;
        // until then there is none.
        MetaServices.LocalPawn = () => m_pawn;
    }

    private static TalentRow Talent(string idText) => GameData.Talents.Single(t => t.IDText == idText);

    /// <summary>
    /// A warrior of player 7, with its class given as an item in the class slot.
    /// </summary>
    private static LocalPawnInfo Pawn(int level) => new(7, level, [new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = GameData.Config.WarriorClassID }]);

    /// <summary>
    /// Each number becomes a stack of its own, with item IDs from 100 upwards, and the result
    /// arrives as an inventory message from the server.
    /// </summary>
    private void Hold(params long[] copperStacks) =>
        Network.Deliver(new Proto.Inventory { Items = { copperStacks.Select((n, i) => new Item { ItemID = 100 + i, TypeID = Copper, StackSize = n }) } });

    /// <summary>
    /// The first two rows put the price of toughness at exactly 30. The shout rows drop one
    /// condition at a time: without talent 1, or at level 1, even 60 copper does not help. The
    /// strike costs nothing.
    /// </summary>
    public static TheoryData<string, int, long[], int[], bool> Purchasable => new()
    {
        // talent, pawn level, copper stacks, unlocked talents, purchasable
        { "TAL_WAR_TOUGHNESS_1", 1, [30], [], true },
        { "TAL_WAR_TOUGHNESS_1", 1, [29], [], false },
        // The server spends across stacks, so they count together.
        { "TAL_WAR_SHOUT_1", 2, [30, 25], [1], true },
        { "TAL_WAR_SHOUT_1", 2, [60], [], false },
        { "TAL_WAR_SHOUT_1", 1, [60], [1], false },
        { "TAL_WAR_STRIKE_1", 1, [], [], true },
    };

    [Theory]
    [MemberData(nameof(Purchasable))]
    public void TheRuleWeighsPrerequisitesCurrencyAndLevel(string talent, int level, long[] copper, int[] unlocked, bool expected)
    {
        m_pawn = Pawn(level);
        Hold(copper);
        Network.Deliver(new Talents { UnlockedTalents = { unlocked.Select(id => new TalentInfo { TalentID = id, Rank = 1 }) } });
        Assert.Equal(expected, m_talents.IsTalentPurchasable(Talent(talent)));
    }

    [Fact]
    public void WithoutAPawnNothingIsPurchasableOrHighlighted()
    {
        Hold(500);
        // The strike is free and open at level 1, so only the missing pawn can be the reason for
        // the refusal.
        Assert.False(m_talents.IsTalentPurchasable(Talent("TAL_WAR_STRIKE_1")));
        Network.Deliver(new Talents { UnlockedTalents = { new TalentInfo { TalentID = 1, Rank = 1 } } });
        // The talent message still makes one HUD call, which switches the highlight off.
        Assert.Equal(["talents False"], m_hud.Calls);
    }

    [Fact]
    public void RanksFollowTheServerAndAnEmptyListEmpties()
    {
        m_pawn = Pawn(1);
        Hold(100);
        // The pawn has money and there is a free talent, but no talent message has arrived from
        // the server yet.
        Assert.False(m_talents.HasAvailableTalents());
        // The second change for talent 3 must replace its rank, not add an entry, so three changes
        // leave two talents in the order they first came.
        Network.Deliver(new TalentChange { TalentID = 3, Rank = 1 }, new TalentChange { TalentID = 3, Rank = 2 }, new TalentChange { TalentID = 1, Rank = 1 });
        Assert.Equal([(3, 2), (1, 1)], m_talents.UnlockedTalents.Select(t => (t.TalentID, t.Rank)));
        Assert.Equal(2, m_talents.GetTalentLevel(3));
        // The free strike stays buyable until it is owned; the shout then needs level 2.
        Assert.Equal(["talents True", "talents True", "talents False"], m_hud.Calls);

        // A Talents message is the full list and replaces what was known; an empty one therefore
        // removes everything.
        Network.Deliver(new Talents());
        Assert.False(m_talents.IsTalentUnlocked(3));
    }

    [Fact]
    public void AnEnabledTutorialOwnsTheTalentHighlight()
    {
        m_pawn = Pawn(2);
        Add<TutorialSystem>();
        Host.RunFrame();
        // Without a tutorial this change would switch the highlight, as would be seen in the HUD
        // calls; the spawn below must stay silent too.
        Network.Deliver(new TalentChange { TalentID = 1, Rank = 1 });
        m_talents.OnSpawnLocalPlayerPawn();
        Assert.Empty(m_hud.Calls);
    }

    [Fact]
    public void OnlyTheLocalPlayersLevelUpCounts()
    {
        var levels = Add<XPLevels>();
        m_pawn = Pawn(1);
        // The local pawn belongs to player 7, so a level-up of player 8 must leave no trace in the
        // log.
        levels.OnLevelUp(playerID: 8, 1, 2);
        Assert.DoesNotContain(LogEntries, e => e.Condition.Contains("Level 1 -> 2"));
        levels.OnLevelUp(playerID: 7, 1, 2);
        Assert.Contains(LogEntries, e => e.Condition.Contains("Level 1 -> 2"));
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class TutorialTests : MetaFixture
{
    private readonly TutorialSystem m_tutorial;
    private readonly FakeHud m_hud = new();
    private readonly List<string> m_events = new();

    public TutorialTests()
    {
        m_tutorial = Add<TutorialSystem>();
        // The sequence is set before the first frame runs. Both its delays are one second, the
        // basis for the frame counts in the tests below.
        m_tutorial.m_tutorialSequence = TutorialSequence.CreateDefault(triggerIn: 1f, skipIn: 1f);
        Host.RunFrame();
        MetaServices.Hud = () => m_hud;
        TutorialSystem.OnBotJoinedParty += first => m_events.Add("bot " + first);
        TutorialSystem.OnBossKilled += () => m_events.Add("boss");
        TutorialSystem.OnSecondMonsterPackKilled += () => m_events.Add("second pack");
        TutorialSystem.OnRemoveBotsFromPartyUI += () => m_events.Add("hide bots");
    }

    /// <summary>
    /// A null step leaves FtueStep unset in the message, which is not the same as sending 0. User 7
    /// is the local player.
    /// </summary>
    private void Position(int? step, int userID = 7)
    {
        var info = new PlayerInfo { UserID = userID };
        if (step is int s) info.FtueStep = s;
        Network.Deliver(info);
    }

    /// <summary>
    /// Steps the tutorial directly with a fixed time, so the outcome does not depend on the host's
    /// frame length.
    /// </summary>
    private void Frames(int count, float delta = 0.4f)
    {
        for (int i = 0; i < count; i++) m_tutorial.FrameStep(delta);
    }

    /// <summary>
    /// Takes the last two characters of the entry and trims them, so both one-digit and two-digit
    /// step numbers come out right.
    /// </summary>
    private IEnumerable<string> Started() =>
        LogEntries.Where(e => e.Condition.StartsWith("(Tutorial)Starting new tutorial: ", StringComparison.Ordinal)).Select(e => e.Condition[^2..].Trim());

    /// <summary>
    /// Step 12 is the last that runs; 13, -1 and an unset step all switch the sequencer off,
    /// without marking the tutorial as done.
    /// </summary>
    [Theory]
    [InlineData(13, false)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    [InlineData(12, true)]
    public void ThePositionFromTheServerSwitchesTheSequencer(int? step, bool enabled)
    {
        Position(step);
        Assert.Equal(enabled, m_tutorial.Enabled);
        Assert.False(m_tutorial.IsTutorialDone);
        // Another player's position is not this player's.
        Position(0, userID: 99);
        Assert.Equal(enabled, m_tutorial.Enabled);
        // A sequencer that was switched off also stops listening, so no later position can start
        // it again.
        if (!enabled) Assert.Equal(0, Network.ListenerCount<PlayerInfo>());
    }

    /// <summary>
    /// The first index is inclusive: a sequencer starting at 10 plays 10 but not 9.
    /// </summary>
    [Theory]
    [InlineData(0, 9, true)]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(12, 11, false)]
    [InlineData(12, 12, true)]
    public void EachScenesSequencerPlaysOnlyItsOwnPart(int first, int step, bool enabled)
    {
        m_tutorial.m_firstIndex = first;
        Position(step);
        Assert.Equal(enabled, m_tutorial.Enabled);
    }

    [Fact]
    public void MovingCastingAndBuyingATalentReachTheSequencer()
    {
        Position(1);
        m_tutorial.OnMovementPressed(1);
        m_tutorial.OnSkillActivationSent();
        m_tutorial.OnSkillActivationSent();
        Assert.True(m_tutorial.PlayerMoved);
        Assert.True(m_tutorial.HasAttackedEnoughToPassFirstEncounter);

        // Only a purchase at the talent step counts, and tells the server the next position.
        m_tutorial.OnTalentPurchaseRequested();
        Assert.False(m_tutorial.PurchasedTalent);
        Assert.Empty(Network.SentOf<SetFTUEStep>());
        Position(TutorialSystem.TalentStepIndex);
        m_tutorial.OnTalentPurchaseRequested();
        Assert.True(m_tutorial.PurchasedTalent);
        Assert.Equal(11, Network.SentOf<SetFTUEStep>().Single().Step);
    }

    [Fact]
    public void ATimerTriggerFiresOnTheFourthFrameOfFourTenths()
    {
        Position(1);
        // Three frames make 1.2 seconds, already past the one-second trigger, yet the step starts
        // only on the fourth. The test pins down that extra frame.
        Frames(3);
        Assert.Null(m_tutorial.ActiveStep);
        Frames(1);
        Assert.Equal(TutorialStep.Movement, m_tutorial.ActiveStep?.TutorialStep);
        Assert.Equal(["move True"], m_hud.Calls);

        // The rule's timer counts only once the stick was pressed.
        Frames(10);
        Assert.Equal(TutorialStep.Movement, m_tutorial.ActiveStep?.TutorialStep);
        m_tutorial.PlayerMoved = true;
        Frames(4);
        Assert.Null(m_tutorial.ActiveStep);
        Assert.Equal(2, m_tutorial.GetCurrentTutorialIndex());
        Assert.Equal(["move True", "move False"], m_hud.Calls);
    }

    [Fact]
    public void TheFirstStepsPassAtOnce()
    {
        Position(0);
        // The first frame starts step 0, which hides the bots and the chat; the second one moves
        // on to step 1.
        Frames(1);
        Assert.Equal(["hide bots"], m_events);
        Assert.Equal(["chat False"], m_hud.Calls);
        Frames(1);
        Assert.Equal(1, m_tutorial.GetCurrentTutorialIndex());
    }

    [Fact]
    public void MeetingTheFirstBotEarlySkipsAheadRunningTheSkippedCallbacks()
    {
        Position(2);
        var bot = Add<PlayerTutorialListener_BotEncounter>();
        // The listener learns the bot's class from this loadout, so it has to be set before the
        // trigger is entered.
        bot.BotLoadout = () => [new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = GameData.Config.HealerClassID }];
        bot.OnPlayerTriggerEnter();
        Assert.Equal(5, m_tutorial.GetCurrentTutorialIndex());
        Assert.Null(m_tutorial.ActiveStep);
        // The steps between are started and ended one by one, not jumped over. Their ending
        // callbacks leave the highlights off, hence the three False calls.
        Assert.Equal(["3", "4", "5"], Started());
        Assert.Equal(["rotate False", "main False", "secondary False"], m_hud.Calls);
        Assert.Equal(GameData.Config.HealerClassID, m_tutorial.FirstBotClass?.ID);

        // FirstBot waits for its own delay, then greets with the class's sound, and adds the bot when it ends.
        var sounds = new List<string>();
        TutorialSystem.PlaySound = sounds.Add;
        // Four frames use up the trigger delay and start the greeting; the next four use up the
        // skip delay and end the step.
        Frames(4);
        Assert.Equal([m_tutorial.FirstHealerSFX!], sounds);
        Frames(4);
        Assert.Equal(["bot True"], m_events);
        // The sequence is already past step 5, and skipping to an earlier step must not move it
        // back.
        m_tutorial.SkipUntil(5);
        Assert.Equal(6, m_tutorial.GetCurrentTutorialIndex());
    }

    [Fact]
    public void ABotOfAClassWithoutAGreetingIsCountedAndPlaysNothing()
    {
        ExpectLog(LogType.Warning, "Tutorial bot without a class");
        Position(5);
        var sounds = new List<string>();
        TutorialSystem.PlaySound = sounds.Add;
        // No loadout is given, so no class can be found for this bot.
        var bot = Add<PlayerTutorialListener_BotEncounter>();
        bot.OnPlayerTriggerEnter();
        Host.RunFrame();
        Assert.Equal(1, m_tutorial.NumberOfBotEncounters);
        Assert.False(EngineObject.Alive(bot));
        // Ten frames cover both delays of the step, so a greeting would have been played by now.
        Frames(10);
        Assert.Empty(sounds);
    }

    [Fact]
    public void KillsCountByPositionAndTheBossSkipsToThePortal()
    {
        Position(6);
        m_tutorial.OnEnemyDied(5);
        m_tutorial.OnEnemyDied(5);
        Assert.Empty(m_events);
        // The first two kills raise nothing; the third and the fourth each raise the event, which
        // is why it appears twice.
        m_tutorial.OnEnemyDied(5);
        m_tutorial.OnEnemyDied(5);
        Assert.Equal(["second pack", "second pack"], m_events);

        // The server's position sets the sequence back to 3, so the boss's death has steps to
        // skip.
        Position(3);
        m_tutorial.OnEnemyDied(TutorialSystem.FinalBossEnemyID);
        Assert.Equal(9, m_tutorial.GetCurrentTutorialIndex());
        Assert.Null(m_tutorial.ActiveStep);
        Assert.True(m_tutorial.HasKilledFinalBoss);
        Assert.Contains("bot False", m_events);
        // The callbacks of the skipped steps run first, and the boss event comes last.
        Assert.Equal("boss", m_events[^1]);

        m_events.Clear();
        // A second death of the boss must not raise its events again.
        m_tutorial.OnEnemyDied(TutorialSystem.FinalBossEnemyID);
        Assert.Empty(m_events);
    }

    [Fact]
    public void TheLastStepReportsItsPositionAndStays()
    {
        Position(12);
        Frames(4);
        Assert.True(m_tutorial.IsTutorialDone);
        Assert.Equal(12, Network.SentOf<SetFTUEStep>().Single().Step);
        // Eight more seconds pass without the position being sent a second time.
        Frames(20);
        Assert.True(m_tutorial.IsTutorialDone);
        Assert.Single(Network.SentOf<SetFTUEStep>());
    }
}
