/*
 * Shows the talent tree of the played class and the banner that announces talents made available
 * by a level-up. Opening the dialog groups the talent table by ID, hands the groups to a fresh
 * tree, and the tree creates the nodes first and the lines between them second. After that,
 * TalentChange messages keep the screen current: nodes and tree each subscribe, nodes redraw their
 * rank or availability, and the tree lights the lines. Nodes hold the owned rank as a zero-based
 * index, with null for a locked talent, while messages and TalentSystem count from one. The static
 * TriggeredOnce flag links separate openings of the dialog, because nodes consult it before
 * showing a highlight.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Quaternion = System.Numerics.Quaternion;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Quorel.UI;

/// <summary>The talent tree: every talent of the played class on its grid cell, joined to its prerequisites by lines.</summary>
public sealed class TalentTreeDialog : Dialog
{
    public const string TemplateName = "Talent Tree Dialog";

    public TalentTreeUI? m_talentTreeUIPrefab;
    public Transform? m_talentTreeRoot;
    public RectTransform? m_talentTreeUIDialog;

    /// <summary>The tree has been closed once outside the tutorial: the talent highlights stay off.</summary>
    public static bool TriggeredOnce { get; set; }

    /// <summary>
    /// Null until Prepare has found both the tree prefab and the root.
    /// </summary>
    public TalentTreeUI? CurrentTree { get; private set; }

    /// <summary>
    /// Returns null when there is no current world or the template cannot be loaded, so callers
    /// must allow for that. The tree is built before Show.
    /// </summary>
    public static TalentTreeDialog? Open(bool highlightPurchasableTalent)
    {
        var world = World.Current;
        if (world == null) return null;
        TalentParts.RegisterTree(world);
        var template = world.Resources.Load<TalentTreeDialog>(TemplateName);
        if (template == null) return null;
        var dialog = Spawn(template);
        dialog.Prepare(highlightPurchasableTalent);
        dialog.Show();
        return dialog;
    }

    public void Prepare(bool highlightPurchasableTalent)
    {
        if (m_talentTreeRoot != null)
        {
            // Runs backwards because each immediate destroy shortens the child list; counting up
            // would skip children.
            for (int i = m_talentTreeRoot.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_talentTreeRoot.GetChild(i).GameObject);
        }
        // Maps a talent ID to its rank rows in table order. Nodes read index 0 as the first rank
        // and index n as rank n + 1, so the table has to list a talent's ranks in ascending order.
        // A talent without a rank-one row gets no entry.
        var map = new Dictionary<int, TalentRow[]>();
        if (TalentPlayer.Class() is { } cls)
        {
            var ofClass = GameData.Talents.Where(t => t.Class?.ID == cls.ID).ToList();
            foreach (var first in ofClass.Where(t => t.Rank == 1))
            {
                if (!map.ContainsKey(first.ID)) map[first.ID] = ofClass.Where(t => t.ID == first.ID).ToArray();
            }
        }
        if (m_talentTreeUIPrefab == null || m_talentTreeRoot == null) return;
        CurrentTree = Instantiate(m_talentTreeUIPrefab, m_talentTreeRoot, keepWorldPose: false);
        CurrentTree.GameObject.SetActive(true);
        // Without a dialog rectangle the width falls back to 1200, the width at which nodes keep
        // scale 1.
        CurrentTree.Prepare(map, m_talentTreeUIDialog?.Rect.Width ?? 1200, highlightPurchasableTalent);
    }

    public override void Close()
    {
        base.Close();
        // The lobby has no HUD; the flag is kept here for the nodes.
        if (TutorialSystem.Instance is { Enabled: true }) return;
        TriggeredOnce = true;
        MetaServices.Hud()?.ChangeTalentHighlights(false);
    }
}

/// <summary>The nodes and lines of one class's tree.</summary>
public sealed class TalentTreeUI : Behaviour
{
    public const float RowHeight = 140;

    public TalentUI? m_activeTalentUIPrefab;
    public TalentUI? m_passiveTalentUIPrefab;
    public TalentProgressUI? m_talentProgressUIPrefab;
    public Transform? m_content;

    public Dictionary<int, TalentUI> m_talentUIMap = new();
    /// <summary>
    /// Keyed by the dependent node: the list holds the lines that come in from its prerequisites. A
    /// node with no drawn line has no entry.
    /// </summary>
    public Dictionary<TalentUI, List<TalentProgressUI>> m_talentProgressLines = new();

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    /// <summary>A node's place: columns 0 to 3 spread over the layout width around its centre, rows 140 apart.</summary>
    public static Vector3 NodePosition(int x, int y, float dialogWidth) =>
        new(dialogWidth / 3.25f * ((x - 1.5f) / 3 * 4 * 0.5f), RowHeight * y, 0);

    public void Prepare(Dictionary<int, TalentRow[]> talentMap, float dialogWidth, bool highlightPurchasableTalent)
    {
        // Dropping earlier subscriptions first keeps a repeated Prepare from handling each message
        // twice.
        MetaServices.Network.RemoveListeners(this);
        MetaServices.Network.Listen<TalentChange>(this, OnTalentChange);
        m_talentUIMap.Clear();
        m_talentProgressLines.Clear();
        var talents = TalentSystem.Instance;
        foreach (var (id, ranks) in talentMap)
        {
            var template = ranks[0].TalentType == TalentType.Skill ? m_activeTalentUIPrefab : m_passiveTalentUIPrefab;
            if (template == null || m_content == null) continue;
            var node = Instantiate(template, m_content, keepWorldPose: false);
            node.GameObject.SetActive(true);
            // Turns the one-based level into the node's index: level 1 becomes 0, level 3 becomes
            // 2. A locked talent, or a missing TalentSystem, gives null.
            node.Prepare(ranks, talents?.IsTalentUnlocked(id) == true ? talents.GetTalentLevel(id) - 1 : null);
            // At width 1200, column 0 lands at x = -369.2, column 1 at -123.1 and column 3 at
            // 369.2; row 2 lands at y = 280. Missing coordinates count as column 0, row 0.
            node.Transform.LocalPosition = NodePosition(ranks[0].TreeCoordinateX ?? 0, ranks[0].TreeCoordinateY ?? 0, dialogWidth);
            node.Transform.LocalScale = new Vector3(dialogWidth / 1200);
            m_talentUIMap[id] = node;
        }
        // A second pass, since a prerequisite may come later in the map than the talent that needs
        // it, and a line needs both nodes already placed.
        foreach (var (id, ranks) in talentMap)
        {
            if (!m_talentUIMap.TryGetValue(id, out var node)) continue;
            foreach (var prerequisite in ranks[0].Prerequisites ?? [])
            {
                // A prerequisite that has no node in this tree simply gets no line.
                if (!m_talentUIMap.TryGetValue(prerequisite.ID, out var from)) continue;
                if (DrawLine(from.Transform.LocalPosition, node.Transform.LocalPosition) is not { } line) continue;
                // The glow follows the dependent talent, so a line stays dark while just its
                // prerequisite is owned.
                line.SetGlow(talents?.IsTalentUnlocked(id) == true);
                if (!m_talentProgressLines.TryGetValue(node, out var lines)) m_talentProgressLines[node] = lines = new();
                lines.Add(line);
            }
        }
    }

    /// <summary>A line from a to b behind the nodes; none for two nodes on one spot.</summary>
    public TalentProgressUI? DrawLine(Vector3 a, Vector3 b)
    {
        if (m_talentProgressUIPrefab == null || m_content == null) return null;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 1e-3f) return null;
        var line = Instantiate(m_talentProgressUIPrefab, m_content, keepWorldPose: false);
        line.GameObject.SetActive(true);
        line.Transform.LocalScale = Vector3.One;
        line.Transform.SiblingIndex = 0;
        // Midpoint, length and angle together make a bar that joins both points, provided its
        // pivot is at its centre. From (0, 0) to (300, 400) it sits at (150, 200), is 500 long and
        // is turned by about 53 degrees.
        line.Transform.LocalPosition = new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, 0);
        if (line.GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(length, 12);
        line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dy, dx));
        return line;
    }

    /// <summary>
    /// Lights the lines leading into the changed talent. Talents outside this tree, or without
    /// lines, are ignored.
    /// </summary>
    private void OnTalentChange(TalentChange change)
    {
        if (!m_talentUIMap.TryGetValue(change.TalentID, out var node) || !m_talentProgressLines.TryGetValue(node, out var lines)) return;
        foreach (var line in lines) line.SetGlow(true);
    }
}

/// <summary>One line of the tree; its glow is on while the dependent talent is unlocked.</summary>
public sealed class TalentProgressUI : Behaviour
{
    public Image? m_glow;

    public bool Glowing => m_glow?.Enabled == true;

    public void SetGlow(bool on)
    {
        if (m_glow != null) m_glow.Enabled = on;
    }
}

/// <summary>One talent node: locked, available, owned or maxed; a tap opens the talent dialog.</summary>
public sealed class TalentUI : Behaviour
{
    /// <summary>
    /// Really a light grey, 182 of 255 in each channel; used for the rank text until the last rank
    /// is reached.
    /// </summary>
    public static readonly Color White = new(0xB6 / 255f, 0xB6 / 255f, 0xB6 / 255f);

    public TalentDialog? m_talentDialogPrefab;
    public Image? m_icon;
    public Button? m_button;
    public Label? m_textTalentRank;
    public GameObject? m_textTalentRankParent;
    public Label? m_textMaxTalentRank;
    public GameObject? m_textMaxTalentRankParent;
    public TextLocalizer? m_name;
    public GameObject? m_selectedImage;
    public GameObject? m_chosenImage;
    public GameObject? m_maxedOutImage;
    public GameObject? m_upgradeAnimation;
    public GameObject? m_talentAvailableAnimation;
    public GameObject? m_talentHighlight;
    public TalentRow[] m_talentRanks = [];
    /// <summary>
    /// Index into m_talentRanks of the owned rank; null while the talent is locked.
    /// </summary>
    public int? m_currentRank;
    /// <summary>
    /// Set by the first tap and not reset in this class, so a tapped node no longer shows its
    /// highlight.
    /// </summary>
    public bool m_clickedOn;

    /// <summary>
    /// Stops a repeated Prepare from adding OnTap again, which would make one tap run the handler
    /// twice.
    /// </summary>
    [NotCloned]
    private bool m_bound;

    /// <summary>
    /// Needs at least one rank row; on an unprepared node the empty array makes this throw.
    /// </summary>
    public TalentRow First => m_talentRanks[0];

    protected override void OnEnabled()
    {
        // Restores the subscription that OnDisabled dropped. A node not yet prepared has no ranks
        // to compare with and waits for Prepare to subscribe.
        if (m_talentRanks.Length > 0) MetaServices.Network.Listen<TalentChange>(this, OnTalentChange);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    public void Prepare(TalentRow[] talentRanks, int? currentRank)
    {
        m_talentRanks = talentRanks;
        m_currentRank = currentRank;
        MetaServices.Network.RemoveListeners(this);
        MetaServices.Network.Listen<TalentChange>(this, OnTalentChange);
        if (m_icon != null) m_icon.Sprite = LoadableAssets.Get(First.Icon);
        m_name?.SetTextAndArguments(First.Name ?? "");
        // Clears what an earlier Prepare may have left on, because UnlockUI returns early for an
        // unavailable talent without switching these objects off.
        m_selectedImage?.SetActive(false);
        m_maxedOutImage?.SetActive(false);
        m_chosenImage?.SetActive(false);
        m_textTalentRankParent?.SetActive(false);
        m_textMaxTalentRankParent?.SetActive(false);
        m_talentAvailableAnimation?.SetActive(false);
        if (currentRank is int rank) UpdateUI(rank, playAnimation: false);
        else UnlockUI(First);
        if (!m_bound && m_button != null)
        {
            m_bound = true;
            m_button.OnClick.AddListener(OnTap);
        }
    }

    private string RankText(int owned) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, m_talentRanks.Length);

    /// <summary>
    /// Draws an owned talent. With three ranks, index 1 shows 2/3 and index 2 shows 3/3 and counts
    /// as maxed. The index must lie within m_talentRanks.
    /// </summary>
    public void UpdateUI(int newRank, bool playAnimation)
    {
        m_currentRank = newRank;
        bool last = newRank == m_talentRanks.Length - 1;
        m_textMaxTalentRankParent?.SetActive(last);
        m_textTalentRankParent?.SetActive(true);
        m_textTalentRank?.SetLiteralText(RankText(newRank + 1));
        if (m_textTalentRank != null) m_textTalentRank.Color = last ? TalentDialog.Yellow : White;
        if (last)
        {
            m_textMaxTalentRank?.SetLiteralText(RankText(newRank + 1));
            m_maxedOutImage?.SetActive(true);
        }
        m_talentAvailableAnimation?.SetActive(true);
        m_chosenImage?.SetActive(true);
        if (m_icon != null) m_icon.Color = new Color(0, 1, 1, 1);
        // The highlight concerns the next rank. Testing for the last rank first keeps newRank + 1
        // inside the array.
        OnTalentHighlightsChanged(!last && TalentSystem.Instance?.IsTalentPurchasable(m_talentRanks[newRank + 1]) == true);
        if (playAnimation && m_upgradeAnimation != null)
        {
            // Switching off and on again restarts the animation if an earlier upgrade left the
            // object active.
            m_upgradeAnimation.SetActive(false);
            m_upgradeAnimation.SetActive(true);
        }
    }

    /// <summary>A locked node shows as available once the level and every prerequisite are there.</summary>
    public void UnlockUI(TalentRow first)
    {
        // A talent without prerequisites depends on the level alone, as All is true for an empty
        // list. Without a TalentSystem, any prerequisite counts as missing.
        bool available = TalentPlayer.Level() >= first.LevelRequirement
            && (first.Prerequisites ?? []).All(p => TalentSystem.Instance?.IsTalentUnlocked(p.ID) == true);
        if (!available)
        {
            if (m_icon != null) m_icon.Color = new Color(1, 1, 1, 1);
            return;
        }
        m_textTalentRankParent?.SetActive(true);
        m_textTalentRank?.SetLiteralText(RankText(0));
        if (m_textTalentRank != null) m_textTalentRank.Color = TalentDialog.Green;
        if (m_icon != null) m_icon.Color = new Color(0, 1, 1, 1);
        if (m_talentHighlight != null) OnTalentHighlightsChanged(TalentSystem.Instance?.IsTalentPurchasable(first) == true);
    }

    /// <summary>
    /// Switching off always takes effect; switching on also requires that this node is untapped and
    /// the tree has not yet set TriggeredOnce.
    /// </summary>
    public void OnTalentHighlightsChanged(bool enable) => m_talentHighlight?.SetActive(enable && !m_clickedOn && !TalentTreeDialog.TriggeredOnce);

    public void OnTap()
    {
        // Up to the talent step of the tutorial, taps on talents above the player's level are
        // ignored. With no tutorial index the check is passed over.
        if (TutorialSystem.Instance?.GetCurrentTutorialIndex() is int index && index <= TalentDialog.TalentTutorialStep
            && TalentPlayer.Level() < First.LevelRequirement) return;
        // Comes before the mark is shown: the earlier dialog's close handler hides its node's
        // mark, which may be this same node.
        DialogManager.Instance?.CloseAllWithType<TalentDialog>();
        m_selectedImage?.SetActive(true);
        m_clickedOn = true;
        m_talentHighlight?.SetActive(false);
        var dialog = m_talentDialogPrefab != null ? Dialog.Spawn(m_talentDialogPrefab) : TalentDialog.Spawn();
        if (dialog == null) return;
        dialog.Prepare(m_talentRanks, m_currentRank, highlightPurchaseButton: false);
        dialog.Show();
        dialog.OnClose += () =>
        {
            // The dialog can outlive the node, for instance when the tree is rebuilt, so the mark
            // is checked before use.
            if (m_selectedImage != null && m_selectedImage.IsAlive()) m_selectedImage.SetActive(false);
        };
    }

    private void OnTalentChange(TalentChange change)
    {
        if (m_talentRanks.Length == 0) return;
        if (change.TalentID == First.ID)
        {
            // The message counts ranks from one: rank 2 becomes index 1.
            UpdateUI(change.Rank - 1, playAnimation: true);
            return;
        }
        var prerequisites = First.Prerequisites ?? [];
        // Just the first rank of a prerequisite can open a locked node. The check covers the
        // changed talent too, so it relies on TalentSystem already counting it as unlocked when
        // the message arrives. UnlockUI still tests the level.
        if (m_currentRank == null && change.Rank == 1 && prerequisites.Any(p => p.ID == change.TalentID)
            && prerequisites.All(p => TalentSystem.Instance?.IsTalentUnlocked(p.ID) == true))
        {
            UnlockUI(First);
        }
    }
}

/// <summary>The level-up banner: the new level, then the talents it makes available one after the other.</summary>
public sealed class PlayerAccountLevelUpBanner : Behaviour, ILevelUpBanner
{
    public Label? m_textTo;
    public Transform? m_levelUpUnlocksParent;
    public LevelUpUnlockUI? m_levelUpUnlockUIPrefab;
    public float m_initialDelay = 0.6f;
    public float m_unlockAnimationInterval = 0.5f;
    public string? m_unlockSFX = SoundLibrary.LevelUp;

    private static PlayerAccountLevelUpBanner? s_banner;
    private Routine? m_reveal;

    /// <summary>Rank-one talents of the class that the new level makes available, in table order.</summary>
    public static List<TalentRow> NewlyAvailable(ClassRow? cls, int from, int to) =>
        cls == null ? [] : GameData.Talents.Where(t => t.Class?.ID == cls.ID && t.Rank == 1 && t.LevelRequirement <= to && t.LevelRequirement > from).ToList();

    public void Prepare(int from, int to)
    {
        // A new banner replaces the previous one. The static reference can outlast its object,
        // hence the alive check, and a banner prepared again must not destroy itself.
        if (s_banner != null && s_banner != this && s_banner.IsAlive()) Destroy(s_banner.GameObject);
        s_banner = this;
        GameObject.SetActive(true);
        m_textTo?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, Localization.Get("MI_LEVEL_UP_TO"), to));
        // Stops a reveal still in progress, so that two routines do not add entries to the same
        // list.
        Reset();
        // The old level is excluded and the new one included: going from 4 to 6 reveals talents
        // that require level 5 or 6.
        m_reveal = StartRoutine(CoReveal(NewlyAvailable(TalentPlayer.Class(), from, to)));
    }

    public void Reset()
    {
        // Stopped before the entries are removed, so the routine cannot add more to the emptied
        // list.
        if (m_reveal != null) StopRoutine(m_reveal);
        m_reveal = null;
        if (m_levelUpUnlocksParent == null) return;
        for (int i = m_levelUpUnlocksParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_levelUpUnlocksParent.GetChild(i).GameObject);
    }

    /// <summary>
    /// With the default timings and three talents, entries appear at 0.6, 1.1 and 1.6 seconds, and
    /// the delayed destroy is requested at 2.1. With no talents it is requested at 0.6.
    /// </summary>
    private IEnumerator CoReveal(List<TalentRow> talents)
    {
        yield return Wait.Seconds(m_initialDelay);
        foreach (var talent in talents)
        {
            if (m_levelUpUnlockUIPrefab != null && m_levelUpUnlocksParent != null)
            {
                var entry = Instantiate(m_levelUpUnlockUIPrefab, m_levelUpUnlocksParent, keepWorldPose: false);
                entry.GameObject.SetActive(true);
                entry.Prepare(LoadableAssets.Get(talent.Icon), talent.Name ?? "");
            }
            // Outside the check above, so sound and pause still happen when no entry can be
            // created.
            TalentSounds.Play(m_unlockSFX);
            yield return Wait.Seconds(m_unlockAnimationInterval);
        }
        Destroy(GameObject, 2f);
    }
}

/// <summary>One talent the level-up made available.</summary>
public sealed class LevelUpUnlockUI : Behaviour
{
    public Image? m_icon;
    public TextLocalizer? m_talentName;

    public void Prepare(Sprite? icon, string talentName)
    {
        // A null icon is assigned as well, replacing the sprite that came with the prefab.
        if (m_icon != null) m_icon.Sprite = icon;
        m_talentName?.SetTextAndArguments(talentName);
    }
}
