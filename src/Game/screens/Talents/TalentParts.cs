/*
 * Builds the talent dialog, the talent tree with its nodes and lines, the shortage tooltip and the
 * level-up banner as object trees in code, and assigns their parts to the components that drive
 * them. RegisterTree registers the dialog first and then the tree; both hand a factory to the
 * world's resources under a template name and skip a name already registered. Prototypes such as
 * nodes, lines and cost trays are built inactive inside their owner. Left, Body and Cost are small
 * layout helpers.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>The talent screens' templates, built in code.</summary>
internal static class TalentParts
{
    public static readonly Vector2 TreeSize = new(1400, 900);
    /// <summary>
    /// Narrower than TreeSize, which leaves 100 units on either side of the centred tree area in
    /// the 1400-wide panel.
    /// </summary>
    public const float TreeWidth = 1200;
    private static readonly Color s_node = new(0.16f, 0.18f, 0.23f);
    private static readonly Color s_line = new(0.32f, 0.34f, 0.4f);
    public static readonly Color DialogButton = new(0.3f, 0.33f, 0.4f);

    /// <summary>
    /// The name check lets the call be repeated, which TalentDialog.Spawn relies on by registering
    /// before each load.
    /// </summary>
    public static void RegisterDialog(World world)
    {
        if (world.Resources.Contains(TalentDialog.TemplateName)) return;
        world.Resources.RegisterTemplate(TalentDialog.TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TalentDialog.TemplateName, new Vector2(900, 820));
            // Inactive while the parts are made and switched on just before the return, so the
            // dialog does not start with fields still unset.
            root.SetActive(false);
            var dialog = root.AddComponent<TalentDialog>();
            var t = root.Transform;
            dialog.m_icon = UIObjects.CreateImage("Icon", t, Color.White, UIControls.Rounded);
            dialog.m_icon.RectTransform.At(new Vector2(0, 1), new Vector2(110, -110), new Vector2(140, 140));
            var max = ScreenBuild.Panel("BackgroundMax", t, new Vector2(0, 1), new Vector2(110, -110), new Vector2(156, 156), TalentDialog.Yellow);
            // The panel is created after the icon but must lie behind it; being 16 units larger at
            // the same position, it then shows as a yellow border. Redraw makes it visible at the
            // last rank.
            max.Transform.SiblingIndex = 0;
            dialog.m_backgroundMax = max.GameObject;
            var flash = UIObjects.CreateImage("UpgradeFlash", dialog.m_icon.Transform, new Color(1, 1, 1, 0.25f), UIControls.Rounded);
            flash.RectTransform.Fill();
            flash.RaycastTarget = false;
            flash.GameObject.SetActive(false);
            dialog.m_upgradeFlash = flash.GameObject;
            dialog.m_name = Left(ScreenBuild.Text("Name", t, "", new Vector2(0, 1), new Vector2(460, -70), new Vector2(500, 56), 38));
            dialog.m_talentTypeText = Left(ScreenBuild.Text("Type", t, "", new Vector2(0, 1), new Vector2(460, -122), new Vector2(500, 40), 24));
            var rank = ScreenBuild.Literal("Rank", t, new Vector2(1, 1), new Vector2(-90, -70), new Vector2(120, 56), 34);
            dialog.m_textTalentRank = rank;
            dialog.m_unlocksAt = Left(ScreenBuild.Text("UnlocksAt", t, "", new Vector2(0, 1), new Vector2(460, -166), new Vector2(500, 36), 24));
            dialog.m_textPrerequisite = Left(ScreenBuild.Text("Prerequisite", t, "", new Vector2(0, 1), new Vector2(460, -206), new Vector2(500, 36), 24));
            dialog.m_description = Body("Description", t, new Vector2(0, -300), 120, 26);
            var next = Body("NextRank", t, new Vector2(0, -420), 90, 24);
            next.Color = new Color(0.75f, 0.78f, 0.85f);
            dialog.m_nextTalentRankDescription = next;

            var config = Quorel.Core.GameData.Config;
            // The price and its button go away together at the last rank.
            var price = UIObjects.Create("Price", t);
            // Stretched over the whole panel so that the children's bottom anchors refer to the
            // panel's edge.
            price.Rect().Fill();
            (dialog.m_copperCostParent, dialog.m_copperCost) = Cost("Copper", price.Transform, -200, config?.CopperCurrency?.Icon);
            (dialog.m_silverCostParent, dialog.m_silverCost) = Cost("Silver", price.Transform, 0, config?.SilverCurrency?.Icon);
            (dialog.m_goldCostParent, dialog.m_goldCost) = Cost("Gold", price.Transform, 200, config?.GoldCurrency?.Icon);
            var purchase = ScreenBuild.Button("Purchase", price.Transform, "", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(320, 84), PassScreens.Claim, 30);
            // True includes inactive objects, which matters because the root is still switched
            // off.
            dialog.m_purchaseText = purchase.GetComponentInChildren<TextLocalizer>(true);
            purchase.OnClick.AddListener(dialog.UpgradeTalent);
            dialog.m_buttonPurchase = purchase;
            var highlight = UIObjects.CreateImage("Highlight", purchase.Transform, new Color(1, 0.9f, 0.3f, 0.35f), UIControls.Rounded);
            // Stretched to the button's corners with 16 extra units, so it reaches 8 beyond each
            // edge.
            highlight.RectTransform.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, Vector2.Zero, new Vector2(16, 16));
            // The highlight is the button's child and covers it, so it must let clicks through to
            // the button.
            highlight.RaycastTarget = false;
            dialog.m_buttonPurchaseHighlight = highlight.GameObject;
            // Redraw hides these at the last rank, when there is nothing left to buy. The other
            // two lists stay empty in this template, so Redraw's loops over them do nothing.
            dialog.m_objectsToDisableWhenMaxedOut = [next.GameObject, price, dialog.m_unlocksAt.GameObject];
            dialog.m_refusal = ScreenBuild.Text("Refusal", t, TalentDialog.RefusedText, new Vector2(0.5f, 0), new Vector2(0, 335), new Vector2(840, 44), 24);
            dialog.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
            dialog.m_refusal.GameObject.SetActive(false);
            // Draws nothing itself: it is the point under which UpgradeTalent puts the copied
            // tooltip.
            var tooltip = UIObjects.Create("Tooltip", t);
            tooltip.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(10, 10));
            dialog.m_tooltipParent = tooltip.Transform;
            // Kept inside the dialog as an inactive prototype, so it exists for as long as the
            // dialog does.
            dialog.m_notEnoughResourcesUI = NotEnoughTemplate(t);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 64), DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }

    public static void RegisterTree(World world)
    {
        // Comes before the early return, so the talent dialog is registered even when the tree
        // already is.
        RegisterDialog(world);
        if (world.Resources.Contains(TalentTreeDialog.TemplateName)) return;
        world.Resources.RegisterTemplate(TalentTreeDialog.TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TalentTreeDialog.TemplateName, TreeSize);
            root.SetActive(false);
            var dialog = root.AddComponent<TalentTreeDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_TALENTS", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(800, 60), 40);
            // Has no image: the dialog is given the rectangle itself, TreeWidth wide and centred
            // in the panel.
            var width = UIObjects.Create("TreeWidth", t).Rect();
            width.At(ScreenBuild.Center, Vector2.Zero, new Vector2(TreeWidth, 10));
            dialog.m_talentTreeUIDialog = width;
            var treeRoot = UIObjects.Create("TreeRoot", t);
            treeRoot.Rect().At(ScreenBuild.Center, new Vector2(0, -110), new Vector2(10, 10));
            dialog.m_talentTreeRoot = treeRoot.Transform;
            dialog.m_talentTreeUIPrefab = TreeTemplate(t);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 64), DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }

    /// <summary>
    /// Builds the tree with its two node prototypes and its line prototype. Because the root is
    /// also m_content, the prototypes are children of the content: code that walks or clears those
    /// children meets these inactive ones as well.
    /// </summary>
    private static TalentTreeUI TreeTemplate(Transform parent)
    {
        var root = UIObjects.Create("TalentTree", parent);
        root.Rect().At(ScreenBuild.Center, Vector2.Zero, new Vector2(10, 10));
        root.SetActive(false);
        var tree = root.AddComponent<TalentTreeUI>();
        tree.m_content = root.Transform;
        tree.m_activeTalentUIPrefab = NodeTemplate("ActiveTalent", root.Transform, new Color(0.9f, 0.55f, 0.2f));
        tree.m_passiveTalentUIPrefab = NodeTemplate("PassiveTalent", root.Transform, new Color(0.3f, 0.55f, 0.9f));
        var line = UIObjects.CreateImage("Line", root.Transform, s_line);
        line.RectTransform.At(ScreenBuild.Center, Vector2.Zero, new Vector2(100, 12));
        line.RaycastTarget = false;
        var glow = UIObjects.CreateImage("Glow", line.Transform, TalentDialog.Green);
        // Filling the line makes the glow follow whatever length the line is given.
        glow.RectTransform.Fill();
        glow.RaycastTarget = false;
        var progress = line.GameObject.AddComponent<TalentProgressUI>();
        progress.m_glow = glow;
        line.GameObject.SetActive(false);
        tree.m_talentProgressUIPrefab = progress;
        return tree;
    }

    /// <summary>
    /// Builds a node as a stack of layers on one panel. Later siblings are drawn over earlier ones,
    /// so the creation order matters: frames first, then the icon, the animation overlays, the rank
    /// trays and the name. Moving a frame after the icon would cover it.
    /// </summary>
    private static TalentUI NodeTemplate(string name, Transform parent, Color frame)
    {
        var root = ScreenBuild.Panel(name, parent, ScreenBuild.Center, Vector2.Zero, new Vector2(100, 100), s_node);
        root.GameObject.SetActive(false);
        var node = root.GameObject.AddComponent<TalentUI>();
        var t = root.Transform;
        // At 114 against the node's 100 it shows as a rim 7 units wide.
        var selected = ScreenBuild.Panel("Selected", t, ScreenBuild.Center, Vector2.Zero, new Vector2(114, 114), new Color(1, 1, 1, 0.5f));
        selected.Transform.SiblingIndex = 0;
        selected.RaycastTarget = false;
        node.m_selectedImage = selected.GameObject;
        var chosen = ScreenBuild.Panel("Chosen", t, ScreenBuild.Center, Vector2.Zero, new Vector2(100, 100), frame);
        chosen.RaycastTarget = false;
        node.m_chosenImage = chosen.GameObject;
        // Same size as the chosen frame and created after it, so yellow covers the frame colour
        // when both are on.
        var maxed = ScreenBuild.Panel("MaxedOut", t, ScreenBuild.Center, Vector2.Zero, new Vector2(100, 100), TalentDialog.Yellow);
        maxed.RaycastTarget = false;
        node.m_maxedOutImage = maxed.GameObject;
        node.m_icon = UIObjects.CreateImage("Icon", t, Color.White, UIControls.Rounded);
        // 80 inside frames of 100 leaves 10 units of the frame colour visible all round.
        node.m_icon.RectTransform.At(ScreenBuild.Center, Vector2.Zero, new Vector2(80, 80));
        node.m_icon.RaycastTarget = false;
        var button = root.GameObject.AddComponent<Button>();
        // The panels and images above it have RaycastTarget off so that clicks land on this root
        // panel.
        button.TargetGraphic = root;
        node.m_button = button;
        var available = UIObjects.CreateImage("Available", t, new Color(0.4f, 0.9f, 0.4f, 0.25f), UIControls.Rounded);
        available.RectTransform.Fill();
        available.RaycastTarget = false;
        node.m_talentAvailableAnimation = available.GameObject;
        var upgrade = UIObjects.CreateImage("Upgrade", t, new Color(1, 1, 1, 0.3f), UIControls.Rounded);
        upgrade.RectTransform.Fill();
        upgrade.RaycastTarget = false;
        upgrade.GameObject.SetActive(false);
        node.m_upgradeAnimation = upgrade.GameObject;
        var highlight = UIObjects.CreateImage("Highlight", t, new Color(1, 0.85f, 0.2f, 0.45f), UIControls.Rounded);
        highlight.RectTransform.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, Vector2.Zero, new Vector2(20, 20));
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        node.m_talentHighlight = highlight.GameObject;
        var rank = ScreenBuild.Panel("Rank", t, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(64, 28), new Color(0, 0, 0, 0.7f));
        rank.RaycastTarget = false;
        node.m_textTalentRankParent = rank.GameObject;
        node.m_textTalentRank = ScreenBuild.Literal("Text", rank.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(64, 28), 18);
        // Over the rank's own tray: a maxed node shows its rank once, in yellow.
        var maxRank = ScreenBuild.Panel("MaxRank", t, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(64, 28), new Color(0.1f, 0.1f, 0.1f, 1));
        // Its background is opaque, where the tray below has an alpha of 0.7, so the plain rank
        // underneath does not show through.
        maxRank.RaycastTarget = false;
        node.m_textMaxTalentRankParent = maxRank.GameObject;
        node.m_textMaxTalentRank = ScreenBuild.Literal("Text", maxRank.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(64, 28), 18);
        node.m_textMaxTalentRank.Color = TalentDialog.Yellow;
        // Placed below the node's bottom edge and wider than the node, so longer names have room.
        node.m_name = ScreenBuild.Text("Name", t, "", new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(240, 30), 20);
        return node;
    }

    /// <summary>
    /// Builds the shortage tooltip that UpgradeTalent copies and NotEnoughResourcesUI fills: a
    /// caption, a row for the trays and the inactive tray prototype.
    /// </summary>
    private static NotEnoughResourcesUI NotEnoughTemplate(Transform parent)
    {
        var root = ScreenBuild.Panel("NotEnoughResources", parent, new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(520, 150), new Color(0.35f, 0.12f, 0.12f));
        root.GameObject.SetActive(false);
        var ui = root.GameObject.AddComponent<NotEnoughResourcesUI>();
        ScreenBuild.Text("Caption", root.Transform, "MI_NOT_ENOUGH_RESOURCES", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(480, 40), 24);
        var trays = UIObjects.Create("Trays", root.Transform);
        trays.Rect().At(ScreenBuild.Center, new Vector2(0, -20), new Vector2(480, 70));
        var layout = trays.AddComponent<HorizontalLayoutGroup>();
        // Two trays of 220 with this gap take 460 of the row's 480 units.
        layout.Spacing = 20;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        ui.m_costTraysParent = trays.Transform;
        // The prototype hangs under the root and not under Trays: Prepare destroys all children of
        // Trays, and the prototype would go with them.
        var tray = UIObjects.Create("CostTray", root.Transform);
        tray.Rect().At(ScreenBuild.Center, Vector2.Zero, new Vector2(220, 60));
        tray.SetActive(false);
        var cost = tray.AddComponent<CostTrayUI>();
        cost.m_icon = UIObjects.CreateImage("Icon", tray.Transform, Color.White);
        cost.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(44, 44));
        cost.m_textCurrentAmount = ScreenBuild.Literal("Have", tray.Transform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(80, 44), 24);
        // Fixed in the unaffordable colour, since Shortfall lists just the currencies that fall
        // short.
        cost.m_textCurrentAmount.Color = PriceLabel.Unaffordable;
        ScreenBuild.Literal("Slash", tray.Transform, new Vector2(0, 0.5f), new Vector2(138, 0), new Vector2(20, 44), 24).Text = "/";
        cost.m_textRequiredAmount = ScreenBuild.Literal("Need", tray.Transform, new Vector2(0, 0.5f), new Vector2(185, 0), new Vector2(80, 44), 24);
        ui.m_costTrayUIPrefab = cost;
        return ui;
    }

    /// <summary>The level-up banner's template, kept inactive; the experience levels copy it under the dialogs.</summary>
    public static PlayerAccountLevelUpBanner BannerTemplate(Transform parent)
    {
        var root = UIObjects.Create("LevelUpBanner", parent);
        // Stays inactive here, unlike the dialog roots, so whoever copies it has to switch the
        // copy on.
        root.SetActive(false);
        root.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 300));
        var background = root.AddComponent<Image>();
        background.Color = new Color(0.12f, 0.14f, 0.2f, 0.95f);
        background.Sprite = UIControls.Rounded;
        background.Type = ImageType.Sliced;
        // The background lies over the screen without catching the pointer, so it does not block
        // what is beneath.
        background.RaycastTarget = false;
        var banner = root.AddComponent<PlayerAccountLevelUpBanner>();
        banner.m_textTo = ScreenBuild.Literal("To", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 70), 48);
        banner.m_textTo.Color = TalentDialog.Yellow;
        ScreenBuild.Text("Unlocks", root.Transform, "MI_LEVEL_UP_UNLOCKS", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(600, 40), 24);
        var list = UIObjects.Create("Entries", root.Transform);
        list.Rect().At(ScreenBuild.Center, new Vector2(0, -60), new Vector2(640, 120));
        var layout = list.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        banner.m_levelUpUnlocksParent = list.Transform;
        // Sits beside the Entries row and not in it, so the inactive prototype is not one of the
        // row's children.
        var entry = UIObjects.Create("Entry", root.Transform);
        entry.Rect().At(ScreenBuild.Center, Vector2.Zero, new Vector2(180, 110));
        // Tells the layout group the entry's size, equal to its rectangle. Three entries need 3 ×
        // 180 + 2 × 16 = 572 of the row's 640 units.
        var size = entry.AddComponent<LayoutElement>();
        size.PreferredWidth = 180;
        size.PreferredHeight = 110;
        entry.SetActive(false);
        var unlock = entry.AddComponent<LevelUpUnlockUI>();
        unlock.m_icon = UIObjects.CreateImage("Icon", entry.Transform, new Color(0, 1, 1, 1), UIControls.Rounded);
        unlock.m_icon.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(64, 64));
        unlock.m_talentName = ScreenBuild.Text("Name", entry.Transform, "", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(180, 32), 22);
        banner.m_levelUpUnlockUIPrefab = unlock;
        return banner;
    }

    /// <summary>
    /// Returns the localizer it was given, so the call can wrap the creation inside an assignment;
    /// without a label on the object the alignment is left alone.
    /// </summary>
    private static TextLocalizer Left(TextLocalizer text)
    {
        if (text.GetComponent<Label>() is { } label) label.Alignment = TextAlignment.MiddleLeft;
        return text;
    }

    /// <summary>
    /// Makes a text block hung from the panel's top centre. At 820 in the 900-wide dialog it leaves
    /// 40 units on either side, and the upper-left alignment keeps the first line in place however
    /// many lines follow.
    /// </summary>
    private static Label Body(string name, Transform parent, Vector2 position, float height, float fontSize)
    {
        var label = ScreenBuild.Literal(name, parent, new Vector2(0.5f, 1), position, new Vector2(820, height), fontSize);
        label.Alignment = TextAlignment.UpperLeft;
        return label;
    }

    /// <summary>
    /// Builds one price tray and returns its root, which ShowPrice shows or hides, and its label,
    /// which ShowPrice fills. At 180 wide, trays placed at -200, 0 and 200 are 20 units apart.
    /// </summary>
    private static (GameObject Parent, Label Text) Cost(string name, Transform parent, float x, string? icon)
    {
        var root = ScreenBuild.Panel(name + "Cost", parent, new Vector2(0.5f, 0), new Vector2(x, 260), new Vector2(180, 60), new Color(0.12f, 0.13f, 0.17f));
        var image = UIObjects.CreateImage("Icon", root.Transform, Color.White);
        image.RectTransform.At(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(44, 44));
        image.Sprite = LoadableAssets.Get(icon);
        var text = ScreenBuild.Literal("Amount", root.Transform, new Vector2(0, 0.5f), new Vector2(115, 0), new Vector2(110, 50), 28);
        return (root.GameObject, text);
    }
}
