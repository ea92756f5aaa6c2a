/*
 * Two dialogs built in code rather than loaded: one sells a gacha offer by quantity, the other
 * lists received rewards as tiles. Each static Open hands ScreenDialogs.Show a template name and
 * the method that registers the template, then calls Prepare on the dialog it gets. In the shop
 * dialog every slider change runs through OnSliderValueChanged, which prepares the purchase button
 * again for the new amount. Buy links the two: it sets the static
 * CollectView.ListRewardsAfterReveal, and the reveal opens RewardsDialog at its end when that flag
 * is set.
 */
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Offer = Proto.Offer;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// A gacha offer bought by the quantity: its reward, its drop chances, a slider for how many and the buy control
/// priced for that many. Buying several lists everything received once the reveal is over.
/// </summary>
public sealed class ShopGachaDialog : Dialog
{
    public const string TemplateName = "Gacha Dialog";
    /// <summary>
    /// Upper end of the slider only; Amount clamps just the lower end, to 1.
    /// </summary>
    public const int MaxUnits = 10;

    public TextLocalizer? m_title;
    public TextLocalizer? m_description;
    public Image? m_backgroundImage;
    public RewardDisplay? m_rewardDisplay;
    public PurchaseButton? m_purchaseButton;
    public Transform? m_dropChancesParent;
    public DropChanceUI? m_dropChancePrefab;
    public Slider? m_slider;
    public Label? m_sliderText;
    /// <summary>
    /// This and m_state are null until Prepare runs, and OnSliderValueChanged does nothing while
    /// either is missing.
    /// </summary>
    public OfferRow? m_data;
    public Offer? m_state;

    /// <summary>Units one press buys: the slider's value without its fraction.</summary>
    public int Amount => m_slider == null ? 1 : Math.Max(1, (int)m_slider.Value);

    /// <summary>
    /// Null when Show yields no dialog; otherwise the dialog is already prepared for the offer.
    /// </summary>
    public static ShopGachaDialog? Open(Offer state, OfferRow row)
    {
        var dialog = ScreenDialogs.Show<ShopGachaDialog>(TemplateName, RegisterTemplate);
        dialog?.Prepare(state, row);
        return dialog;
    }

    public void Prepare(Offer state, OfferRow data)
    {
        // State and data are stored first because the OnSliderValueChanged call at the end needs
        // both.
        m_state = state;
        m_data = data;
        m_title?.SetTextAndArguments(data.Name ?? "");
        // Only null falls through to the next text; an empty detailed description is kept as it
        // is.
        m_description?.SetTextAndArguments(data.DetailedDescription ?? data.Description ?? "");
        // Only the first bundle is displayed. With a null or empty array the reward display is not
        // touched.
        if (data.Bundle is { Length: > 0 } bundle) m_rewardDisplay?.Prepare(bundle[0]);
        // If no sprite is found for the offer, the image keeps the one it has.
        if (m_backgroundImage != null && LoadableAssets.Get(data.Background) is { } art) m_backgroundImage.Sprite = art;
        GachaParts.DropChances(m_dropChancesParent, m_dropChancePrefab, data);
        if (m_slider != null) m_slider.Value = 1;
        // Called outright so that the text and price are set even when assigning 1 to the slider
        // changes nothing, or there is no slider and Amount is 1.
        OnSliderValueChanged();
    }

    public void OnSliderValueChanged()
    {
        // Without the label, state or data, neither the text nor the purchase button is updated.
        if (m_sliderText == null || m_state == null || m_data == null) return;
        // Read once so that label and price agree: a slider at 3.7 gives 3, the text "x3" and a
        // button prepared for 3 units.
        int amount = Amount;
        m_sliderText.SetLiteralText("x" + amount.ToString(CultureInfo.InvariantCulture));
        m_purchaseButton?.PrepareWithOffer(m_state, m_data, amount);
    }

    /// <summary>
    /// Fits the slider's float event; the argument is ignored because Amount reads the slider
    /// itself.
    /// </summary>
    private void OnSlider(float value) => OnSliderValueChanged();

