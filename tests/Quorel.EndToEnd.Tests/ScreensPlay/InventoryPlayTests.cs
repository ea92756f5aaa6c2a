/*
 * Opens the inventory from the menu and checks its texts against the server's counts, the
 * customization screen and a change of helm. The screen is read as a flat list of texts in which a
 * value follows its label, so most checks find a label and take the entry after it.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The inventory as a player opens it from the menu: the equipped items, the stats and what the account holds.</summary>
public sealed class InventoryPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public InventoryPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Collector");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void TheInventoryShowsTheEquippedHelmTheStatsAndTheCurrencies()
    {
        m_player.Press("Inventory");
        m_player.WaitToSee("Currencies");
        Assert.True(m_player.Sees("Iron Helm"));
        var texts = m_player.Texts().ToList();
        // Every stat with a value reads as a number: the character's own outside a match.
        int armour = texts.IndexOf("Armour");
        // For "Armour" followed by "12" the value is 12 and passes; a missing label gives -1 and
        // fails before the next entry is read.
        Assert.True(armour >= 0 && float.TryParse(texts[armour + 1], System.Globalization.CultureInfo.InvariantCulture, out float value) && value >= 10,
            string.Join(" | ", texts));
        Assert.DoesNotContain("-", texts);
        // What the account holds, as the server counts it.
        foreach (var (name, typeID) in new[] { ("Gold", 3), ("Copper", 9) })
        {
            // The last entry with the name is taken, so an earlier use of the same word is not
            // read as the currency's row.
            int at = texts.LastIndexOf(name);
            Assert.True(at >= 0, name + " listed: " + string.Join(" | ", texts));
            // Compared as text, so the amount must be shown as plain digits without group
            // separators.
            Assert.Equal(MenuPlay.ServerOwned(m_game, typeID).ToString(System.Globalization.CultureInfo.InvariantCulture), texts[at + 1]);
        }
    }

    [Fact]
    public void TheEmoteSlotsShowTheEmotesCustomizationMarksEquipped()
    {
        m_player.Press("Inventory");
        m_player.WaitToSee("Currencies");
        // The name alone is not enough: the label's colour must be the one for a filled slot.
        foreach (var emote in new[] { "Wave", "Cheer" }) Assert.Equal(Quorel.UI.InventorySlot.Filled, m_player.WaitToSee(emote).Color);
        Assert.False(m_player.Sees("Emote 1") || m_player.Sees("Emote 2"), string.Join(" | ", m_player.Texts()));
        m_player.Press("Close");
        m_player.Press("Customization");
        m_player.WaitToSee("Get more helmets");
        m_player.ClickOn("Emote");
        m_player.WaitToSee("Get more emotes");
        // Exactly two marks are expected, one for each emote the inventory showed.
        m_game.Until(() => m_player.Texts().Count(t => t == "Equipped") == 2, "Both emotes marked equipped: " + string.Join(" | ", m_player.Texts()));
    }

    [Fact]
    public void ChangingTheHelmChangesTheStatsShownBesideIt()
    {
        m_player.Press("Inventory");
        m_player.WaitToSee("Currencies");
        // Taken before the swap, since the test compares the two values and relies on no fixed
        // number.
        float before = Armour();
        m_player.Press("Iron Helm");
        m_player.Press("Leather Cap");
        m_player.WaitNotToSee("Iron Helm");
        m_game.Until(() => Armour() < before, $"The armour shown falling from {before} with the helm off");
    }

    private float Armour()
    {
        var texts = m_player.Texts().ToList();
        int at = texts.IndexOf("Armour");
        Assert.True(at >= 0 && float.TryParse(texts[at + 1], System.Globalization.CultureInfo.InvariantCulture, out float value), string.Join(" | ", texts));
        return float.Parse(texts[at + 1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
