/*
 * Shows pawns on the HUD as panels that are bound to one pawn at a time and redraw from its
 * HealthChanged event. A player's frame is given a user ID by Prepare and binds at once if that
 * pawn exists, or later through PlayerSystem's static spawn event. The local player's frame needs
 * no caller: it polls PlayerSystem each update, prepares itself when the local pawn differs from
 * the bound one and adds the experience bar. The boss panel is filled by Prepare, but Show must be
 * called separately; it hides itself when the boss's health runs out.
 */
using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>A player's panel: name, level, health bar and text, bound to that player's pawn once it spawns.</summary>
public class PlayerFrame : Behaviour, IPointerClickHandler
{
    public CanvasGroup? m_canvasGroup;
    public Image? m_playerIcon;
    public Label? m_playerName;
    public Healthbar? m_healthbar;
    public Label? m_healthText;
    public Label? m_playerLevel;
    public PawnContextMenu? m_pawnContextMenu;

    private Pawn? m_pawn;
    /// <summary>
    /// The name label's font size at the first Prepare, so that later calls pass ShowName the same
    /// starting size whatever the label's size is by then.
    /// </summary>
    private float? m_nameSize;

    public int UserID { get; private set; }

    public Pawn? Pawn => m_pawn;

    protected override void OnEnabled()
    {
        PlayerSystem.OnLevelUp += OnLevelUp;
        PlayerSystem.OnSpawnPawn += OnSpawnPawn;
        // A frame kept hidden (a companion's, until it joins) hears no spawns: it finds the body it missed.
        if (UserID != 0 && PlayerSystem.Instance?.Pawns.GetValueOrDefault(UserID) is { } pawn && !ReferenceEquals(pawn, m_pawn)) Bind(pawn);
        else RefreshHealth();
    }

    /// <summary>
    /// Only the static events are dropped here. The bound pawn's HealthChanged stays connected
    /// until the next Bind, or until OnDestroyed binds null.
    /// </summary>
    protected override void OnDisabled()
    {
        PlayerSystem.OnLevelUp -= OnLevelUp;
        PlayerSystem.OnSpawnPawn -= OnSpawnPawn;
    }

    protected override void OnDestroyed() => Bind(null);

    /// <summary>
    /// UserID is set first because OnSpawnPawn matches on it when the pawn does not exist yet.
    /// </summary>
    public virtual void Prepare(int userID, int level, string userName, IReadOnlyList<Proto.LoadoutEntry>? loadout, bool online)
    {
        UserID = userID;
        SetIcon(loadout);
        if (m_playerName != null) HudLook.ShowName(m_playerName, userName, m_nameSize ??= m_playerName.FontSize);
        if (m_playerLevel != null) m_playerLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        // Runs after the level text is written, so an existing pawn's own level replaces the one
        // passed in.
        if (PlayerSystem.Instance?.Pawns.TryGetValue(userID, out var pawn) == true) Bind(pawn);
        SetOnline(online);
    }

