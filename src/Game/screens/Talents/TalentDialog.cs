/*
 * Shows one talent and requests the purchase of its next rank, with helpers that read the player's
 * level and class, build descriptions from live stats and play sounds. Spawn gives a dialog, and
 * Prepare must follow with the talent's rows before there is anything to show or buy.
 * UpgradeTalent sends a request and marks it pending; OnTalentChange confirms it and redraws from
 * the server's rank, while an overdue request or a disconnect ends in ShowRefusal. The pending
 * record, keyed by the first row's ID, ties these paths together.
 */
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// One talent: icon, name, type, rank, level requirement and prerequisite, its description with the player's live
/// numbers, the next rank's description and the price of the next rank. The purchase is a request: the dialog
/// changes only with the server's rank, and a purchase left unanswered is told as refused with the balance.
/// </summary>
public sealed class TalentDialog : Dialog
{
    public const string TemplateName = "Talent Dialog";
    public const string RefusedText = "MI_TALENT_REFUSED";
    public const int TalentTutorialStep = 10;
    public const float TooltipSeconds = 3f;

    public static readonly Color Green = new(0x6B / 255f, 0xC5 / 255f, 0x44 / 255f);
    public static readonly Color Yellow = new(0xFB / 255f, 0xD0 / 255f, 0x67 / 255f);
    public static readonly Color Red = new(1f, 0f, 0f);

    public Image? m_icon;
    public TextLocalizer? m_name;
    public TextLocalizer? m_unlocksAt;
    public Label? m_textTalentRank;
    public Label? m_description;
    public Label? m_nextTalentRankDescription;
    public TextLocalizer? m_talentTypeText;
    public TextLocalizer? m_textPrerequisite;
    public GameObject? m_copperCostParent;
    public Label? m_copperCost;
    public GameObject? m_silverCostParent;
    public Label? m_silverCost;
    public GameObject? m_goldCostParent;
    public Label? m_goldCost;
    public Button? m_buttonPurchase;
    public GameObject? m_buttonPurchaseHighlight;
    public TextLocalizer? m_purchaseText;
    public GameObject? m_backgroundMax;
    public GameObject? m_upgradeFlash;
    public NotEnoughResourcesUI? m_notEnoughResourcesUI;
    public Transform? m_tooltipParent;
    public TextLocalizer? m_refusal;
    /// <summary>
    /// Redraw shows the maxed-out list until the last rank, the locked list from the first owned
    /// rank, and the third list in between. With three ranks, an unowned talent shows the first
    /// list, ranks 1 and 2 show all three, and rank 3 shows the second.
    /// </summary>
    public GameObject?[] m_objectsToDisableWhenMaxedOut = [];
    public GameObject?[] m_objectsToDisableWhenLocked = [];
    public GameObject?[] m_objectsToDisableOnBothMaxedOutOrLocked = [];
    public string? m_unlockSFX = SoundLibrary.LevelUp;
    public string? m_upgradeSFX = SoundLibrary.LevelUp;

    private TalentRow[] m_talentRanks = [];
    /// <summary>
    /// Zero-based index into m_talentRanks, null while the talent is not owned; the server counts
    /// from one, so its rank 1 is stored as 0.
    /// </summary>
    private int? m_currentRank;
    private bool m_tutorialPurchase;
    private double m_refusalUntil;

    private readonly PendingAnswers m_pending = new();

    public IReadOnlyList<TalentRow> Ranks => m_talentRanks;

    public int? CurrentRank => m_currentRank;

    public bool IsPending => m_talentRanks.Length > 0 && m_pending.IsPending(m_talentRanks[0].ID);

    /// <summary>
    /// Registers the template on demand, so callers need no set-up step; null means no current
    /// world or no loaded template.
    /// </summary>
    public static TalentDialog? Spawn()
    {
        var world = World.Current;
        if (world == null) return null;
        RegisterTemplate(world);
        var template = world.Resources.Load<TalentDialog>(TemplateName);
        return template == null ? null : Spawn(template);
    }