    /// <summary>The buy press: several units are listed together once revealed.</summary>
    public void Buy()
    {
        if (m_purchaseButton == null) return;
        // Must be read before Purchase, or a purchase started by this press could not be told from
        // one already pending.
        bool pending = PendingPurchases.IsPending(m_purchaseButton.m_offerID);
        m_purchaseButton.Purchase();
        // The flag changes only when this press turned the offer pending. Five units set it and
        // one unit clears it, while a press during a pending purchase leaves the earlier choice
        // alone.
        if (!pending && PendingPurchases.IsPending(m_purchaseButton.m_offerID)) CollectView.ListRewardsAfterReveal = m_purchaseButton.m_amount > 1;
    }

    public static void RegisterTemplate(World world)
    {
        // Makes repeated calls harmless: the template is registered once per world's resources.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 700));
            // Inactive until the last step, so the dialog is not active while its fields are still
            // unset.
            root.SetActive(false);
            var dialog = root.AddComponent<ShopGachaDialog>();
            var t = root.Transform;
            dialog.m_backgroundImage = root.GetComponent<Image>();
            dialog.m_title = ScreenBuild.Text("Title", t, "", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(800, 60), 40);
            dialog.m_description = ScreenBuild.Text("Description", t, "", new Vector2(0.5f, 1), new Vector2(0, -115), new Vector2(800, 50), 24);
            dialog.m_rewardDisplay = ShopParts.Reward("Reward", t, new Vector2(-200, 70));
            var chances = UIObjects.Create("DropChances", t);
            chances.Rect().At(ScreenBuild.Center, new Vector2(200, 70), new Vector2(380, 220));
            chances.AddComponent<VerticalLayoutGroup>().Spacing = 6;
            dialog.m_dropChancesParent = chances.Transform;
            // Parented to the dialog root, not to the layout group, so the template row takes no
            // place among the chances.
            dialog.m_dropChancePrefab = GachaParts.DropChanceTemplate(t);

            var slider = UIControls.Slider("Quantity", t);
            slider.Rect().At(new Vector2(0.5f, 0), new Vector2(-60, 270), new Vector2(520, 40));
            slider.MinValue = 1;
            slider.MaxValue = MaxUnits;
            // A method of the dialog, so that each spawned copy updates itself.
            slider.OnValueChanged.AddListener(dialog.OnSlider);
            dialog.m_slider = slider;
            dialog.m_sliderText = ScreenBuild.Literal("QuantityText", t, new Vector2(0.5f, 0), new Vector2(280, 270), new Vector2(120, 50), 32);

            var purchase = ShopParts.PurchaseButtonTemplate(t);
            purchase.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(300, 80));
            var buy = purchase.m_purchaseButton!.GetComponent<Button>()!;
            // Drops whatever listeners came with the button, so that a click goes through Buy
            // alone; Buy calls Purchase itself.
            buy.OnClick.RemoveAllListeners();
            buy.OnClick.AddListener(dialog.Buy);
            dialog.m_purchaseButton = purchase;
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 64), TalentParts.DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>The rewards received, one tile each; a long list scrolls behind a fade.</summary>
public sealed class RewardsDialog : Dialog
{
    public const string TemplateName = "Rewards Dialog";

    public ScrollRect? m_scrollRect;
    public GameObject? m_fadeGradient;
    public RewardDisplay? m_rewardDisplayPrefab;
    public Transform? m_rewardParent;
    /// <summary>
    /// Scrolling starts at this count, inclusive. It follows from the grid in RegisterTemplate, so
    /// change the two together.
    /// </summary>
    public int m_itemCountToEnabledScroll = 9;

    public static RewardsDialog? Open(IReadOnlyList<BundleContent> content)
    {
        var dialog = ScreenDialogs.Show<RewardsDialog>(TemplateName, RegisterTemplate);
        dialog?.Prepare(content);
        return dialog;
    }

