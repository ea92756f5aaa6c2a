/*
 * Shows the end-of-match rewards and builds the scene that holds them. RewardsScreen.Register ties
 * the scene name to Build, which creates the canvas in code and assigns the view's fields. Prepare
 * then clears old tiles, sets the headings and either starts the reveal or, when there is a
 * winner, leaves that to OnWinButton. The reveal is a routine that adds tiles with a pause after
 * each. StartReveal and StopReveal keep its state in m_reveal and m_revealPending, so a start
 * requested while the view is inactive is held until OnEnabled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The end-of-match rewards, revealed one tile at a time; when the match had a single winner, its name comes first
/// and the rewards follow the win button.
/// </summary>
public sealed class RewardsView : Behaviour, IRewardsView
{
    /// <summary>
    /// Inclusive: 8 entries leave scrolling and the fade off, 9 turn both on. The count covers the
    /// whole content list, including entries without an item, which get no tile.
    /// </summary>
    public const int ItemCountToEnableScroll = 9;

    public ScrollRect? m_scrollRect;
    public GameObject? m_fadeGradient;
    /// <summary>
    /// Template that CoReveal copies. Build supplies an inactive one, so each copy has to be
    /// activated.
    /// </summary>
    public RewardDisplay? m_rewardDisplayPrefab;
    public Transform? m_rewardParent;
    public TextLocalizer? m_roundNumber;
    public TextLocalizer? m_textResult;
    public GameObject? m_rewardsContainer;
    public TextLocalizer? m_winnerText;
    public GameObject? m_winnerContainer;
    public Button? m_winButton;
    public Button? m_claimButton;
    /// <summary>
    /// Seconds to wait after each tile. The first appears without a wait, so at 0.25 the fifth
    /// comes about one second in.
    /// </summary>
    public float m_delayBetweenRewards = 0.25f;

    /// <summary>
    /// Kept by reference from Prepare, because the reveal may start later, from OnWinButton or
    /// OnEnabled.
    /// </summary>
    private IReadOnlyList<Proto.BundleContent>? m_bundleContents;
    /// <summary>
    /// Handle that StopReveal cancels. It can stay set when CoReveal leaves early at its null
    /// check, so a non-null value does not prove that tiles are still coming.
    /// </summary>
    private Routine? m_reveal;
    private bool m_revealPending;

    /// <summary>
    /// Leaves out tiles that Prepare has marked for destruction but that are still found under the
    /// parent.
    /// </summary>
    public IEnumerable<RewardDisplay> Tiles =>
        m_rewardParent?.GetComponentsInChildren<RewardDisplay>().Where(t => !t.IsDestroyPending) ?? [];

    protected override void OnCreated()
    {
        // The buttons must be assigned before this runs; one that is still null is skipped and
        // gets no listener here.
        m_winButton?.OnClick.AddListener(OnWinButton);
        m_claimButton?.OnClick.AddListener(OnClaimButton);
    }

    // Prepared before its scene is active (as it is built), the reveal waits for the view to wake.
    protected override void OnEnabled()
    {
        if (m_revealPending) StartReveal();
    }

    /// <summary>
    /// Also drops a pending start, so enabling the view again does not resume a reveal that was cut
    /// short; tiles already shown stay.
    /// </summary>
    protected override void OnDisabled() => StopReveal();

    public void Prepare(IReadOnlyList<Proto.BundleContent> content, int round, int totalRounds)
    {
        // A reveal still running would mix the old tiles into the new ones.
        StopReveal();
        m_bundleContents = content;
        if (m_rewardParent != null)
        {
            foreach (var tile in m_rewardParent.GetComponentsInChildren<RewardDisplay>(includeInactive: true))
            {
                // The template is spared in case it sits under the same parent; destroying it
                // would leave nothing to copy.
                if (!ReferenceEquals(tile, m_rewardDisplayPrefab)) EngineObject.Destroy(tile.GameObject);
            }
        }
        // Null content counts as an empty list here, and CoReveal likewise ends at once on null.
        bool scroll = content != null && content.Count >= ItemCountToEnableScroll;
        if (m_scrollRect != null) m_scrollRect.Vertical = scroll;
        m_fadeGradient?.SetActive(scroll);
        // The round comes in counted from zero: 0 is shown as 1.
        m_roundNumber?.SetArguments([round + 1]);
        ShowOutcome(Inventory.Instance?.RewardsOutcome);
        if (PersistentData.HaveWinner)
        {
            ShowWinnerLayout(true);
            // A player's name goes into the label's markup: escaped, so it shows as written.
            m_winnerText?.SetArguments([Quorel.Engine.UI.RichText.Escape(OneLineText.Flatten(PersistentData.GetWinner()?.SpawnInfo.Name))]);
            // No tiles are made yet; OnWinButton swaps the layout and starts the reveal from the
            // stored content.
            return;
        }
        ShowWinnerLayout(false);
        StartReveal();
    }

    // How the run ended heads its rewards; without a result (none came) the heading is left out.
    private void ShowOutcome(Proto.MatchOutcome? outcome)
    {
        if (m_textResult == null) return;
        // Set before the null return, so a heading left from an earlier Prepare is hidden when
        // there is no outcome.
        m_textResult.GameObject.SetActive(outcome != null);
        if (outcome == null) return;
        // Every outcome other than Win gets the defeat text and colour.
        bool won = outcome == Proto.MatchOutcome.Win;
        m_textResult.SetTextAndArguments(won ? "DUNGEON_WIN_TITLE" : "HUD_DEFEAT");
        if (m_textResult.GameObject.GetComponent<Label>() is { } label) label.Color = won ? HudLook.LocalName : s_lossColor;
    }

    private static readonly Color s_lossColor = new(0.85f, 0.3f, 0.3f);

    public void OnWinButton()
    {
        ShowWinnerLayout(false);
        StartReveal();
    }

    public void OnClaimButton() => MetaServices.Send<Proto.LeaveMatch>(null);

    private void ShowWinnerLayout(bool winner)
    {
        // Switched separately because Build parents this button to the root, not to the winner
        // container. The claim button lies inside the rewards container and follows it.
        m_winButton?.GameObject.SetActive(winner);
        m_winnerContainer?.SetActive(winner);
        m_rewardsContainer?.SetActive(!winner);
    }

    private void StartReveal()
    {
        // Must come before the pending flag is set, since StopReveal clears that flag. It removes
        // no tiles; only Prepare does.
        StopReveal();
        m_revealPending = !IsActiveAndEnabled;
        if (!m_revealPending) m_reveal = StartRoutine(CoReveal());
    }

    private void StopReveal()
    {
        m_revealPending = false;
        if (m_reveal != null) StopRoutine(m_reveal);
        m_reveal = null;
    }

    private IEnumerator CoReveal()
    {
        if (m_bundleContents == null || m_rewardDisplayPrefab == null || m_rewardParent == null) yield break;
        foreach (var entry in m_bundleContents)
        {
            // An entry without an item is passed over with no tile and no pause.
            if (entry.Item is not { } item) continue;
            var tile = EngineObject.Instantiate(m_rewardDisplayPrefab, m_rewardParent);
            tile.GameObject.SetActive(true);
            var row = GameData.Items.FirstOrDefault(i => i.ID == item.TypeID);
            tile.Prepare(row, item.Count);
            // Checked after the tile's own Prepare, so the badge only fills an icon still without
            // a sprite.
            if (tile.m_rewardIcon is { Sprite: null } plain)
            {
                // No picture for the item: a plain badge stands in for it.
                plain.Sprite = UIControls.Rounded;
                plain.Color = new Color(0.85f, 0.7f, 0.3f);
            }
            if (row == null)
            {
                // An item this client does not know still gets its tile, so the list says what was granted.
                if (tile.m_rewardIcon != null)
                {
                    tile.m_rewardIcon.Sprite = Sprites.Placeholder;
                    // White undoes the gold tint the badge step may just have applied.
                    tile.m_rewardIcon.Color = Color.White;
                }
                // For an unknown item, a count of 1 hides the badge and 5 shows "+5"; type 42 is
                // named "#42".
                tile.m_countContent?.SetActive(item.Count > 1);
                tile.m_textCount?.SetLiteralText("+" + item.Count.ToString(CultureInfo.InvariantCulture));
                tile.m_category?.SetTextAndArguments("#" + item.TypeID.ToString(CultureInfo.InvariantCulture));
            }
            yield return Wait.Seconds(m_delayBetweenRewards);
        }
        m_reveal = null;
    }
}

/// <summary>The scene the inventory opens for the end-of-match rewards.</summary>
public static class RewardsScreen
{
    public static void Register(World world)
    {
        // Repeated calls keep the first registration; Build runs only when the scene is created.
        if (!world.Scenes.IsRegistered(Inventory.RewardsSceneName)) world.Scenes.Register(Inventory.RewardsSceneName, _ => Build());
    }

    public static RewardsView Build()
    {
        var canvas = UIObjects.CreateCanvas("RewardsCanvas", HudBuilder.ReferenceResolution, 5);
        // Kept inactive until every field is assigned, so the view does not wake and hook its
        // buttons while they are null.
        canvas.GameObject.SetActive(false);
        var root = canvas.Transform;
        var back = UIObjects.CreateImage("Background", root, new Color(0.07f, 0.08f, 0.11f));
        back.RectTransform.Stretch();
        var view = back.GameObject.AddComponent<RewardsView>();
        var center = new Vector2(0.5f);

        view.m_roundNumber = LabelText.Create("Round", root, "MI_REWARDS_ROUND", 30, new Color(1, 1, 1, 0.7f));
        view.m_roundNumber.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(800, 44));
        view.m_textResult = LabelText.Create("Result", root, "HUD_DEFEAT", 64, HudLook.LocalName);
        view.m_textResult.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(1000, 80));
        view.m_textResult.GameObject.SetActive(false);

        var rewards = UIObjects.Create("Rewards", root);
        rewards.Rect().Stretch();
        view.m_rewardsContainer = rewards;
        var title = LabelText.Create("Title", rewards.Transform, "HUD_REWARDS", 40, Color.White);
        title.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(800, 56));
        var scroll = UIControls.ScrollView("Tiles", rewards.Transform);
        scroll.Rect().Place(center, center, center, new Vector2(0, -20), new Vector2(1200, 600));
        var content = scroll.Content!;
        MakeGrid(content);
        view.m_scrollRect = scroll;
        var fade = UIObjects.CreateImage("Fade", scroll.Transform, new Color(0.07f, 0.08f, 0.11f, 0.8f));
        fade.RectTransform.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 60));
        // Lets pointer input through to the tiles beneath the fade.
        fade.RaycastTarget = false;
        view.m_fadeGradient = fade.GameObject;
        view.m_rewardParent = content;
        // Parented beside the scroll view, not in its content, so the template takes no grid cell.
        view.m_rewardDisplayPrefab = Tile(rewards.Transform);
        view.m_claimButton = ScreenBuild.Button("Claim", rewards.Transform, "MB_CLAIM", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(360, 80), null, 30);
        view.m_claimButton.Rect().Pivot = new Vector2(0.5f, 0);

        var winner = UIObjects.Create("Winner", root);
        winner.Rect().Stretch();
        view.m_winnerContainer = winner;
        view.m_winnerText = LabelText.Create("WinnerText", winner.Transform, "MI_REWARDS_WINNER", 60, HudLook.LocalName);
        view.m_winnerText.Rect().Place(center, center, center, new Vector2(0, 80), new Vector2(1200, 100));
        // Occupies the same spot as the claim button; ShowWinnerLayout shows one or the other.
        view.m_winButton = ScreenBuild.Button("Win", root, "MB_CONTINUE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(360, 80), null, 30);
        view.m_winButton.Rect().Pivot = new Vector2(0.5f, 0);
        canvas.GameObject.SetActive(true);
        return view;
    }

    private static void MakeGrid(RectTransform content)
    {
        // The scroll view's list becomes a grid of tiles.
        if (content.GameObject.GetComponent<VerticalLayoutGroup>() is { } list) EngineObject.DestroyImmediate(list);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // With content 1200 wide, four columns fit (980 with gaps and padding; five need 1220).
        // Eight tiles then take 500 in height, within the view's 600, while nine take 740.
        // Changing these sizes affects ItemCountToEnableScroll.
        grid.CellSize = new Vector2(220, 220);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Padding(20, 20, 20, 20);
    }

    private static RewardDisplay Tile(Transform parent)
    {
        var panel = UIObjects.CreateImage("RewardTile", parent, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.SizeDelta = new Vector2(220, 220);
        var tile = panel.GameObject.AddComponent<RewardDisplay>();
        var icon = UIObjects.CreateImage("Icon", panel.Transform, Color.White);
        icon.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 20), new Vector2(110, 110));
        tile.m_rewardIcon = icon;
        tile.m_category = LabelText.Create("Name", panel.Transform, string.Empty, 24, Color.White);
        // Anchored across the tile's width, so -16 is an inset: 204 of 220.
        tile.m_category.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(-16, 36));
        var count = UIObjects.CreateImage("Count", panel.Transform, HudLook.BarBack, UIControls.Rounded);
        count.RectTransform.Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-8, -8), new Vector2(90, 40));
        tile.m_countContent = count.GameObject;
        tile.m_textCount = UIObjects.CreateLabel("Text", count.Transform, string.Empty, 24, Color.White);
        panel.GameObject.SetActive(false);
        return tile;
    }
}