    /// <summary>
    /// Undoes what Prepare subscribed and forgets waiting purchases, so a closed dialog is not
    /// called by the network; one that is enabled again hears no answers until Prepare runs.
    /// </summary>
    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        NetClient.OnDisconnected -= OnDisconnected;
        m_pending.TakeAll();
    }

    /// <summary>
    /// No answer can arrive over a lost connection, so a waiting purchase is reported at once.
    /// TakeAll empties the list, which keeps OnUpdate from reporting the same purchase again as
    /// overdue.
    /// </summary>
    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode reason)
    {
        if (m_pending.TakeAll().Count > 0) ShowRefusal();
    }

    /// <summary>
    /// Points the dialog at a talent. talentRanks needs at least one row, in rank order, and
    /// currentRank is an index into it or null when nothing is owned. Both subscriptions are
    /// removed before being added, because a pooled dialog may be prepared again while still
    /// subscribed and would otherwise handle one answer twice.
    /// </summary>
    public void Prepare(TalentRow[] talentRanks, int? currentRank, bool highlightPurchaseButton)
    {
        MetaServices.Network.RemoveListeners(this);
        MetaServices.Network.Listen<TalentChange>(this, OnTalentChange);
        NetClient.OnDisconnected -= OnDisconnected;
        NetClient.OnDisconnected += OnDisconnected;
        m_talentRanks = talentRanks;
        // A pooled dialog keeps the last opener's close actions.
        OnClose = null;
        m_tutorialPurchase = false;
        m_refusal?.GameObject.SetActive(false);
        var first = talentRanks[0];
        m_talentTypeText?.SetTextAndArguments(first.TalentType == TalentType.Skill ? "TALENT_ACTIVE" : "TALENT_PASSIVE");
        if (m_icon != null) m_icon.Sprite = LoadableAssets.Get(first.Icon);
        m_name?.SetTextAndArguments(first.Name ?? "");
        var prerequisites = first.Prerequisites ?? [];
        m_textPrerequisite?.GameObject.SetActive(prerequisites.Length > 0);
        foreach (var prerequisite in prerequisites)
        {
            m_textPrerequisite?.SetTextAndArguments("TALENT_UNLOCK_PREREQUISITE", Localization.Get(prerequisite.Name ?? ""));
            SetColor(m_textPrerequisite, TalentSystem.Instance?.IsTalentUnlocked(prerequisite.ID) == true ? Green : Red);
        }
        Redraw(currentRank, playAnimation: false, highlightPurchaseButton);
    }

    private void Redraw(int? currentRank, bool playAnimation, bool highlightPurchaseButton)
    {
        if (playAnimation && m_upgradeFlash != null)
        {
            // Re-activating the flash restarts it.
            m_upgradeFlash.SetActive(false);
            m_upgradeFlash.SetActive(true);
        }
        // RankToBuy reads this field, so it must hold the new rank before the requirement and
        // price are drawn.
        m_currentRank = currentRank;
        m_buttonPurchaseHighlight?.SetActive(false);
        int n = m_talentRanks.Length;
        // With three ranks, index 2 is the last. Null fails the pattern, so an unowned talent with
        // a single rank is still offered for sale.
        bool last = currentRank is int c && c == n - 1;
        if (currentRank is int rank)
        {
            m_textTalentRank?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", rank + 1, n));
            var shown = m_talentRanks[rank];
            // The same row is removed and added, so an owned rank already in the player's stats is
            // not counted twice.
            m_description?.SetLiteralText(TalentText.FormatDescription(Localization.Get(shown.Description ?? ""), shown, shown));
            if (!last)
            {
                // The wording comes from the owned rank, the numbers from the one after it, which
                // replaces the owned row in the previewed stats.
                m_nextTalentRankDescription?.SetLiteralText(
                    TalentText.FormatDescription(Localization.Get(shown.RankUpDescription ?? ""), m_talentRanks[rank + 1], shown));
            }
        }
        else
        {
            m_textTalentRank?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "0/{0}", n));
            var first = m_talentRanks[0];
            m_description?.SetLiteralText(TalentText.FormatDescription(Localization.Get(first.Description ?? ""), first, first));
        }
        if (!last)
        {
            var toBuy = RankToBuy();
            m_unlocksAt?.SetTextAndArguments("TALENT_UNLOCKS_AT", toBuy.LevelRequirement);
            SetColor(m_unlocksAt, TalentPlayer.Level() >= toBuy.LevelRequirement ? Green : Red);
        }
        m_backgroundMax?.SetActive(last);
        if (currentRank == null) ShowPrice(m_talentRanks[0], "TALENT_UNLOCK", highlightPurchaseButton);
        else if (!last) ShowPrice(RankToBuy(), "TALENT_UPGRADE", false);
        bool owned = currentRank != null;
        foreach (var o in m_objectsToDisableWhenLocked) o?.SetActive(owned);
        foreach (var o in m_objectsToDisableWhenMaxedOut) o?.SetActive(!last);
        foreach (var o in m_objectsToDisableOnBothMaxedOutOrLocked) o?.SetActive(owned && !last);
    }

    /// <summary>
    /// Gives row 0 for an unowned talent and the following row otherwise, so owned index 1 gives
    /// row 2. Callers must rule out the last rank, which has no following row.
    /// </summary>
    private TalentRow RankToBuy() => m_currentRank is int rank ? m_talentRanks[rank + 1] : m_talentRanks[0];

    /// <summary>
    /// UnlockCurrency1, 2 and 3 decide which of the copper, silver and gold trays are visible,
    /// while the amounts are looked up in UnlockCosts by the configured currency's ID. Without a
    /// config the amounts and colours stay as they were.
    /// </summary>
    private void ShowPrice(TalentRow rank, string purchaseKey, bool highlight)
    {
        m_buttonPurchase?.GameObject.SetActive(true);
        m_purchaseText?.SetTextAndArguments(purchaseKey);
        var config = GameData.Config;
        m_copperCostParent?.SetActive(rank.UnlockCurrency1 != null);
        m_silverCostParent?.SetActive(rank.UnlockCurrency2 != null);
        m_goldCostParent?.SetActive(rank.UnlockCurrency3 != null);
        var parts = new (CurrencyItemRow? Currency, GameObject? Parent, Label? Text, bool Shown)[]
        {
            (config?.CopperCurrency, m_copperCostParent, m_copperCost, rank.UnlockCurrency1 != null),
            (config?.SilverCurrency, m_silverCostParent, m_silverCost, rank.UnlockCurrency2 != null),
            (config?.GoldCurrency, m_goldCostParent, m_goldCost, rank.UnlockCurrency3 != null),
        };
        foreach (var (currency, _, text, shown) in parts)
        {
            if (!shown || currency == null || text == null) continue;
            long amount = rank.UnlockCosts.FirstOrDefault(c => c.Currency.ID == currency.ID).Amount;
            // The bonus changes the displayed number alone; the colours below and Shortfall
            // compare against the plain cost.
            amount += TalentText.TutorialBonus(currency, copper: ReferenceEquals(currency, config?.CopperCurrency));
            text.Text = CurrencyCountDisplay.FormatCount(amount);
        }
        foreach (var cost in rank.UnlockCosts)
        {
            var text = parts.FirstOrDefault(p => p.Currency?.ID == cost.Currency.ID).Text;
            if (text == null) continue;
            // Minus one stands for having no stack, as opposed to an empty one. For a cost of 50,
            // no stack or 49 gives red and 50 gives yellow; for a cost of 0 without a stack the
            // colour is left alone.
            long held = HeldStack(cost.Currency.ID) ?? -1;
            text.Color = held < 0 ? (cost.Amount > 0 ? Red : text.Color) : held >= cost.Amount ? Yellow : Red;
        }
        bool purchasable = IsPurchasable(rank);
        // Lack of money does not disable the button: pressing it is how UpgradeTalent comes to
        // show what is missing. A waiting purchase does disable it, even across a redraw.
        if (m_buttonPurchase != null) m_buttonPurchase.Interactable = purchasable && !IsPending;
        m_buttonPurchaseHighlight?.SetActive(purchasable && highlight && rank.TalentType == TalentType.Skill);
    }

    // The first stack of the currency, as the price colour reads it; none without one.
    private static long? HeldStack(int typeID) => Inventory.Instance?.Items.Values.FirstOrDefault(i => i.TypeID == typeID)?.StackSize;

    /// <summary>
    /// Tests level and prerequisites, not price. A rank without prerequisites passes the second
    /// test even with no TalentSystem, since All over an empty list is true; with prerequisites a
    /// missing system fails it.
    /// </summary>
    private static bool IsPurchasable(TalentRow rank) =>
        TalentPlayer.Level() >= rank.LevelRequirement
        && (rank.Prerequisites ?? []).All(p => TalentSystem.Instance?.IsTalentUnlocked(p.ID) == true);

    /// <summary>What is missing of each currency of the rank's price, in price order.</summary>
    public static List<(CurrencyItemRow Currency, long Have, long Need)> Shortfall(TalentRow rank)
    {
        var shortfall = new List<(CurrencyItemRow, long, long)>();
        foreach (var cost in rank.UnlockCosts)
        {
            long need = rank.UnlockCosts.First(c => c.Currency.ID == cost.Currency.ID).Amount;
            long? held = HeldStack(cost.Currency.ID);
            // With a need of 100, no stack gives (0, 100), 30 held gives (30, 100) and 100 held
            // gives nothing. Comparing a null held with the need is false, so a price of 0 without
            // a stack adds nothing either.
            if (held == null && need > 0) shortfall.Add((cost.Currency, 0, need));
            else if (held < need) shortfall.Add((cost.Currency, held.Value, need));
        }
        return shortfall;
    }

    /// <summary>Buys the next rank; with a shortfall it shows what is missing instead, and a second press while one waits does nothing.</summary>
    public void UpgradeTalent()
    {
        if (m_talentRanks.Length == 0 || m_currentRank == m_talentRanks.Length - 1 || IsPending) return;
        var rank = RankToBuy();
        var shortfall = Shortfall(rank);
        if (shortfall.Count > 0)
        {
            if (m_notEnoughResourcesUI == null || m_tooltipParent == null) return;
            var tooltip = Instantiate(m_notEnoughResourcesUI, m_tooltipParent, keepWorldPose: false);
            tooltip.GameObject.SetActive(true);
            tooltip.Prepare(shortfall);
            Destroy(tooltip.GameObject, TooltipSeconds);
            return;
        }
        // One ID covers all ranks: the request names no rank, and OnTalentChange matches the
        // answer by this same ID.
        int id = m_talentRanks[0].ID;
        TalentSystem.Instance?.PurchaseTalent(id);
        m_pending.Begin(id);
        if (m_buttonPurchase != null) m_buttonPurchase.Interactable = false;
        // The tutorial moves on with the server's rank, not with the request.
        m_tutorialPurchase = TutorialSystem.Instance?.GetCurrentTutorialIndex() == TalentTutorialStep;
        m_buttonPurchaseHighlight?.SetActive(false);
    }

    private void OnTalentChange(TalentChange change)
    {
        if (m_talentRanks.Length == 0 || change.TalentID != m_talentRanks[0].ID) return;
        // Confirmed before the redraw, because ShowPrice reads IsPending and would otherwise leave
        // the purchase button disabled for the next rank.
        m_pending.Confirm(change.TalentID);
        // The server's rank counts from one: rank 3 becomes index 2 and is shown as 3/5 when there
        // are five.
        Redraw(change.Rank - 1, playAnimation: true, highlightPurchaseButton: false);
        TalentSounds.Play(change.Rank == 1 ? m_unlockSFX : m_upgradeSFX);
        if (m_tutorialPurchase && TutorialSystem.Instance is { } tutorial)
        {
            // Cleared first so that buying a further rank does not send the tutorial step again.
            m_tutorialPurchase = false;
            tutorial.PurchasedTalent = true;
            MetaServices.Send(new SetFTUEStep { Step = TalentTutorialStep + 1 });
        }
        var talent = Array.Find(GameData.Talents, t => t.ID == change.TalentID);
        var ranked = Array.Find(GameData.Talents, t => t.ID == change.TalentID && t.Rank == change.Rank);
        if (talent != null && ranked != null) Analytics.Instance?.OnTalentUpgraded(talent, ranked);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (m_pending.Any && m_pending.TakeOverdue().Count > 0)
        {
            // An answer that still arrives later redraws the dialog but no longer advances the
            // tutorial.
            m_tutorialPurchase = false;
            ShowRefusal();
        }
        if (m_refusal != null && m_refusal.GameObject.ActiveSelf && Time.UnscaledTime >= m_refusalUntil) m_refusal.GameObject.SetActive(false);
    }

    // A refused or lost purchase: the dialog says so with what is held of the price's first currency.
    private void ShowRefusal()
    {
        if (m_talentRanks.Length == 0) return;
        var rank = RankToBuy();
        Log.Info($"The purchase of talent {m_talentRanks[0].ID} was not confirmed.");
        if (m_buttonPurchase != null) m_buttonPurchase.Interactable = IsPurchasable(rank);
        if (m_refusal == null) return;
        var currency = rank.UnlockCosts.Count > 0 ? rank.UnlockCosts[0].Currency : null;
        long balance = currency == null ? 0 : Inventory.Instance?.Count(currency.ID) ?? 0;
        m_refusal.GameObject.SetActive(true);
        m_refusal.SetTextAndArguments(RefusedText, CurrencyCountDisplay.FormatCount(balance), currency?.Name is { } name ? Localization.Get(name) : "");
        m_refusalUntil = Time.UnscaledTime + ShopView.RefusalSeconds;
    }

    private static void SetColor(TextLocalizer? text, Color color)
    {
        if (text?.GetComponent<Label>() is { } label) label.Color = color;
    }

    public static void RegisterTemplate(World world) => TalentParts.RegisterDialog(world);
}

