using System.Collections.Concurrent;
using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A dungeon run headless against the local server in process, from the login back to the main menu: queue from the main
/// menu, join the dungeon, walk, fight a monster to its death, the match end with its rewards, and the way back;
/// and a run in which the player does not fight back and the party dies.
/// </summary>
public sealed class DungeonRunTests : IDisposable
{
    private const int DungeonQueue = 1;
    private const int WarriorClass = 1;
    private const string WarriorStrike = "SK_WAR_STRIKE";
    private readonly ConcurrentQueue<Vector3> m_serverSawPositions = new();
    private readonly LocalGame m_game;

    public DungeonRunTests()
    {
        m_game = new LocalGame(LoneQuickMatches);
        m_game.Server.Host.Server.OnMessage += (_, message, _) =>
        {
            if (message is Proto.PhysUpdate record) m_serverSawPositions.Enqueue(new Vector3(record.X, record.Y, record.Z));
        };
    }

    public void Dispose() => m_game.Dispose();

    // The player fights alone (no bots take the kills) and the server's waits are shortened. The run is the
    // dungeon's own record with only the first pack, the monsters of the first three rooms.
    internal static void LoneQuickMatches(LocalPlay server)
    {
        // Straight to the lobby: the tutorial dungeon has tests of its own.
        server.Match.Options.Tutorial = false;
        server.Match.Options.FillWithBots = false;
        server.Match.Options.TimeScale = 0.1;
        var dungeon = LevelPoints.Dungeon;
        server.Match.Options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = dungeon.EnemySpawns.Where(e => e.Position.X < DungeonMap.Crypt.Min.X).ToArray(),
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };
    }

    [Fact]
    public void QueueJoinTheDungeonKillAMonsterEndTheMatchAndReturnToTheTown()
    {
        EnterLobby();
        int itemsBefore = Inventory.Instance!.Items.Count;
        var players = QueueAndJoinTheDungeon();
        var local = players.LocalPawn!;

        // Walk into the hall: the server receives the positions the client decides.
        var start = local.Transform.Position;
        Walk(local, start + new Vector3(0, 0, 6), "The walk into the hall");
        Until(() => m_serverSawPositions.Any(p => p.Z > start.Z + 4), "The server seeing the walk");

        // Fight the monsters one by one, nearest first, until the match ends.
        var match = MatchSystem.Instance!;
        int kills = 0;
        var later = new List<Enemy>();
        MetaServices.Network.Listen<Proto.LootContainerContents>(this, m_contents.Add);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (match.MatchResult == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The match did not end. Log:\n" + string.Join("\n", m_game.Lines));
            Assert.True(local.IsAlive, "The player died fighting. Log:\n" + string.Join("\n", m_game.Lines.TakeLast(60)));
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            if (enemy == null)
            {
                // Every monster is down: the corpses left for later, then the way out is the portal at the hall's end.
                foreach (Enemy corpse in later) LootIfLootable(local, corpse);
                later.Clear();
                Walk(local, DungeonLayout.ExitPortal, null, frames: 1);
                continue;
            }
            int id = enemy.ID;
            int hits = 0;
            enemy.HealthChanged += (_, source, delta, _, _) =>
            {
                if (source == local.ID && delta < 0) hits++;
            };
            FightUntilDead(players, local, enemy);
            Assert.True(hits > 0, "The monster died without a hit of the player's");
            // Looting takes a while; with the pack still close the player would stand in its blows meanwhile.
            if (players.Pawns.Values.OfType<Enemy>().Any(e => e.IsAlive && Vector3.Distance(e.Transform.Position, local.Transform.Position) < 8)) later.Add(enemy);
            else LootIfLootable(local, enemy);
            Assert.True(!players.Pawns.TryGetValue(id, out var after) || after.IsDead);
            kills++;
        }
        Assert.True(kills >= 1);
        Assert.Equal(Proto.MatchOutcome.Win, match.MatchResult.Outcome);
        // The calm music gave way to the fight music while the monsters fought (silently: there is no audio device).
        Assert.Contains("Log: Now playing: " + SoundLibrary.CalmMusic, m_game.Lines);
        Assert.Contains("Log: Now playing: " + SoundLibrary.FightMusic, m_game.Lines);

        // The rewards come into the inventory; then back to the main menu.
        Until(() => Inventory.Instance!.EndMatchRewards.Count > 0 || Inventory.Instance.Items.Count > itemsBefore, "The rewards");
        // The results screen makes nothing new frame after frame while it stays up (it once rebuilt its rewards'
        // text every frame).
        var world = m_game.Host.World;
        var results = Until(() => world.FindComponents<MatchResultsView>().FirstOrDefault(v => v.IsActiveAndEnabled), "The results screen");
        var probe = new AllocationProbe();
        world.AllocationProbe = probe;
        for (int i = 0; i < 30 && results.IsActiveAndEnabled; i++) m_game.Host.RunFrame();
        world.AllocationProbe = null;
        Assert.Equal(0, probe.BytesOf(typeof(MatchResultsView).FullName + ".OnUpdate"));
        // Out by the exit portal: walking in asks, the button leaves (unless the server sent everyone home first).
        string town = GameData.Config.DefaultMap!.IDText!;
        if (InstanceSystem.CurrentID != town && PlayerSystem.Instance?.LocalPawn is { } walker)
        {
            Walk(walker, DungeonLayout.ExitPortal, null, frames: 600);
            var exit = Until(() => InstanceSystem.IsJoining || InstanceSystem.CurrentID == town ? (object)"home"
                : DialogManager.Instance?.Stacked.OfType<GenericDialog>().FirstOrDefault(d => d.m_textTopic?.TextID == "LEVEL_EXIT_HEADER"), "The exit portal's question");
            if (exit is GenericDialog question) question.m_buttonGreenPrimary!.Click();
        }
        // Out of the dungeon, the town, though queued from the main menu.
        Until(() => InstanceSystem.CurrentID == town && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing, "The return to the town");
        AssertNoUnexpectedErrors();
    }

    [Fact]
    public void APlayerWhoDoesNotFightIsKilledAndThePartyIsDead()
    {
        EnterLobby();
        var players = QueueAndJoinTheDungeon();
        var local = players.LocalPawn!;
        StandInSightOfTheMonsters(players, local);

        Until(() => local.IsDead, "The player's death", seconds: 90);
        var dialog = Until(() => DialogManager.Instance?.Stacked.OfType<GenericDialog>().FirstOrDefault(d => d.m_textTopic?.TextID == "MT_PARTY_DEAD"),
            "The party-is-dead dialog");
        Assert.Equal("MB_RELEASE_SOUL", dialog.m_textButtonGreenPrimary!.TextID);
        Assert.Equal("MB_RETURN_TO_TOWN", dialog.m_textButtonSecondary!.TextID);
        AssertNoUnexpectedErrors();
    }

    [Fact]
    public void AFallenPlayerWhoLeavesSeesTheDefeatAndTheRewardsItGot()
    {
        // Bots in the party, so the fallen player watches them instead of being asked about a wiped party.
        m_game.Server.Match.Options.FillWithBots = true;
        EnterLobby();
        var players = QueueAndJoinTheDungeon();
        var local = players.LocalPawn!;
        StandInSightOfTheMonsters(players, local);
        Until(() => local.IsDead, "The player's death", seconds: 90);
        // The fight stops there: the bots live on.
        m_game.Server.Match.InstanceOf(NetClient.ClientID)!.World.AIEnabled = false;

        // The watcher's way out opens the reward screen.
        var player = new Player(m_game);
        Assert.False(player.Sees(Localization.Get("MT_PARTY_DEAD")));
        player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        player.WaitToSee(Localization.Get("HUD_DEFEAT"));
        player.WaitToSee(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("MI_REWARDS_ROUND"), 1));
        // The consolation bundle nests its experience: the tile shows it.
        player.WaitToSee(Localization.Get("ITEM_EXP"));
        // The screen stays until the player claims; then the town.
        m_game.Host.RunFrames(300);
        Assert.True(player.Sees(Localization.Get("HUD_DEFEAT")), "The reward screen went by itself");
        player.Press(Localization.Get("MB_CLAIM"));
        string town = GameData.Config.DefaultMap!.IDText!;
        Until(() => InstanceSystem.CurrentID == town && !InstanceSystem.IsJoining && !LoadingScreen.IsShowing, "The return to the town");
        Assert.Contains(Inventory.Instance!.Items.Values, i => i.TypeID == GameData.Config.EXPCurrency!.ID && i.StackSize >= 100);
        AssertNoUnexpectedErrors();
    }

    [Fact]
    public void FromTheMenuWaitInTheQueueCancelBackToTheMenuAndBuyAnOfferOnce()
    {
        EnterLobby();
        Find<MainMenuView>()!.m_playButton!.GetComponent<Engine.UI.Button>()!.Click();
        var overlay = Until(() => Find<StudioMatchMaking>() is { InQueue: true } o ? o : null, "The waiting scene's queue");
        Assert.Equal(QueueTexts.PlayersInQueueText, overlay.m_playersInQueueText!.TextID);
        overlay.m_backButton!.GetComponent<Engine.UI.Button>()!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu again");

        const int gold = 3, copper = 9;
        long copperBefore = Inventory.Instance!.Count(copper), goldBefore = Inventory.Instance.Count(gold);
        Assert.True(goldBefore >= 10, "The new account cannot pay for the copper pack");
        menu.ShowStore();
        var shop = Until(() => ViewManager.Instance?.ActiveView as ShopView, "The shop");
        var pack = shop.m_contentParent!.GetComponentsInChildren<ShopDisplayUI>().Single(t => t.m_data!.ID == 1);
        var buy = pack.m_purchaseButton!.m_purchaseButton!.GetComponent<Engine.UI.Button>()!;
        buy.Click();
        buy.Click();
        Until(() => Offers.Instance!.State[1].PurchaseCount == 1 && Inventory.Instance!.Count(copper) > copperBefore ? shop : null, "The purchase");
        m_game.Host.RunFrames(30);
        Assert.Equal(goldBefore - 10, Inventory.Instance!.Count(gold));
        Assert.Equal(copperBefore + 50, Inventory.Instance.Count(copper));
        Assert.Equal(1, Offers.Instance!.State[1].PurchaseCount);
        AssertNoUnexpectedErrors();
    }

    private void EnterLobby()
    {
        // A warrior: the sword strike hits what stands in front of it.
        m_game.EnterWorldWithANewCharacter(WarriorClass, "Dungeon Hero");
        m_game.MainMenu();
    }

    private PlayerSystem QueueAndJoinTheDungeon()
    {
        var menu = Find<MainMenuView>()!;
        menu.Play(DungeonQueue);
        // The queue fills with bots after its wait; the server then moves the party into the dungeon.
        var players = Until(() => InstanceSystem.CurrentID?.StartsWith("CATACOMBS", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn: not null } p ? p : null, "The dungeon", seconds: 120);
        Assert.Equal(DungeonLayout.SceneName, m_game.Host.World.ActiveScene.Name);
        Until(() => players.Pawns.Values.OfType<Enemy>().Any(), "The monsters");
        // The pawn can spawn before the first match state arrives, movable until the countdown freezes it.
        Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match && players.LocalPawn!.CharacterMotor!.InputEnabled, "The match start");
        return players;
    }

    // Into the first monster's sight, then nothing more.
    private void StandInSightOfTheMonsters(PlayerSystem players, LocalPawn local)
    {
        var monster = players.Pawns.Values.OfType<Enemy>().First();
        var toward = monster.Transform.Position - local.Transform.Position;
        Walk(local, local.Transform.Position + Vector3.Normalize(toward) * MathF.Max(0, toward.Length() - 4), "The walk toward the monsters");
        local.Move(2, Vector2.Zero, Vector2.Zero, false);
    }

    private void Walk(LocalPawn pawn, Vector3 target, string? what, int frames = 1200)
    {
        if (!m_game.Walk(pawn, target, frames: frames, route: DungeonRoute.Towards) && what != null)
            throw new TimeoutException(what + " did not arrive at " + target + ", stuck at " + pawn.Transform.Position + ". Log:\n" + string.Join("\n", m_game.Lines));
    }

    private readonly List<Proto.LootContainerContents> m_contents = new();

    // A corpse the server made lootable (its loot rows may drop nothing): walk up, open it, take everything, and
    // see each entry land in the inventory.
    private void LootIfLootable(LocalPawn local, Enemy corpse)
    {
        for (int i = 0; i < 30 && !corpse.IsLootable(); i++) m_game.Host.RunFrame();
        if (!corpse.IsLootable()) return;
        var loot = LootSystem.Instance!;
        // The body's capsule stops the walk short of it, inside its loot sphere.
        Walk(local, corpse.Transform.Position, null, frames: 300);
        Until(() => loot.HasLootInRange ? loot : null, "The corpse in range");
        int answers = m_contents.Count;
        long before = Inventory.Instance!.Items.Values.Sum(i => i.StackSize);
        loot.OpenLootContainer();
        var contents = Until(() => m_contents.Count > answers ? m_contents[^1] : null, "The corpse's contents");
        var content = Assert.Single(contents.Contents, c => c.EntityID == corpse.ID);
        long count = content.Contents.Sum(e => e.Count);
        // The answer shows in the loot dialog, which holds the player still until it closes.
        var dialog = Until(() => loot.OpenDialog as LootDialog, "The loot dialog");
        dialog.m_takeAllButton!.Click();
        Assert.False(corpse.IsLootable());
        Assert.True(local.CharacterMotor!.InputEnabled, "The player cannot walk after taking the loot");
        Until(() => Inventory.Instance.Items.Values.Sum(i => i.StackSize) >= before + count ? loot : null, "The loot in the inventory");
    }

    private void FightUntilDead(PlayerSystem players, LocalPawn local, Enemy enemy) =>
        m_game.FightUntilDead(players, local, enemy, players.SkillContexts[local.ID].Skills.Values.First(s => s.Data.IDText == WarriorStrike), DungeonRoute.Towards);

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class => m_game.Until(find, what, seconds);

    private void Until(Func<bool> condition, string what, double seconds = 30) => m_game.Until(condition, what, seconds);

    private T? Find<T>() where T : Behaviour => m_game.Find<T>();

    private void AssertNoUnexpectedErrors() => m_game.AssertNoUnexpectedErrors();
}