    public void SetOnline(bool on)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = on ? 1f : 0.3f;
    }

    public void OnPointerClick(PointerEventData data) => OpenContextDialog();

    public void OpenContextDialog()
    {
        if (m_pawn != null) m_pawnContextMenu?.PrepareAndShow(m_pawn);
    }

    // The class portrait; a loadout from elsewhere may lack the class, and then the frame shows no portrait.
    private void SetIcon(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        if (m_playerIcon == null) return;
        var row = ClassOf(loadout);
        if (row == null)
        {
            m_playerIcon.Sprite = null;
            m_playerIcon.Color = new Color(1, 1, 1, 0);
            return;
        }
        // The female icon is used only for a non-zero gender and a row that has one; otherwise the
        // common icon serves.
        string? icon = GenderOf(loadout) != 0 && !string.IsNullOrEmpty(row.FemaleIcon) ? row.FemaleIcon : row.Icon;
        var resources = GameObject.World.Resources;
        // Loaded assets come first, then the world's resources, which are asked to load only an
        // icon they contain.
        var sprite = LoadableAssets.Get(icon) ?? (!string.IsNullOrEmpty(icon) && resources.Contains(icon) ? resources.Load<Sprite>(icon) : null);
        m_playerIcon.Sprite = sprite;
        m_playerIcon.Color = sprite != null ? Color.White : CharacterModels.ClassColor(row.ID);
    }

    /// <summary>
    /// Exactly one entry must sit in the class slot: none, or two competing ones, give null and so
    /// no portrait.
    /// </summary>
    public static ClassRow? ClassOf(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        int? slot = GameData.Config?.ClassSlot?.ID;
        if (loadout == null || slot == null) return null;
        var entries = loadout.Where(e => e.Slot == slot).ToList();
        return entries.Count == 1 ? MetaData.FindClass(entries[0].ItemTypeID) : null;
    }

    /// <summary>
    /// A missing loadout or entry counts as 0, which selects the common icon.
    /// </summary>
    private static int GenderOf(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        int? slot = GameData.Config?.GenderSlot?.ID;
        return loadout?.FirstOrDefault(e => e.Slot == slot)?.ItemTypeID ?? 0;
    }

    private void OnSpawnPawn(Pawn pawn)
    {
        if (pawn.ID == UserID) Bind(pawn);
    }

    /// <summary>
    /// Unsubscribing before subscribing keeps a single handler even when the same pawn is bound
    /// again. Null only detaches: the texts and the bar keep their last values.
    /// </summary>
    private void Bind(Pawn? pawn)
    {
        if (m_pawn != null) m_pawn.HealthChanged -= OnHealthChanged;
        m_pawn = pawn;
        if (pawn == null) return;
        pawn.HealthChanged += OnHealthChanged;
        if (m_playerLevel != null) m_playerLevel.Text = pawn.Level.ToString(CultureInfo.InvariantCulture);
        RefreshHealth();
    }

    private void OnHealthChanged(Pawn pawn, int source, int delta, int uncapped, DamageTags tags) => RefreshHealth();

    public void RefreshHealth()
    {
        if (m_pawn is not { } pawn) return;
        // The bar is left alone while the maximum is below 1, as there is no meaningful ratio; the
        // text floors health at zero, so -5 of 100 is passed on as 0 and 100.
        if (pawn.MaxHealth >= 1) m_healthbar?.SetValue(HealthRatio.Of(pawn));
        if (m_healthText != null) m_healthText.Text = NumberTexts.Ratio(Math.Max(0, pawn.Health), pawn.MaxHealth);
    }

    public virtual void OnLevelUp(int playerID, int from, int to)
    {
        if (m_pawn != null && playerID == m_pawn.ID && m_playerLevel != null) m_playerLevel.Text = to.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The local player's own frame, with the experience bar; prepares itself when the own pawn spawns.</summary>
public sealed class LocalPlayerFrame : PlayerFrame
{
    public Image? m_xpBar;

    /// <summary>
    /// The PlayerSystem whose OnXPChanged this frame listens to. That event belongs to the
    /// instance, so the subscription has to move when the instance is replaced.
    /// </summary>
    private PlayerSystem? m_subscribed;

    protected override void OnUpdate()
    {
        var players = PlayerSystem.Instance;
        if (!ReferenceEquals(players, m_subscribed))
        {
            if (m_subscribed != null) m_subscribed.OnXPChanged -= OnXPChanged;
            m_subscribed = players;
            if (players != null) players.OnXPChanged += OnXPChanged;
        }
        // Compared by reference, so a new pawn with the same ID also counts as different. Prepare
        // normally binds it through Pawns, which ends the repetition.
        if (players?.LocalPawn is { } local && !ReferenceEquals(local, Pawn))
        {
            var participant = players.Participants.GetValueOrDefault(local.ID);
            Prepare(local.ID, local.Level, local.PlayerName, participant?.Loadout, true);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_subscribed != null) m_subscribed.OnXPChanged -= OnXPChanged;
        // Forgetting the instance makes the first update after enabling subscribe again.
        m_subscribed = null;
    }

    public override void Prepare(int userID, int level, string userName, IReadOnlyList<Proto.LoadoutEntry>? loadout, bool online)
    {
        base.Prepare(userID, level, userName, loadout, online);
        if (Pawn != null) Refresh(MetaServices.Network.ClientID, PlayerSystem.GetLocalPlayerXP());
    }

    public override void OnLevelUp(int playerID, int from, int to)
    {
        base.OnLevelUp(playerID, from, to);
        // A new level changes the two totals the bar is measured between, so it is redrawn even
        // without an experience event.
        Refresh(MetaServices.Network.ClientID, PlayerSystem.GetLocalPlayerXP());
    }

    private void OnXPChanged(int playerID, long from, long to) => Refresh(playerID, to);

    private void Refresh(int playerID, long xp)
    {
        // Experience events carry a player ID; those of other players must not move the local bar.
        if (playerID != MetaServices.Network.ClientID || m_xpBar == null || PlayerSystem.Instance is not { } players) return;
        float? bar = XPFraction(players.GetPlayerLevel(playerID), xp, GameData.CharacterLevels.Select(r => (long)r.Total).ToArray());
        if (bar is { } value) m_xpBar.FillAmount = value;
    }

    /// <summary>
    /// How far the experience is between this level's total and the next one's; null (keep the bar) for an unknown
    /// level (below 1) or the last level.
    /// </summary>
    public static float? XPFraction(int level, long xp, IReadOnlyList<long> totals)
    {
        // With totals 0, 100, 300, level 2 at 150 experience gives (150 - 100) / (300 - 100) =
        // 0.25, while level 3 has no next total and gives null.
        if (level < 1 || level >= totals.Count) return null;
        long lo = totals[level - 1], hi = totals[level];
        // Equal totals would divide by zero, so they give an empty bar.
        return lo == hi ? 0f : Math.Clamp((float)(xp - lo) / (hi - lo), 0f, 1f);
    }
}

/// <summary>The boss's panel: name, level, health and cast bar while its fight runs.</summary>
public sealed class BossHUD : Behaviour
{
    public GameObject? m_content;
    public Label? m_name;
    public Label? m_levelText;
    public Healthbar? m_healthbar;
    public Castbar? m_castbar;

    private Pawn? m_boss;

    public Pawn? Boss => m_boss;

    public void Show() => m_content?.SetActive(true);

    /// <summary>
    /// Also lets go of the boss, so showing the panel for a fight again takes a new Prepare as well
    /// as Show.
    /// </summary>
    public void Hide()
    {
        m_content?.SetActive(false);
        if (m_boss != null) m_boss.HealthChanged -= OnHealthChanged;
        m_boss = null;
    }

    public void Prepare(Pawn boss)
    {
        // Detaches the previous boss first, so its health cannot drive the bar and preparing the
        // same boss twice leaves one handler.
        if (m_boss != null) m_boss.HealthChanged -= OnHealthChanged;
        m_boss = boss;
        m_name?.SetLiteralText(Localization.Get(boss.PlayerName));
        if (m_levelText != null) m_levelText.Text = boss.Level.ToString(CultureInfo.InvariantCulture);
        boss.HealthChanged += OnHealthChanged;
        m_healthbar?.SetValue(HealthRatio.Of(boss));
    }

    private void OnHealthChanged(Pawn boss, int source, int delta, int uncapped, DamageTags tags)
    {
        m_healthbar?.SetValue(HealthRatio.Of(boss));
        if (boss.Health <= 0) Hide();
    }

    protected override void OnUpdate()
    {
        // The reference can outlast the boss's object, hence the alive check before its skill
        // context is looked up.
        if (m_boss is not { } boss || !boss.IsAlive() || m_castbar == null) return;
        if (PlayerSystem.Instance?.SkillContexts.TryGetValue(boss.ID, out var context) == true) Castbar.CastIfShown(m_castbar, context!);
    }

    protected override void OnDestroyed()
    {
        if (m_boss != null) m_boss.HealthChanged -= OnHealthChanged;
    }
}