/// <summary>The tooltip of what a purchase lacks: one tray per missing currency.</summary>
public sealed class NotEnoughResourcesUI : Behaviour
{
    public CostTrayUI? m_costTrayUIPrefab;
    public Transform? m_costTraysParent;

    public void Prepare(List<(CurrencyItemRow Currency, long Have, long Need)> costs)
    {
        if (m_costTraysParent == null || m_costTrayUIPrefab == null) return;
        // Counts down because DestroyImmediate shortens the child list at once: going up would
        // skip every other child.
        for (int i = m_costTraysParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_costTraysParent.GetChild(i).GameObject);
        foreach (var cost in costs)
        {
            var tray = Instantiate(m_costTrayUIPrefab, m_costTraysParent, keepWorldPose: false);
            tray.GameObject.SetActive(true);
            tray.Prepare(cost);
        }
    }
}

/// <summary>The talent screens' view of the player: the local pawn in a match, the account's loadout in the lobby.</summary>
public static class TalentPlayer
{
    /// <summary>
    /// The pawn's level wins. Otherwise the level is the ItemTypeID of the loadout entry in the
    /// level slot, so ItemTypeID 12 means level 12; with no config, loadout or entry the result is
    /// 1.
    /// </summary>
    public static int Level()
    {
        if (MetaServices.LocalPawn() is { } pawn) return pawn.Level;
        var level = GameData.Config?.LevelSlot;
        var entry = level == null ? null : Loadout.Instance?.Local?.FirstOrDefault(e => e.Slot == level.ID);
        return entry?.ItemTypeID ?? 1;
    }

