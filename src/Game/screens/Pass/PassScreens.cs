/*
 * Builds the pass track's objects and wires them to BattlePassUI and BattlePassLevelUI. BuildTrack
 * lays out the row captions, the scrolling area and the buttons, and stores references to them in
 * the track it returns. BuildLevel makes one inactive level, with Tile and Mark supplying its
 * parts, and BattlePassUI.Prepare later copies it for each level. The track therefore stays empty
 * until Prepare is called with the event ids.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>The pass track's templates, built in code.</summary>
internal static class PassScreens
{
    /// <summary>
    /// The progress bar and the gold line take their widths from this, so changing it moves them
    /// along; the tiles and buttons have fixed sizes and positions.
    /// </summary>
    public static readonly Vector2 LevelSize = new(260, 590);
    public static readonly Color Claim = new(0.2f, 0.6f, 0.3f);
    private static readonly Color s_tileColor = new(0.17f, 0.19f, 0.24f);

    public static BattlePassUI BuildTrack(Transform parent)
    {
        var root = UIObjects.Create("BattlePass", parent);
        root.Rect().Fill();
        var track = root.AddComponent<BattlePassUI>();
        var t = root.Transform;
        // The captions sit outside the scrolled content, so they stay put while levels move. Their
        // heights match the tiles: the track is shifted by -85, so the premium tile at 110 lands
        // at 25 and the free one at -128 lands at -213. Move one and the other must follow.
        ScreenBuild.Text("PremiumRow", t, "MT_PASS_PREMIUM", new Vector2(0, 0.5f), new Vector2(20, 25), new Vector2(200, 50), 28)
            .GetComponent<Label>()!.Color = SeasonScreens.Gold;
        ScreenBuild.Text("FreeRow", t, "MT_PASS_FREE", new Vector2(0, 0.5f), new Vector2(20, -213), new Vector2(200, 50), 28);

        var area = UIObjects.Create("Track", t).Rect();
        // The area is 300 narrower than the root and shifted 90 to the right, which leaves 240 on
        // the left for the captions and 60 on the right. It is 470 lower than the root, so a root
        // 1080 high gives 610, enough for a level of 590.
        area.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(90, -85), new Vector2(-300, -470));
        var viewport = UIObjects.Create("Viewport", area.Transform).Rect();
        viewport.Fill();
        // Clips the levels that lie outside the viewport.
        viewport.GameObject.AddComponent<RectMask>();
        // A transparent hit area: a drag or the wheel anywhere over the track scrolls it.
        UIObjects.CreateImage("Hit", viewport.Transform, new Color(0, 0, 0, 0)).RectTransform.Fill();
        var content = UIObjects.Create("Content", viewport.Transform).Rect();
        // Starts at the left edge with no width of its own; the size fitter below widens it as
        // levels are added.
        content.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Without gaps the bars of neighbouring levels join into one continuous bar.
        layout.Spacing = 0;
        layout.ChildAlignment = TextAlignment.MiddleLeft;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = false;
        track.m_scrollRect = scroll;
        track.m_levelParent = content.Transform;
        // The prefab hangs under the track's root, not under the content, so Prepare does not
        // destroy it when it clears the old levels, and Levels does not list it.
        track.m_LevelPrefab = BuildLevel(t);

        var claimAll = ScreenBuild.Button("ClaimAll", t, "MB_CLAIM_ALL", new Vector2(0.5f, 0), new Vector2(220, 80), new Vector2(340, 84), Claim, 30);
        claimAll.OnClick.AddListener(track.ClaimAll);
        // Hidden until RefreshClaimAll finds something to claim; the unlock button below likewise
        // waits for RefreshPremium.
        claimAll.GameObject.SetActive(false);
        track.m_buttonClaimAll = claimAll.GameObject;
        var unlock = ScreenBuild.Button("UnlockPass", t, "MB_UNLOCK_PASS", new Vector2(0.5f, 0), new Vector2(-220, 80), new Vector2(340, 84), new Color(0.7f, 0.55f, 0.15f), 28);
        unlock.OnClick.AddListener(track.ShowUpsell);
        unlock.GameObject.SetActive(false);
        track.m_unlockBPButton = unlock.GameObject;
        track.m_refusal = ScreenBuild.Text("Refusal", t, BattlePassUI.ClaimRefusedText, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(1200, 50), 28);
        track.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
        track.m_refusal.GameObject.SetActive(false);
        return track;
    }

    private static BattlePassLevelUI BuildLevel(Transform parent)
    {
        var root = UIObjects.Create("Level", parent);
        root.Rect().At(ScreenBuild.Center, Vector2.Zero, LevelSize);
        // Switched off before the component is added, so the prefab itself does not subscribe to
        // quest events; Prepare activates each copy.
        root.SetActive(false);
        var level = root.AddComponent<BattlePassLevelUI>();
        var t = root.Transform;
        level.m_textLevel = ScreenBuild.Literal("LevelNumber", t, ScreenBuild.Center, new Vector2(0, 262), new Vector2(120, 50), 32);
        var slider = UIControls.Slider("Progress", t);
        // Reaches 10 beyond the level on either side, so neighbouring bars overlap slightly.
        slider.Rect().At(ScreenBuild.Center, new Vector2(0, 226), new Vector2(LevelSize.X + 20, 24));
        // The bar just displays progress: the player cannot drag it, and its handle is hidden.
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        level.m_progressSlider = slider;
        var line = UIObjects.CreateImage("LineAchieved", t, SeasonScreens.Gold, UIControls.Rounded);
        line.RectTransform.At(ScreenBuild.Center, new Vector2(0, 244), new Vector2(LevelSize.X - 40, 6));
        level.m_lineAchieved = line.GameObject;

        // The column is tightly stacked. This tile is 180 high around 110, so it ends at 20, and
        // its claim button starts at 19. The free tile runs from -38 to -218 with its button from
        // -219 to -269, inside the level's lower edge at -295.
        level.m_rewardPremium = Tile("Premium", t, new Vector2(0, 110));
        // Being a child of the tile, the mark disappears with it; the claim button is a child of
        // the level, so Prepare has to hide it separately.
        level.m_premiumAchieved = Mark("PremiumAchieved", level.m_rewardPremium.Transform);
        var premiumClaim = ScreenBuild.Button("ClaimPremium", t, "MB_CLAIM", ScreenBuild.Center, new Vector2(0, -6), new Vector2(200, 50), Claim, 24);
        premiumClaim.OnClick.AddListener(level.ClaimPremium);
        level.m_premiumClaimable = premiumClaim.GameObject;

        level.m_rewardFree = Tile("Free", t, new Vector2(0, -128));
        level.m_freeAchieved = Mark("FreeAchieved", level.m_rewardFree.Transform);
        var freeClaim = ScreenBuild.Button("ClaimFree", t, "MB_CLAIM", ScreenBuild.Center, new Vector2(0, -244), new Vector2(200, 50), Claim, 24);
        freeClaim.OnClick.AddListener(level.ClaimFree);
        level.m_freeClaimable = freeClaim.GameObject;

        var skip = ScreenBuild.Panel("Skip", t, ScreenBuild.Center, new Vector2(90, 262), new Vector2(70, 40), new Color(0.7f, 0.55f, 0.15f));
        skip.GameObject.AddComponent<Button>().Wire(level.PurchaseMissingStars);
        level.m_skipCurrencyAmount = ScreenBuild.Literal("Amount", skip.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(70, 40), 20);
        level.m_skipButton = skip.GameObject;
        // Stays hidden until the level's Prepare decides whether skipping is on offer.
        skip.GameObject.SetActive(false);
        return level;
    }

    /// <summary>
    /// Creates the parts a reward tile needs and assigns them to its fields; the icon, count and
    /// name are left without content, which ShowReward supplies through the tile's Prepare.
    /// </summary>
    private static RewardDisplayUnlockable Tile(string name, Transform parent, Vector2 position)
    {
        var background = ScreenBuild.Panel(name, parent, ScreenBuild.Center, position, new Vector2(220, 180), s_tileColor);
        var tile = background.GameObject.AddComponent<RewardDisplayUnlockable>();
        var t = background.Transform;
        tile.m_rewardIcon = UIObjects.CreateImage("Icon", t, Color.White);
        tile.m_rewardIcon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 22), new Vector2(96, 96));
        tile.m_rewardIcon.PreserveAspect = true;
        var count = ScreenBuild.Panel("Count", t, ScreenBuild.Center, new Vector2(60, -10), new Vector2(90, 34), new Color(0, 0, 0, 0.6f));
        tile.m_countContent = count.GameObject;
        tile.m_textCount = ScreenBuild.Literal("Text", count.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(90, 34), 20);
        tile.m_category = ScreenBuild.Text("Name", t, "", ScreenBuild.Center, new Vector2(0, -62), new Vector2(210, 40), 20);
        var shade = UIObjects.CreateImage("Lock", t, new Color(0.05f, 0.05f, 0.08f, 0.6f), UIControls.Rounded);
        shade.RectTransform.Fill();
        // The shade covers the whole tile, so it must not take pointer input meant for what lies
        // beneath, such as a drag of the track.
        shade.RaycastTarget = false;
        tile.m_lock = shade.GameObject;
        var check = ScreenBuild.Literal("Claimed", t, new Vector2(1, 1), new Vector2(-26, -24), new Vector2(40, 40), 32);
        // Set directly on the label because a symbol needs no translation; Claimed shows or hides
        // the whole object.
        check.Text = "✓";
        check.Color = new Color(0.4f, 0.9f, 0.4f);
        tile.m_checkmark = check.GameObject;
        return tile;
    }

    private static GameObject Mark(string name, Transform parent)
    {
        var mark = UIObjects.CreateImage(name, parent, SeasonScreens.Gold, UIControls.Rounded);
        // Placed in the top left corner, opposite the claimed check mark at the top right, so both
        // can be seen together.
        mark.RectTransform.At(new Vector2(0, 1), new Vector2(18, -18), new Vector2(16, 16));
        mark.RaycastTarget = false;
        return mark.GameObject;
    }
}
