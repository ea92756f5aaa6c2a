/*
 * Runs the lobby against a scripted network. The constructor creates the account, character,
 * inventory, loadout, asset and instance components and registers the lobby scene; LogIn then
 * delivers the messages a server would send, and a test builds the view and runs frames so that it
 * can fill itself. Later messages check that counts and the menu character follow the changes. The
 * experience tests need no lobby view: one calls the level arithmetic directly, the other wires an
 * XPDisplay by hand.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>What the lobby shows a player who has just logged in, and its companions.</summary>
public sealed class LobbyTests : FrontEndFixture
{
    /// <summary>
    /// Kept from the constructor because the login test drives a join by hand through BeginJoin and
    /// EndJoin.
    /// </summary>
    private readonly InstanceSystem m_instances;

    /// <summary>
    /// The components are in place and have run a frame before a test delivers its first message,
    /// so there is something to receive it.
    /// </summary>
    public LobbyTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Characters").AddComponent<CharacterSystem>();
        new GameObject("Inventory").AddComponent<Inventory>();
        new GameObject("Loadout").AddComponent<Loadout>();
        // Real pictures are loaded from beside the test binaries, since the login test also
        // asserts that the ruby counter has an icon sprite.
        new GameObject("Assets").AddComponent<LoadableAssets>().m_config = LoadableAssetsConfig.FromFolder(Path.Combine(AppContext.BaseDirectory, Sprites.Folder));
        m_instances = new GameObject("Instances").AddComponent<InstanceSystem>();
        LobbyScene.Register(Host.World);
        Host.RunFrame();
    }

    /// <summary>
    /// The id names this one stack and the row gives its type. Later messages address the stack by
    /// id alone, as when ItemStackSizeChanged with ItemID 1 lowers the rubies.
    /// </summary>
    private static Proto.Item Currency(long id, CurrencyItemRow row, long count) => new() { ItemID = id, TypeID = row.ID, StackSize = count };

    /// <summary>
    /// Brings the client to the state after login: player Ann, a level 7 hero in slot 0, 1234
    /// rubies as item 1 and 5 Skarvo tokens as item 2. The assertions in the tests rely on these
    /// numbers and ids.
    /// </summary>
    private void LogIn()
    {
        Network.Deliver(new Proto.PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann", SelectedCharacter = 0 });
        var list = new Proto.CharacterList { Slots = 3, LastUsedCharacter = 0 };
        list.Characters.Add(new Proto.CharacterListEntry { CharacterSlot = 0, Name = "Hero", ClassID = 1, Level = 7, CharacterID = 10 });
        Network.Deliver(list);
        var inventory = new Proto.Inventory();
        inventory.Items.Add(Currency(1, GameData.Config.RubyCurrency!, 1234));
        inventory.Items.Add(Currency(2, GameData.Config.SkarvoTokenCurrency!, 5));
        Network.Deliver(inventory);
    }

    [Fact]
    public void AfterAPlainLoginTheMenuShowsTheNameLevelAndCurrencies()
    {
        LogIn();
        // The server puts the player in the lobby: the menu comes up while the join still runs.
        m_instances.BeginJoin("LOBBY");
        var view = LobbyScene.Build();
        // The frames run between BeginJoin and EndJoin on purpose: the view has to become active
        // while the join is still open, not only once it ends.
        Host.RunFrames(2);
        Assert.True(view.IsActiveAndEnabled);
        m_instances.EndJoin();
        Host.RunFrame();

        Assert.Equal("Ann", view.m_playerName!.Text);
        Assert.Equal("7", view.m_playerLevel!.Text);
        Assert.Equal("1,234", view.m_rubyDisplay!.m_textCount!.Text);
        Assert.Equal("5", view.m_skarvoTokenDisplay!.m_textCount!.Text);
        Assert.NotNull(view.m_rubyDisplay.m_icon!.Sprite);

        // The counts follow the inventory.
        Network.Deliver(new Proto.ItemStackSizeChanged { ItemID = 1, Delta = -234 });
        // 1234 - 234 = 1000, shown with a thousands separator. No frame runs between the message
        // and this check, so the label must be updated while the message is being delivered.
        Assert.Equal("1,000", view.m_rubyDisplay.m_textCount.Text);
        Network.Deliver(new Proto.ItemRemoved { ItemID = 2 });
        // Removing the whole stack shows 0 rather than leaving the last count or an empty label.
        Assert.Equal("0", view.m_skarvoTokenDisplay.m_textCount.Text);
    }

    [Fact]
    public void TheMenusButtonsAndCountsLieClearOfOneAnother()
    {
        LogIn();
        var view = LobbyScene.Build();
        Host.RunFrames(2);
        // Every button and currency count along the menu's edges, where a player sees it.
        var shown = new List<(string Name, Rect Rect)>();
        // Only direct children of the view are measured, and only active ones with a Button or a
        // CurrencyCountDisplay. A control nested deeper is not covered by the overlap check.
        for (int i = 0; i < view.Transform.ChildCount; i++)
        {
            var child = view.Transform.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.GetComponent<Button>() is null && child.GameObject.GetComponent<CurrencyCountDisplay>() is null) continue;
            var rect = (RectTransform)child;
            Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
            var a = System.Numerics.Vector2.Transform(rect.Rect.Min, toScreen);
            var b = System.Numerics.Vector2.Transform(rect.Rect.Max, toScreen);
            // The transform may flip an axis, which would swap the corners. Taking the smaller and
            // larger of each coordinate keeps the rectangle's width and height from turning
            // negative.
            shown.Add((child.GameObject.Name, Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b))));
        }
        // These two names guard against a loop that collected nothing, which would have no
        // overlaps to report.
        Assert.Contains(shown, s => s.Name == "Tokens");
        Assert.Contains(shown, s => s.Name == "CharacterSelection");
        // Ordering by name takes a pair once and keeps a control from being compared with itself.
        // An overlap counts only when it is more than half a unit both wide and high, so touching
        // edges and rounding pass.
        var overlaps = from x in shown
                       from y in shown
                       where string.CompareOrdinal(x.Name, y.Name) < 0 && x.Rect.Intersect(y.Rect) is { Width: > 0.5f, Height: > 0.5f }
                       select $"{x.Name} and {y.Name}";
        Assert.Empty(overlaps);
    }

    [Fact]
    public void TheMenuCharacterIsTheSelectedOneAndFollowsTheLoadout()
    {
        LogIn();
        var view = LobbyScene.Build();
        Host.RunFrames(2);
        var spawner = Host.World.FindComponent<PlayerMenuCharacterSpawner>()!;
        var first = spawner.m_prevCharacter;
        Assert.NotNull(first);
        Assert.Same(spawner.Transform, first!.Transform.Parent);
        // A change in the class slot must replace the menu character, not alter it. After one
        // frame the spawner holds a different object, the old one is no longer alive, and a single
        // child remains, so nothing is left behind.
        Network.Deliver(new Proto.EquippedItemChanged { SlotID = GameData.Config.ClassSlot!.ID, ItemID = 1 });
        Host.RunFrame();
        Assert.NotSame(first, spawner.m_prevCharacter);
        Assert.False(first.IsAlive());
        Assert.Equal(1, spawner.Transform.ChildCount);
        _ = view;
    }

    /// <summary>
    /// Total is the experience at which a level starts, and the bar's length is the next level's
    /// Requirement. With 650, level 4 starts at 600, which leaves 50 of the 400 that level 5 asks
    /// for. Exactly 100 already counts as level 2, and a negative amount is shown as 0 at level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 100)]
    [InlineData(99, 1, 99, 100)]
    [InlineData(100, 2, 0, 200)]
    [InlineData(650, 4, 50, 400)]
    [InlineData(-5, 1, 0, 100)]
    public void ExperienceShowsTheLevelReachedAndTheWayToTheNext(long xp, int level, long into, long needed)
    {
        var levels = new[]
        {
            new CharacterLevelRow { Level = 1, Requirement = 0, Total = 0 },
            new CharacterLevelRow { Level = 2, Requirement = 100, Total = 100 },
            new CharacterLevelRow { Level = 3, Requirement = 200, Total = 300 },
            new CharacterLevelRow { Level = 4, Requirement = 300, Total = 600 },
            new CharacterLevelRow { Level = 5, Requirement = 400, Total = 1000 },
        };
        Assert.Equal((level, into, needed), XPDisplay.Progress(levels, xp));
    }

    [Fact]
    public void TheXPWidgetShowsThePlayersExperienceAndTheLastLevel()
    {
        var widget = UIObjects.Create("XP", Canvas.Transform);
        // The widget stays inactive while its fields are assigned. Activating it afterwards lets
        // the display start with its labels and slider in place and the inventory already
        // delivered.
        widget.SetActive(false);
        var display = widget.AddComponent<XPDisplay>();
        display.m_showPlayerXP = true;
        display.m_textLevel = UIObjects.CreateLabel("Level", widget.Transform, "", 20, Color.White);
        display.m_textXP = UIObjects.CreateLabel("XP", widget.Transform, "", 20, Color.White);
        display.m_slider = UIControls.Slider("Bar", widget.Transform);
        display.m_maxLevel = UIObjects.Create("Max", widget.Transform);
        var inventory = new Proto.Inventory();
        inventory.Items.Add(Currency(3, GameData.Config.EXPCurrency!, 150));
        Network.Deliver(inventory);
        widget.SetActive(true);
        // 150 experience is 50 past the 100 where level 2 starts, with 200 needed for level 3.
        // Here the levels come from the game data, not from a table made for the test.
        Assert.Equal("2", display.m_textLevel.Text);
        Assert.Equal("50/200", display.m_textXP.Text);
        Assert.Equal(200, display.m_slider.MaxValue);
        Assert.Equal(50, display.m_slider.Value);
        Assert.False(display.m_maxLevel.ActiveSelf);

        // The last level is found by its Total, so the test holds whatever the order or number of
        // rows.
        var last = GameData.CharacterLevels.MaxBy(l => l.Total)!;
        display.Prepare(last.Total + 7);
        Assert.Equal(last.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), display.m_textLevel.Text);
        Assert.True(display.m_maxLevel.ActiveSelf);
        // Past the last level there is no next requirement, so the text is only the surplus, 7,
        // without a slash, and the maximum marker comes on.
        Assert.Equal("7", display.m_textXP.Text);
    }
}