    /// <summary>The played class; none, with a warning, when the loadout names none.</summary>
    public static ClassRow? Class()
    {
        try
        {
            // An InvalidOperationException from here becomes a null class; other exceptions reach
            // the caller.
            return Loadout.GetClass(MetaServices.LocalPawn()?.Loadout ?? Loadout.Instance?.Local);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Talents: the loadout names no class: " + e.Message);
            return null;
        }
    }
}

/// <summary>The talent texts: descriptions with the player's live numbers, and the tutorial's price bonus.</summary>
public static class TalentText
{
    /// <summary>The bonus the first tutorial steps add to the shown amount of the tutorial currency.</summary>
    public static long TutorialBonus(CurrencyItemRow currency, bool copper)
    {
        var config = GameData.Config;
        if (config?.TutorialTalentPurchaseCurrency?.ID != currency.ID) return 0;
        if (TutorialSystem.Instance is not { } tutorial || tutorial.GetCurrentTutorialIndex() is not int index || index > TalentDialog.TalentTutorialStep) return 0;
        // Once the tutorial purchase is confirmed, the copper price drops the bonus at once, while
        // another tutorial currency keeps it until the step passes 10.
        return copper && tutorial.PurchasedTalent ? 0 : config.TutorialTalentPurchaseAmount;
    }

