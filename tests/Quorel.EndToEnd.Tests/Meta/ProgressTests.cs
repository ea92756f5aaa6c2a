using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Match;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using MatchOutcome = Proto.MatchOutcome;
using MatchPhase = Proto.MatchPhase;
using Quest = Proto.Quest;

namespace Quorel.EndToEnd.Tests.Meta;

/// <summary>
/// The account's progress through play, headless against local play: a quest completed by a dungeon run and
/// claimed, a talent bought, and all of it as it was after the local server restarts.
/// </summary>
public sealed class ProgressTests
{
    private const int WarriorClass = 1;
    private const int Toughness = 3;
    private const string WarriorStrike = "SK_WAR_STRIKE";

    [Fact]
    public void AQuestCompletesInAMatchIsClaimedAndTheAccountIsAsItWasAfterARestartOfTheServer()
    {
        using var game = new LocalGame(DungeonRunTests.LoneQuickMatches);
        game.EnterWorldWithANewCharacter(WarriorClass, "Quest Hero");
        var menu = game.MainMenu();
        game.AnswerConsent();
        var quests = Quests.Instance!;
        int experience = GameData.Config.EXPCurrency!.ID;
        // The day's experience quest of the running daily event.
        var quest = game.Until(() => quests.State.Values.FirstOrDefault(q => Row(q).Requirement is { Trigger: QuestTrigger.EarnCurrency } r && r.Currency?.ID == experience),
            "The experience quest");
        Assert.False(Quests.IsClaimable(quest));
        TalentSystem.Instance!.PurchaseTalent(Toughness);
        game.Until(() => TalentSystem.Instance.IsTalentUnlocked(Toughness), "The talent");

        // The last of the run's rewards: the quest's reward is counted after them.
        bool rewarded = false;
        MetaServices.Network.Listen<Proto.ShowEndMatchRewards>(this, _ => rewarded = true);
        menu.Play(1);
        var players = game.Joined("CATACOMBS#", 120);
        var local = players.LocalPawn!;
        game.Until(() => MatchSystem.Instance?.MatchState?.Phase == MatchPhase.Match && local.CharacterMotor!.InputEnabled, "The match start");
        var strike = players.SkillContexts[local.ID].Skills.Values.First(s => s.Data.IDText == WarriorStrike);
        var match = MatchSystem.Instance!;
        var deadline = DateTime.UtcNow.AddSeconds(150);
        while (match.MatchResult == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The match did not end. Log:\n" + string.Join("\n", game.Lines.TakeLast(80)));
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            // Every monster down: the way out is the portal at the hall's end.
            if (enemy == null) game.Walk(local, DungeonLayout.ExitPortal, frames: 1, route: DungeonRoute.Towards);
            else game.FightUntilDead(players, local, enemy, strike, DungeonRoute.Towards);
        }
        Assert.Equal(MatchOutcome.Win, match.MatchResult.Outcome);

        // The run's experience completes the quest; its claim pays out once.
        game.Until(() => Quests.IsClaimable(quests.State[quest.QuestID]) && rewarded, "The quest's completion and the run's rewards");
        var reward = BundleRow.FlattenContents(Row(quest).Reward!).Single();
        long before = Inventory.Instance!.Count(reward.Item!.ID);
        quests.Claim(quest.QuestID, doubled: false);
        quests.Claim(quest.QuestID, doubled: false);
        game.Until(() => Quests.IsClaimed(quests.State[quest.QuestID]), "The claim");
        game.Until(() => Inventory.Instance.Count(reward.Item.ID) == before + reward.Quantity.Offset, "The quest's reward");
        game.Host.RunFrames(30);
        Assert.Equal(before + reward.Quantity.Offset, Inventory.Instance.Count(reward.Item.ID));

        var held = Snapshot();
        game.StopClient();
        game.RestartServer();
        var characters = game.LogIn();
        game.Until(() => characters.m_characterInfos.Count == 1, "The character again");
        characters.m_enterWorldButton!.Click();
        game.MainMenu();
        game.Until(() => Inventory.Instance is { Items.Count: > 0 } && TalentSystem.Instance is { } t && t.IsTalentUnlocked(Toughness)
            && Quests.Instance is { } q && q.State.ContainsKey(quest.QuestID), "The account's state after the restart");
        Assert.Equal(held, Snapshot());
        game.AssertNoUnexpectedErrors();
    }

    private static QuestRow Row(Quest quest) => GameData.Quests.Single(r => r.ID == quest.TypeID);

    // What the player holds: items by type, talents by rank, quests by progress and state.
    private static string Snapshot()
    {
        var items = Inventory.Instance!.Items.Values.GroupBy(i => i.TypeID).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Sum(i => i.StackSize)}");
        var talents = GameData.Talents.Select(t => t.ID).Distinct().Where(TalentSystem.Instance!.IsTalentUnlocked).Select(id => $"{id}r{TalentSystem.Instance.GetTalentLevel(id)}");
        var quests = Quests.Instance!.State.Values.OrderBy(q => q.QuestID).Select(q => $"{q.QuestID}:{q.Progress}:{q.State}");
        return string.Join(" ", items) + " | " + string.Join(" ", talents) + " | " + string.Join(" ", quests);
    }
}
