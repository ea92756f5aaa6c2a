/*
 * Draws the leaderboards for ratings and wins and the dialog that holds them together with the
 * season page. LeaderboardScore decides how a score is divided and which icon it wears, and
 * PlayerRankUI applies that to one row. LeaderboardUI asks for its board when enabled, filters the
 * replies and redraws its top and near lists. LeaderboardsDialog keeps one page active at a time,
 * and because a page asks when it is enabled, choosing a tab is what triggers its request.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using LeaderboardType = Proto.LeaderboardType;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>How every leaderboard list shows a score: ratings travel in thousandths and wear a medal; wins a crown.</summary>
public static class LeaderboardScore
{
    public const long RatingDivisor = 1000;

    public static bool ShowsMedal(LeaderboardType type) => type == LeaderboardType.Rating;

    /// <summary>
    /// Pairs with ShowsMedal: a type that wears the medal is divided by 1000 and the others are
    /// shown as they are.
    /// </summary>
    public static long Divisor(LeaderboardType type) => ShowsMedal(type) ? RatingDivisor : 1;

    /// <summary>
    /// Whole-number division drops the remainder, so 1234567 with divisor 1000 reads "1234". A
    /// divisor below 1 counts as 1, which rules out division by zero.
    /// </summary>
    public static string Text(long rating, long divisor) => (rating / Math.Max(1, divisor)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The enums come from different types and are compared by number. The result is null when no
    /// row matches, so callers supply their own fallback.
    /// </summary>
    public static string? Name(LeaderboardType type) => GameData.Leaderboards.FirstOrDefault(r => (int)r.Type == (int)type)?.Name;
}

/// <summary>One player in a leaderboard: rank, name (as written) and score. A tap opens the player's card.</summary>
public sealed class PlayerRankUI : Behaviour, IPointerClickHandler
{
    public GameObject? m_medalImage;
    public GameObject? m_crownImage;
    public Label? m_textRank;
    public Label? m_textPlayer;
    public Label? m_textScore;
    public int m_userID;

    /// <summary>
    /// Exactly one of the two icons is on. Rank, name and score are literal values and don't go
    /// through the text keys.
    /// </summary>
    public void Prepare(LeaderboardEntry entry, bool showMedal, long divisor)
    {
        m_userID = entry.UserID;
        m_medalImage?.SetActive(showMedal);
        m_crownImage?.SetActive(!showMedal);
        m_textRank?.SetLiteralText(entry.Rank.ToString(CultureInfo.InvariantCulture));
        OneLineText.Show(m_textPlayer, FriendText.Name(entry.Name));
        m_textScore?.SetLiteralText(LeaderboardScore.Text(entry.Rating, divisor));
    }

    /// <summary>
    /// Derives icon and divisor from the type, so that the two can't disagree.
    /// </summary>
    public void Prepare(LeaderboardEntry entry, LeaderboardType type) => Prepare(entry, LeaderboardScore.ShowsMedal(type), LeaderboardScore.Divisor(type));

    /// <summary>
    /// Opens the profile of the player given to the latest Prepare call, so a row must be prepared
    /// before it can be tapped.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => AccountSystem.Instance?.ShowProfile(m_userID);

    public static PlayerRankUI BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("PlayerRank", parent, new Vector2(840, 64));
        var row = background.GameObject.AddComponent<PlayerRankUI>();
        var t = background.Transform;
        row.m_textRank = ScreenBuild.Literal("Rank", t, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(90, 44), 28);
        row.m_textPlayer = ScreenBuild.Literal("Player", t, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(420, 44), 26);
        row.m_textPlayer.Alignment = TextAlignment.MiddleLeft;
        // Medal and crown share one spot left of the score, since a row shows one of them.
        var medal = UIObjects.CreateImage("Medal", t, new Color(0.85f, 0.6f, 0.25f), UIControls.Rounded);
        medal.RectTransform.At(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(30, 30));
        row.m_medalImage = medal.GameObject;
        var crown = UIObjects.CreateImage("Crown", t, new Color(0.98f, 0.82f, 0.3f), UIControls.Rounded);
        crown.RectTransform.At(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(34, 24));
        row.m_crownImage = crown.GameObject;
        row.m_textScore = ScreenBuild.Literal("Score", t, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(150, 44), 28);
        row.m_textScore.Alignment = TextAlignment.MiddleRight;
        return row;
    }
}

/// <summary>
/// The stand-alone leaderboard of one type: the top entries and, when the player is not among them, the player's
/// neighbourhood. Asks when enabled and draws only the answers to its own request (its type, no event).
/// </summary>
public sealed class LeaderboardUI : Behaviour
{
    public LeaderboardType m_type;
    public GameObject? m_loadingContent;
    public PlayerRankUI? m_playerRankDisplay;
    public GameObject? m_inTop10Content;
    public Transform? m_top10Parent;
    public Transform? m_otherParent;
    public GameObject? m_otherContent;
    public GameObject? m_notRankedContent;
    public GameObject? m_emptyContent;

    /// <summary>
    /// The last board drawn. It survives disabling, so the page can show it again while a new
    /// answer is on its way.
    /// </summary>
    public Leaderboard? Shown { get; private set; }

    public IEnumerable<PlayerRankUI> TopRows => ScreenRows.Of<PlayerRankUI>(m_top10Parent);

    public IEnumerable<PlayerRankUI> NearRows => ScreenRows.Of<PlayerRankUI>(m_otherParent);

    /// <summary>
    /// Listens before sending, so the handler is ready for the reply. A board from an earlier visit
    /// is drawn straight away, which also hides the loading text; on a first visit that text stays
    /// until the reply comes.
    /// </summary>
    protected override void OnEnabled()
    {
        m_loadingContent?.SetActive(true);
        MetaServices.Network.Listen<Leaderboard>(this, OnLeaderboard);
        MetaServices.Send(new RequestLeaderboard { Type = m_type });
        if (Shown != null) Redraw(Shown);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    private void OnLeaderboard(Leaderboard message)
    {
        // Another list's board (another type, or a season's) is not this one.
        if (message.Type != m_type || message.HasEventID) return;
        Redraw(message);
    }

    /// <summary>
    /// Rebuilds both lists from the message, whether it is a fresh reply or the stored board. Old
    /// rows are cleared first, so repeated calls don't add duplicates.
    /// </summary>
    public void Redraw(Leaderboard message)
    {
        m_loadingContent?.SetActive(false);
        Shown = message;
        ScreenRows.Clear(m_top10Parent);
        int own = MetaServices.Network.ClientID;
        bool inTop = false;
        if (m_playerRankDisplay != null && m_top10Parent != null)
        {
            foreach (var entry in message.TopLeaderboard.OrderBy(e => e.Rank))
            {
                ScreenRows.Add(m_playerRankDisplay, m_top10Parent).Prepare(entry, m_type);
                // Collects over the whole loop: once the player's own entry is met, the flag stays
                // true for the rest.
                inTop |= entry.UserID == own;
            }
        }
        bool hasNear = message.NearLeaderboard.Count > 0;
        // At most one of these three shows. In the top list: the "in the top" text. Outside it
        // with near entries: the neighbourhood. Outside it with none: "not ranked".
        m_inTop10Content?.SetActive(inTop);
        m_notRankedContent?.SetActive(!inTop && !hasNear);
        m_otherContent?.SetActive(!inTop && hasNear);
        // A board with nobody on it says so rather than showing an empty list.
        m_emptyContent?.SetActive(message.TopLeaderboard.Count == 0);
        ScreenRows.Clear(m_otherParent);
        // The near rows are cleared before this return, so a board without neighbours doesn't keep
        // those of the previous one. When the player is in the top list, near rows may still be
        // built, but their container is hidden.
        if (!hasNear || m_playerRankDisplay == null || m_otherParent == null) return;
        foreach (var entry in message.NearLeaderboard.OrderBy(e => e.Rank)) ScreenRows.Add(m_playerRankDisplay, m_otherParent).Prepare(entry, m_type);
    }

    public static LeaderboardUI Build(string name, Transform parent, LeaderboardType type)
    {
        var page = UIObjects.Create(name, parent);
        // Inactive while it is built, because OnEnabled sends a request with m_type, which is set
        // just below.
        page.SetActive(false);
        var panel = page.AddComponent<LeaderboardUI>();
        panel.m_type = type;
        var t = page.Transform;
        panel.m_playerRankDisplay = PlayerRankUI.BuildTemplate(t);
        panel.m_playerRankDisplay.GameObject.SetActive(false);
        var top = UIControls.ScrollView("Top", t, 6);
        // The top list uses the page above 35% of its height and the neighbourhood the part below
        // 30%; the standing texts are anchored at the 30% line.
        top.Rect().Place(new Vector2(0, 0.35f), Vector2.One, ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        panel.m_top10Parent = top.Content!.Transform;
        panel.m_inTop10Content = ScreenBuild.Text("InTop", t, "MI_YOU_ARE_IN_THE_TOP", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(800, 44), 24).GameObject;
        panel.m_notRankedContent = ScreenBuild.Text("NotRanked", t, "MI_NOT_RANKED", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(800, 44), 24).GameObject;
        var other = UIObjects.Create("Other", t);
        other.Rect().Place(Vector2.Zero, new Vector2(1, 0.3f), ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        panel.m_otherContent = other;
        ScreenBuild.Text("OtherCaption", other.Transform, "MI_YOUR_POSITION", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(800, 40), 22);
        var near = UIControls.ScrollView("Near", other.Transform, 6);
        near.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -22), new Vector2(0, -44));
        panel.m_otherParent = near.Content!.Transform;
        panel.m_emptyContent = ScreenBuild.Text("Empty", t, "MI_LEADERBOARD_EMPTY", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(800, 60), 28).GameObject;
        panel.m_loadingContent = ScreenBuild.Text("Loading", t, "MI_LOADING", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(800, 60), 28).GameObject;
        // Until the first board is drawn only the loading text should show, so the other notices
        // start hidden and Redraw decides on them.
        foreach (var o in new[] { panel.m_inTop10Content, panel.m_notRankedContent, other, panel.m_emptyContent }) o.SetActive(false);
        return panel;
    }
}

/// <summary>The leaderboards dialog: one page per board (rating, wins, and the season's when it has one), chosen by tab.</summary>
public sealed class LeaderboardsDialog : Dialog
{
    public const string TemplateName = "Leaderboards Dialog";

    /// <summary>
    /// The order matters: 0 is rating, 1 is wins and 2 is the season page. OnEnabled and the tab
    /// buttons refer to pages by these positions.
    /// </summary>
    public GameObject[] m_pages = [];
    public GameObject? m_seasonTabButton;

    /// <summary>
    /// Is -1 while no page is chosen, which SelectPage checks before switching the previous page
    /// off.
    /// </summary>
    public int SelectedPage { get; private set; } = -1;

    public static LeaderboardsDialog? Open() => ScreenDialogs.Show<LeaderboardsDialog>(TemplateName, RegisterTemplate);

    /// <summary>
    /// Returns the first page that carries the component, so LeaderboardUI gives the rating page
    /// and not the wins page. First throws when no page has it.
    /// </summary>
    public T Page<T>() where T : Component => m_pages.Select(p => p.GetComponent<T>()).First(c => c != null)!;

    protected override void OnEnabled()
    {
        bool hasSeason = LeaderboardTabSeason.SeasonEvent() != null;
        m_seasonTabButton?.SetActive(hasSeason);
        // The season page gets its type before it can be activated, because it sends its request
        // on being enabled. Without a season its tab button is hidden and the page isn't prepared.
        if (m_pages.Length > 2 && hasSeason) m_pages[2].GetComponent<LeaderboardTabSeason>()?.Prepare(LeaderboardType.Wins);
        // Forgets the choice of the last visit and turns each page off, so the dialog opens on the
        // rating page and that page is enabled afresh.
        SelectedPage = -1;
        foreach (var page in m_pages) page.SetActive(false);
        SelectPage(0);
    }

    /// <summary>
    /// An index outside the pages is ignored and the current page stays. Choosing the current page
    /// again turns it off and on, which makes it ask for its board again.
    /// </summary>
    public void SelectPage(int index)
    {
        if (index < 0 || index >= m_pages.Length) return;
        if (SelectedPage >= 0) m_pages[SelectedPage].SetActive(false);
        SelectedPage = index;
        m_pages[index].SetActive(true);
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 900));
            // Stays inactive until m_pages and the season tab are set, because OnEnabled uses
            // both.
            root.SetActive(false);
            var dialog = root.AddComponent<LeaderboardsDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_LEADERBOARDS", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 38);
            var pages = new List<GameObject>
            {
                LeaderboardUI.Build("RatingPage", t, LeaderboardType.Rating).GameObject,
                LeaderboardUI.Build("WinsPage", t, LeaderboardType.Wins).GameObject,
                LeaderboardTabSeason.Build("SeasonPage", t).GameObject,
            };
            // In the same order as the pages. A board without a named row falls back to a fixed
            // text key.
            string[] captions = [LeaderboardScore.Name(LeaderboardType.Rating) ?? "LEADERBOARD_RATING", LeaderboardScore.Name(LeaderboardType.Wins) ?? "LEADERBOARD_WINS", "MB_SEASON"];
            for (int i = 0; i < pages.Count; i++)
            {
                // Each button needs its own copy: the loop variable is shared by the lambdas, and
                // without the copy each tab would pass 3, the value after the loop, which
                // SelectPage ignores.
                int index = i;
                // Clear of the tabs above and the Close button below.
                pages[i].Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -30), new Vector2(-60, -340));
                // The tabs land at -300, 0 and 300; being 280 wide, they leave 20 between
                // neighbours.
                var button = ScreenBuild.Button("Tab" + pages[i].Name, t, captions[i], new Vector2(0.5f, 1), new Vector2(-300 + 300 * i, -130), new Vector2(280, 60), UIControls.Accent, 22);
                button.Wire(() => dialog.SelectPage(index));
                if (i == 2) dialog.m_seasonTabButton = button.GameObject;
            }
            dialog.m_pages = pages.ToArray();
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 70), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