    /// <summary>
    /// The player's stats with <paramref name="talentToRemove"/> taken out and <paramref name="talent"/> put in: the
    /// live skill context's in a match (a copy; the live one is left alone), else one made from the class and level.
    /// </summary>
    public static StatContext? PreviewStats(TalentRow talent, TalentRow talentToRemove)
    {
        var cls = TalentPlayer.Class();
        int level = TalentPlayer.Level();
        StatContext? source = null;
        if (PlayerSystem.Instance is { } players && players.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var live)) source = live.Stats;
        StatContext clone;
        if (source != null) clone = source.Clone();
        else if (cls != null)
        {
            clone = new StatContext(null, null, 0);
            clone.SetClassBaseStats(cls);
        }
        else return null;
        clone.Level = level;
        clone.SetLevelStats(cls == null ? null : GameData.ClassLevelStats.FirstOrDefault(r => r.Class?.ID == cls.ID && r.Level == level), level);
        // Removal comes first, since both arguments may be the same row: the other way round would
        // take out the talent just added.
        clone.RemoveTalent(talentToRemove);
        clone.AddTalent(talent);
        return clone;
    }

    /// <summary>
    /// Replaces placeholders of the form {DAMAGE0}, {STAT0} and {STAT0,%}, numbered by position in
    /// the talent's effects and stats. A placeholder without a matching entry stays in the text as
    /// written, and the result is empty when no stats can be previewed.
    /// </summary>
    public static string FormatDescription(string description, TalentRow talent, TalentRow talentToRemove)
    {
        if (PreviewStats(talent, talentToRemove) is not { } stats) return "";
        var replacements = new List<(string Key, string Text)>();
        var effects = talent.DamageDescriptionSourceEffects ?? [];
        for (int i = 0; i < effects.Length; i++)
        {
            // Skipped effects keep their number, so if effect 0 has no damage, effect 1 still
            // fills {DAMAGE1}.
            if (effects[i]?.Damage is not { } damage) continue;
            float factor = 1;
            // Modifiers multiply: 1.5 and 2 give a factor of 3, and none leaves 1.
            foreach (var group in effects[i].DamageModifier ?? []) factor *= stats.ComputeStat(group);
            replacements.Add((string.Format(CultureInfo.InvariantCulture, "{{DAMAGE{0}}}", i), DamageText(damage.Min, damage.Max, factor)));
        }
        for (int i = 0; i < talent.Stats.Count; i++)
        {
            // A stat of 0.25 fills {STAT0} with 0.25, and {STAT0,%} with the localized percentage
            // format applied to 25. The closing brace keeps the first key from matching inside the
            // second.
            float value = talent.Stats[i].Value;
            replacements.Add((string.Format(CultureInfo.InvariantCulture, "{{STAT{0}}}", i), value.ToString(CultureInfo.InvariantCulture)));
            replacements.Add((string.Format(CultureInfo.InvariantCulture, "{{STAT{0},%}}", i),
                string.Format(CultureInfo.InvariantCulture, Localization.Get("STAT_VALUE_PERCENTAGE"), value * 100)));
        }
        foreach (var (key, text) in replacements) description = description.Replace(key, text, StringComparison.Ordinal);
        return description;
    }

    /// <summary>A damage range scaled by the modifiers, in whole numbers: "15" or "15 - 30".</summary>
    public static string DamageText(float min, float max, float factor)
    {
        // The casts drop the fraction, so 10 to 20 at factor 1.25 becomes 12 - 25. Ends that meet
        // after the cut, such as 10.2 and 10.8, show as a single 10.
        int low = (int)(min * factor);
        int high = (int)(max * factor);
        return low == high ? low.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0} - {1}", low, high);
    }
}

/// <summary>The talent screens' sounds and restarted animations.</summary>
internal static class TalentSounds
{
    public static void Play(string? name)
    {
        var resources = World.Current?.Resources;
        // Silent when the name is empty, the resource is absent or no player exists; Contains is
        // asked before anything is loaded.
        if (string.IsNullOrEmpty(name) || resources?.Contains(name) != true || SFXPlayer.Instance is not { } player) return;
        if (resources.Load<SFX>(name) is { } sfx) player.Play(sfx);
    }
}
