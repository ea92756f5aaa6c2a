using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.Platforms;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Meta;

/// <summary>
/// A new character's first steps, headless against local play: the tutorial dungeon walked from its start past both
/// packs and both companions to the tomb warden and out by the portal, then the town's part: a talent, the NPC's
/// quest and the last step, which stays.
/// </summary>
public sealed class TutorialTests
{
    private const int WarriorClass = 1;

    // This test walks the tutorial's steps; whether a new player comes through its fights alive is the seeded
    // server test's to say. The scripted strike aims at one skeleton of a pack while both hit back, so here the
    // server mends the player at half health.
    private static void Mend(LocalGame game, LocalPawn local)
    {
        if (local.Health > local.MaxHealth / 2) return;
        game.Server.HealLocalPlayer();
    }
    private const int Toughness = 3;
    private const string WarriorStrike = "SK_WAR_STRIKE";

    [Fact]
    public void ANewCharacterWalksThroughTheTutorialDungeonAndTheTownToItsLastStep()
    {
        using var game = new LocalGame();
        game.EnterWorldWithANewCharacter(WarriorClass, "Tutorial Hero");
        var players = game.Joined("TUTORIAL#");
        Assert.Equal(TutorialMap.SceneName, game.Host.World.ActiveScene.Name);
        var tutorial = game.Until(() => TutorialSystem.Instance is { ActiveStep.TutorialStep: TutorialStep.Movement } t ? t : null, "The movement step");
        Assert.Equal(1, tutorial.GetCurrentTutorialIndex());
        // The tutor says what to do, and the game stays playable meanwhile.
        var words = game.Until(() => DialogManager.Instance?.Stacked.OfType<TutorialDialog>().FirstOrDefault(), "The tutor's words");
        // On a desktop the hint names the movement keys instead of the stick.
        Assert.Equal("FTUE_MOVEMENT_KEYS", words.m_text!.TextID);
        Assert.False(DialogManager.Instance!.IgnoreInput);
        // The usage-statistics question, not answered before entering, waits out the fight: it holds every input.
        Assert.True(OPolicyGuard.PopupPending);
        Assert.Null(game.Host.World.FindComponents<GenericDialog>().FirstOrDefault(d => d.IsActiveAndEnabled));
        var bots = new List<bool>();
        TutorialSystem.OnBotJoinedParty += bots.Add;

        var local = players.LocalPawn!;
        var strike = players.SkillContexts[local.ID].Skills.Values.First(s => s.Data.IDText == WarriorStrike);
        // Walking ends the movement step; the first pack's reach starts the first encounter.
        // The pack may come out to meet the player and stand in the way: either ends the walk.
        game.Walk(local, TutorialMap.FirstPack[0] with { X = 0 }, reach: 2.5f);
        Assert.True(tutorial.PlayerMoved);
        game.Until(() => tutorial.HasEncounteredFirstMonsterPack, "The first pack's zone");
        foreach (var at in TutorialMap.FirstPack) game.FightUntilDead(players, local, Nearest(players, local, at), strike, betweenFrames: () => Mend(game, local));
        Assert.True(tutorial.PlayerAttackCount > 1);

        // The companions wait in their alcoves: meeting each skips ahead to its step, which adds it to the party.
        Meet(game, local, tutorial, players, 0);
        game.Until(() => bots.Count == 1, "The first companion joining");
        // Its frame, hidden until it joins, shows the health of its body.
        var first = players.Pawns.Values.OfType<RemotePawn>().Where(p => players.Participants[p.ID].IsPlayerBot).MaxBy(p => p.ID)!;
        game.Until(() => game.Host.World.FindComponents<PartyPlayerFrame>().Any(f => f.IsActiveAndEnabled && f.UserID == first.ID && f.m_healthText!.Text == $"{first.Health} / {first.MaxHealth}"), "The first companion's health in its frame");
        foreach (var at in TutorialMap.SecondPack)
        {
            if (NearestAlive(players, at) is { } skeleton) game.FightUntilDead(players, local, skeleton, strike, betweenFrames: () => Mend(game, local));
        }
        Meet(game, local, tutorial, players, 1);
        game.Until(() => bots.Count == 2, "The second companion joining");
        Assert.Equal([true, false], bots);
        Assert.Equal(GameData.Config.WarriorClassID, tutorial.FirstBotClass!.ID);
        Assert.Equal(GameData.Config.RangerClassID, tutorial.SecondBotClass!.ID);

        // The warden's fall skips to the portal, which opens.
        var warden = players.Pawns.Values.OfType<Enemy>().Single(e => e.EnemyData!.ID == TutorialMap.WardenEnemy);
        game.FightUntilDead(players, local, warden, strike, betweenFrames: () => Mend(game, local));
        game.Until(() => tutorial.HasKilledFinalBoss && tutorial.GetCurrentTutorialIndex() == 9, "The portal step");
        var portal = game.Find<PlayerTutorialListener_PortalToTown>()!;
        Assert.True(portal.m_collider!.Enabled);
        Assert.True(portal.m_vfx!.ActiveSelf);
        game.Until(() => tutorial.ActiveStep?.TutorialStep == TutorialStep.Portal, "The portal step's start");
        game.Walk(local, TutorialMap.ExitPortal, frames: 600);
        var question = game.Until(() => portal.Dialog, "The portal's question");
        Assert.Equal("FTUE_ENTER_TOWN_HEADER", question.m_textTopic!.TextID);
        question.m_buttonGreenPrimary!.Click();

        // Town: the talent step, then the NPC's quest, then the last step, which the server keeps.
        var town = game.Joined(GameData.Config.DefaultMap!.IDText!);
        // Out of the fight, the question comes; the player answers it before going on.
        game.AnswerConsent();
        var inTown = game.Until(() => TutorialSystem.Instance is { ActiveStep.TutorialStep: TutorialStep.Talent } t ? t : null, "The talent step");
        Assert.NotSame(tutorial, inTown);
        TalentSystem.Instance!.PurchaseTalent(Toughness);
        game.Until(() => TalentSystem.Instance.IsTalentUnlocked(Toughness), "The talent");
        game.Until(() => inTown.ActiveStep?.TutorialStep == TutorialStep.NPCFakeQuest, "The NPC's step");
        var npc = NPCSystem.Instance!;
        Assert.True(npc.m_fakeQuestNPCExclamationMark!.ActiveSelf);
        game.Walk(town.LocalPawn!, TutorialScenes.FakeQuestNPC, reach: 1f, frames: 900);
        game.Until(() => inTown.IsTutorialDone, "The last step");
        Assert.True(inTown.TookQuest);
        Assert.False(npc.m_fakeQuestNPCExclamationMark.ActiveSelf);
        int user = NetClient.ClientID;
        game.Until(() => game.Server.Meta.With(user, a => a.FtueStep) == 12, "The server keeping the last step");
        Assert.Equal(1, game.Server.Meta.With(user, a => a.Talents.GetValueOrDefault(Toughness)));

        // Next time the world is entered the lobby's menu points at the world map, and queueing there ends the tutorial.
        game.StopClient();
        var characters = game.LogIn();
        game.Until(() => characters.m_characterInfos.Count == 1, "The character again");
        characters.m_enterWorldButton!.Click();
        var menu = game.MainMenu();
        var inLobby = game.Until(() => TutorialSystem.Instance is { IsTutorialDone: true } t ? t : null, "The last step in the lobby");
        Assert.True(menu.m_buttonWorldMap!.GameObject.ActiveSelf);
        Assert.Equal("FTUE_CATACOMB", game.Until(() => DialogManager.Instance?.Stacked.OfType<TutorialDialog>().FirstOrDefault(), "The tutor's last words").m_text!.TextID);
        menu.ShowWorldMap();
        game.Until(() => ViewManager.Instance?.ActiveView as WorldMapView, "The world map").Enqueue(1);
        game.Until(() => game.Server.Meta.With(user, a => a.FtueStep) == 13, "The tutorial's end at the server");
        Assert.Equal(12, inLobby.GetCurrentTutorialIndex());
        game.AssertNoUnexpectedErrors();
    }

    // Walks up to the companion waiting in its alcove until the meeting counts.
    private static void Meet(LocalGame game, LocalPawn local, TutorialSystem tutorial, PlayerSystem players, int order)
    {
        int before = tutorial.NumberOfBotEncounters;
        var bot = players.Pawns.Values.OfType<RemotePawn>().Where(p => players.Participants[p.ID].IsPlayerBot).OrderByDescending(p => p.ID).ElementAt(order);
        game.Walk(local, bot.Transform.Position, reach: 1.5f);
        game.Until(() => tutorial.NumberOfBotEncounters > before, "Meeting companion " + order);
    }

    private static Enemy Nearest(PlayerSystem players, LocalPawn local, Vector3 at) =>
        NearestAlive(players, at) ?? throw new InvalidOperationException("No monster left near " + at + " for " + local.ID);

    private static Enemy? NearestAlive(PlayerSystem players, Vector3 at) =>
        players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive && e.EnemyData!.ID != TutorialMap.WardenEnemy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, at)).FirstOrDefault();
}
