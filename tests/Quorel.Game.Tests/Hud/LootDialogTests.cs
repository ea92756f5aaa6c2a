/*
 * Plays whole loot exchanges against a hosted game world: server messages are delivered through
 * Network, frames are run, buttons and keys are pressed, and the messages sent in return are read
 * back. The constructor builds the systems and a floor, OpenTwoCorpses brings corpses 31 and 32
 * within reach and asks for their contents, and Show then plays the server's answer and returns
 * the open dialog. From there the tests work on dialog rows and compare the take requests as Takes
 * writes them. The loot dialog shares one stack with the generic dialogs, so several tests also
 * check what else is left on it.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>
/// The loot button and the loot dialog over the loot system: the button lights by a lootable corpse, the
/// server's answer becomes one row per item type, rows and "take all" send the take requests, clicks that come
/// too late ask for nothing, and the player walks again when the dialog closes.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LootDialogTests : HudFixture
{
    private const int Copper = 9;
    private const int Silver = 8;
    private readonly LootSystem m_loot;
    private readonly DialogManager m_dialogs;

    public LootDialogTests()
    {
        m_loot = Add<LootSystem>();
        GenericDialog.RegisterTemplate(Host.World);
        new GameObject("Pools").AddComponent<PoolManager>();
        Add<LoadableAssets>().m_config = LoadableAssetsConfig.FromFolder(Path.Combine(Sprites.Root, Sprites.Folder));
        m_dialogs = DialogManager.Instance!;
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which the
        // corpses and the player are spawned.
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        Host.RunFrame();
    }

    private ButtonLoot Button => Find<ButtonLoot>();

    /// <summary>
    /// Zero health makes the spawned monster a dead body, but it takes the separate server message
    /// to make it lootable. That message names the entity by ID, so it follows the spawn. The cast
    /// to byte keeps only the low eight bits, so IDs should stay within 0 to 255.
    /// </summary>
    private void Corpse(int id, Vector3 at)
    {
        var spawn = Monster(id, (byte)id, at: at);
        spawn.Health = 0;
        Spawn((Participant(id, team: 2), spawn));
        Network.Deliver(new Proto.EntityBecameLootable { EntityID = id });
        Host.RunFrames(2);
    }

    // Two corpses side by side, the player by the first, the loot button pressed.
    private void OpenTwoCorpses()
    {
        // With the player at x = -1, the corpses lie 1 and 3.5 units away. Both have to be within
        // loot reach, because the request checked below must name them both.
        Corpse(31, Vector3.Zero);
        Corpse(32, new Vector3(2.5f, 0, 0));
        Spawn((Participant(Self), Player(Self, 1, new Vector3(-1f, 0, 0))));
        Host.RunFrames(3);
        Assert.True(Button.Shown, "The loot button is lit by the corpse");
        Button.m_button!.Click();
        Assert.Equal([31, 32], Network.SentOf<Proto.OpenLootContainers>().Last().Containers.Select(c => c.EntityID));
    }

    /// <summary>
    /// Entries go in exactly as given, repeats included, which the test of a repeated entry relies
    /// on.
    /// </summary>
    private static Proto.LootContainerContent Container(int entityID, params (int LootID, int Item, long Count)[] entries)
    {
        var content = new Proto.LootContainerContent { EntityID = entityID };
        content.Contents.Add(entries.Select(e => new Proto.LootEntry { LootID = e.LootID, ItemTypeID = e.Item, Count = e.Count }));
        return content;
    }

    /// <summary>
    /// Delivers all containers in one message, as a single answer. The type assertion also fails
    /// the test when no dialog came up, so callers need no check of their own.
    /// </summary>
    private LootDialog Show(params Proto.LootContainerContent[] containers)
    {
        var message = new Proto.LootContainerContents();
        message.Contents.Add(containers);
        Network.Deliver(message);
        Host.RunFrames(2);
        return Assert.IsType<LootDialog>(m_loot.OpenDialog);
    }

    // Each take request as "entity:loot ids".
    private string[] Takes() =>
        Network.SentOf<Proto.TakeLoot>().Select(t => t.EntityID + ":" + string.Join(",", t.LootIDs)).ToArray();

    /// <summary>
    /// Single throws on no match and on two, so each lookup also proves that the item type has
    /// exactly one row. A row of an unknown item has a null Item and can't be found this way.
    /// </summary>
    private LootEntryUI Row(LootDialog dialog, int item) => dialog.Rows.Single(r => r.Item?.ID == item);

    private bool Movable => Players.LocalPawn!.CharacterMotor!.InputEnabled;

    /// <summary>
    /// Three entries on two corpses make two rows: copper merges counts 2 and 3 into "5" and keeps
    /// loot IDs 1 and 2, while silver keeps loot ID 3 alone.
    /// </summary>
    [Fact]
    public void OneRowPerItemTypeEachEntryTakenOnceAndTheLastRowClosesTheDialogAndFreesThePlayer()
    {
        OpenTwoCorpses();
        var dialog = Show(Container(31, (1, Copper, 2)), Container(32, (2, Copper, 3), (3, Silver, 1)));
        Assert.Contains(dialog, m_dialogs.Stacked);
        Assert.False(Movable, "The player stands still while the loot is shown");
        Assert.Equal([31, 32], dialog.EntityIDs);
        Assert.Equal(2, dialog.Rows.Count());
        var copper = Row(dialog, Copper);
        Assert.Equal("5", copper.m_countText!.Text);
        Assert.Equal([1, 2], copper.GetLootIDs());

        // A double click: the second click finds the row's entries gone and asks for nothing.
        copper.m_button!.Click();
        copper.m_button.Click();
        // A request names one corpse, so the merged copper row sends two of them. Comparing the
        // whole list shows that the second click added none.
        Assert.Equal(["31:1", "32:2"], Takes());
        Assert.Contains(dialog, m_dialogs.Stacked);

        Row(dialog, Silver).m_button!.Click();
        Host.RunFrames(3);
        Assert.Equal("32:3", Takes()[^1]);
        Assert.DoesNotContain(dialog, m_dialogs.Stacked);
        Assert.True(Movable, "The player walks again");
        // The emptied corpses went out, and the button with them.
        Assert.False(Players.Pawns[31].IsLootable());
        Assert.False(Players.Pawns[32].IsLootable());
        Assert.False(Button.Shown);
    }

    /// <summary>
    /// Take all sends one request per corpse with no loot IDs in it, which Takes writes as "31:"
    /// and "32:".
    /// </summary>
    [Fact]
    public void TakeAllAsksForEveryOpenedCorpseOnceAndALateSecondClickClosesNothingElse()
    {
        OpenTwoCorpses();
        var dialog = Show(Container(31, (1, Copper, 2)), Container(32, (2, Silver, 1)));
        var takeAll = dialog.m_takeAllButton!;
        takeAll.Click();
        // The question of the exit portal, say, shown after the loot dialog went.
        var other = GenericDialog.Spawn("LEVEL_EXIT_HEADER", "LEVEL_EXIT_DESC");
        other.Show();
        // Invoking the event directly runs the handler a second time after its own dialog has been
        // dismissed. If it simply popped the top of the stack, the other dialog would be lost.
        takeAll.OnClick.Invoke();
        Host.RunFrames(3);
        Assert.Equal(["31:", "32:"], Takes());
        Assert.Contains(other, m_dialogs.Stacked);
        Assert.DoesNotContain(dialog, m_dialogs.Stacked);
        Assert.True(Movable);
    }

    [Fact]
    public void OneEscapeClosesTheLootDialogAloneLeavingTheDialogUnderIt()
    {
        // A question still open when the loot is shown: the loot dialog stacks over it.
        var under = GenericDialog.Spawn("MT_PARTY_DEAD", "MI_PARTY_DEAD");
        under.SecondaryButton("MB_CLOSE", null, true);
        under.Show();
        Host.RunFrames(2);
        OpenTwoCorpses();
        var dialog = Show(Container(31, (1, Copper, 2)));
        // Stacked runs from the top down, so the loot dialog comes first.
        Assert.Equal([dialog, under], m_dialogs.Stacked.Take(2));
        Keys.Tap(Key.Escape);
        // The frames give the closing dialog time to leave the stack before it is read, and keep
        // the two key taps apart.
        Host.RunFrames(30);
        Assert.DoesNotContain(dialog, m_dialogs.Stacked);
        Assert.Same(under, Assert.Single(m_dialogs.Stacked));
        Assert.Empty(Takes());
        Keys.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.Empty(m_dialogs.Stacked);
    }

    /// <summary>
    /// Loot ID 1 arrives twice and must count once, so copper shows "2" and not "4". Type 99999 has
    /// no item behind it, yet its row still carries loot ID 4 and can ask for it.
    /// </summary>
    [Fact]
    public void AnUnknownItemShowsAPlaceholderAndStaysTakeableAndARepeatedEntryIsListedOnce()
    {
        ExpectLog(LogType.Warning, "unknown item type 99999");
        ExpectLog(LogType.Warning, "listed twice");
        OpenTwoCorpses();
        var dialog = Show(Container(31, (1, Copper, 2), (1, Copper, 2), (4, 99999, 1)));
        Assert.Equal("2", Row(dialog, Copper).m_countText!.Text);
        var unknown = dialog.Rows.Single(r => r.Item == null);
        Assert.True(unknown.m_placeholderIcon!.ActiveSelf);
        Assert.False(unknown.m_iconImage!.GameObject.ActiveSelf);
        Assert.True(Row(dialog, Copper).m_iconImage!.GameObject.ActiveSelf, "A known item shows its icon");
        unknown.m_button!.Click();
        Assert.Equal("31:4", Takes()[^1]);

        // A second answer replaces the dialog and lists only its own containers.
        var second = Show(Container(32, (7, Silver, 1)));
        Assert.Equal([32], second.EntityIDs);
        Assert.Single(second.Rows);
        second.Rows.Single().m_button!.Click();
        Host.RunFrames(3);
        // An empty stack shows that both dialogs are gone: the replaced one, and the second, which
        // closed when its only row was taken.
        Assert.Empty(m_dialogs.Stacked);
        Assert.True(Movable);
    }
    [Fact]
    public void TheLootButtonGoesOutWhileThePlayerIsDeadAndFollowsTheLootInReachOnceRaised()
    {
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        OpenTwoCorpses();
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = -500 });
        Host.RunFrames(2);
        Assert.False(Button.Shown, "A dead player's loot button is lit");

        // Raising the player takes two messages: the resurrection and the health that comes with
        // it.
        Network.Deliver(new Proto.Resurrected { EntityID = Self, ResurrecterID = 3 });
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = 500 });
        Host.RunSeconds(3);
        Assert.True(Players.LocalPawn!.IsAlive);
        // Checked before the button, so that a failure tells loot out of reach from a button that
        // doesn't light again.
        Assert.True(m_loot.HasLootInRange, "The corpse went out of reach");
        Assert.True(Button.Shown, "The raised player's loot button stays out");
    }
}