    /// <summary>One tile per entry; an entry without an item, or naming an unknown one, is logged and left out.</summary>
    public void Prepare(IReadOnlyList<BundleContent> content)
    {
        if (m_rewardParent == null || m_rewardDisplayPrefab == null) return;
        // Clears the tiles of an earlier call, inactive ones included. The tile template survives
        // because it hangs under the dialog root, not under this parent.
        foreach (var old in m_rewardParent.GameObject.GetComponentsInChildren<RewardDisplay>(true)) DestroyImmediate(old.GameObject);
        foreach (var entry in content)
        {
            var item = entry.Item == null ? null : GameData.Items.FirstOrDefault(i => i.ID == entry.Item.TypeID);
            if (item == null)
            {
                Log.Warning($"Rewards: bundle {entry.BundleID} names no known item ({entry.Item?.TypeID}); it is left out.");
                continue;
            }
            var tile = Instantiate(m_rewardDisplayPrefab, m_rewardParent, keepWorldPose: false);
            // The copy comes from an inactive template and would stay hidden otherwise.
            tile.GameObject.SetActive(true);
            tile.Prepare(item, entry.Item!.Count);
        }
        // Eight entries leave both scrolling and fade off; nine turn both on.
        bool scroll = content.Count >= m_itemCountToEnabledScroll;
        if (m_scrollRect != null) m_scrollRect.Enabled = scroll;
        m_fadeGradient?.SetActive(scroll);
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 680));
            root.SetActive(false);
            var dialog = root.AddComponent<RewardsDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_REWARDS", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(900, 60), 40);
            var area = UIObjects.Create("Rewards", t).Rect();
            area.At(ScreenBuild.Center, new Vector2(0, -5), new Vector2(900, 360));
            var viewport = UIObjects.Create("Viewport", area.Transform).Rect();
            viewport.Fill();
            viewport.GameObject.AddComponent<RectMask>();
            // Fully transparent: it gives the pointer something to hit in the gaps between tiles.
            UIObjects.CreateImage("Hit", viewport.Transform, new Color(0, 0, 0, 0)).RectTransform.Fill();
            var content = UIObjects.Create("Content", viewport.Transform).Rect();
            // Stretched along the viewport's top edge with the pivot at the top, so added rows
            // extend it downwards.
            content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            // Four to a row: eight fit without scrolling.
            var grid = content.GameObject.AddComponent<GridLayoutGroup>();
            // Four columns take 4 × 210 + 3 × 10 = 870 of the 900 width. Two rows take 2 × 170 +
            // 10 = 350 of the 360 height; a third would need 530.
            grid.CellSize = new Vector2(210, 170);
            grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 4;
            grid.ChildAlignment = TextAlignment.UpperCenter;
            // Lets the content's height follow the rows, which is what the scroll rect has to
            // move.
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var scroll = area.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = viewport;
            scroll.Content = content;
            scroll.Horizontal = false;
            dialog.m_scrollRect = scroll;
            dialog.m_rewardParent = content.Transform;
            dialog.m_rewardDisplayPrefab = RewardTile(t);
            var fade = UIObjects.CreateImage("Fade", area.Transform, new Color(0.12f, 0.13f, 0.17f, 0.6f));
            fade.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 24));
            // The strip lies over the lowest 24 units of the list and must not catch presses or
            // drags meant for it.
            fade.RaycastTarget = false;
            fade.GameObject.SetActive(false);
            dialog.m_fadeGradient = fade.GameObject;
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 64), TalentParts.DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }

    /// <summary>
    /// Builds the inactive tile that Prepare copies for each entry; its size matches the grid's
    /// cell size.
    /// </summary>
    private static RewardDisplay RewardTile(Transform parent)
    {
        var root = ScreenBuild.Panel("Reward", parent, ScreenBuild.Center, Vector2.Zero, new Vector2(210, 170), new Color(0.17f, 0.19f, 0.24f));
        root.GameObject.SetActive(false);
        var reward = root.GameObject.AddComponent<RewardDisplay>();
        reward.m_rewardIcon = UIObjects.CreateImage("Icon", root.Transform, Color.White);
        reward.m_rewardIcon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 20), new Vector2(90, 90));
        reward.m_rewardIcon.PreserveAspect = true;
        // Created after the icon so that it draws on top. It spans x 10 to 100 and y -27 to 7,
        // covering the icon's lower right corner and ending above the name, which starts at -35.
        var count = ScreenBuild.Panel("Count", root.Transform, ScreenBuild.Center, new Vector2(55, -10), new Vector2(90, 34), new Color(0, 0, 0, 0.6f));
        reward.m_countContent = count.GameObject;
        reward.m_textCount = ScreenBuild.Literal("Text", count.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(90, 34), 20);
        reward.m_category = ScreenBuild.Text("Name", root.Transform, "", ScreenBuild.Center, new Vector2(0, -55), new Vector2(200, 40), 20);
        return reward;
    }
}
