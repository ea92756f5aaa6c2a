/*
 * Creates the customization screen's widgets as object trees in code, with no screen logic of its
 * own. Register hands factories to the world's resources under names taken from the game data, so
 * that item buttons, rarity backgrounds and cards can be created later by name. Grid, Preview and
 * Badge instead build their objects at once under a given parent and store the child references in
 * the component that drives them. Within each tree the order of creation matters, since later
 * siblings are drawn over earlier ones. CustomizationView calls Register before it builds or shows
 * itself.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// The customization screen's parts, built in code: the item button templates under the names the item types
/// give, the rarity backgrounds and cards under the names the rarities give, the grid panel and the preview panel.
/// </summary>
public static class CustomizationTemplates
{
    /// <summary>
    /// Shared by the item button, the cells of the group grid and the height of the emote row, so a
    /// change here moves all three.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(170, 200);
    public const int Columns = 4;

    /// <summary>
    /// A missing rarity becomes -1 and lands in the default grey, as does any index above 2. Index
    /// 1, for example, gives the blue.
    /// </summary>
    public static Color RarityColor(RarityRow? rarity) => (rarity?.Index ?? -1) switch
    {
        0 => new Color(0.45f, 0.48f, 0.52f),
        1 => new Color(0.2f, 0.42f, 0.85f),
        2 => new Color(0.55f, 0.25f, 0.8f),
        _ => new Color(0.3f, 0.3f, 0.34f),
    };

    /// <summary>Registers each template the data names and the world lacks.</summary>
    public static void Register(World world)
    {
        var resources = world.Resources;
        // Several item types may name the same button, so empty names are dropped and each
        // remaining name is handled once.
        foreach (var name in GameData.ItemTypes.Select(t => t.ButtonPrefab).Where(n => !string.IsNullOrEmpty(n)).Distinct())
        {
            // A name the world already holds is left alone. That lets existing resources take
            // precedence and makes it possible to call Register each time the screen is opened.
            if (!resources.Contains(name!)) resources.RegisterTemplate(name!, ItemButton);
        }
        foreach (var rarity in GameData.ItemRarities)
        {
            // Declared inside the loop, so each factory below captures the colour of its own
            // rarity and not that of the last one.
            var colour = RarityColor(rarity);
            // The pattern rejects both null and empty names, so a rarity without a background or
            // card simply registers none.
            if (rarity.BgPrefab is { Length: > 0 } bg && !resources.Contains(bg)) resources.RegisterTemplate(bg, () => Background(bg, colour));
            if (rarity.CardPrefab is { Length: > 0 } card && !resources.Contains(card)) resources.RegisterTemplate(card, () => Card(card, colour));
        }
        ReplaceEmoteDialog.RegisterTemplate(world);
    }

    /// <summary>
    /// Creates the image without a parent; whoever instantiates the template decides where it goes.
    /// </summary>
    private static Image RootImage(string name, Color colour)
    {
        var image = UIObjects.Create(name).AddComponent<Image>();
        image.Color = colour;
        image.Sprite = UIControls.Rounded;
        return image;
    }

    private static GameObject Background(string name, Color colour)
    {
        // Keeps the rarity's hue but sets the opacity to 75 percent, whereas Card uses the colour
        // as given.
        var image = RootImage(name, new Color(colour.R, colour.G, colour.B, 0.75f));
        image.Type = ImageType.Sliced;
        image.RectTransform.Fill();
        // The background covers the whole button, so it must not catch the pointer, or clicks
        // would stop here.
        image.RaycastTarget = false;
        return image.GameObject;
    }

    private static GameObject Card(string name, Color colour)
    {
        var image = RootImage(name, colour);
        image.Type = ImageType.Sliced;
        image.RectTransform.Fill();
        image.RaycastTarget = false;
        return image.GameObject;
    }

    /// <summary>An item button: rarity background, icon, name, equipped and locked marks, badge and equip control.</summary>
    public static GameObject ItemButton()
    {
        var root = RootImage("ItemButton", new Color(0.16f, 0.17f, 0.21f));
        root.Type = ImageType.Sliced;
        root.RectTransform.SizeDelta = ButtonSize;
        var button = root.GameObject.AddComponent<ButtonCustomizationItem>();
        var t = root.Transform;
        // An empty holder, created early so that a rarity background placed in it stays behind the
        // icon and the texts.
        button.m_bgParent = UIObjects.Create("Background", t).Rect().Fill();
        var selected = UIObjects.CreateImage("Selected", t, new Color(1f, 0.85f, 0.3f, 0.45f), UIControls.Rounded);
        selected.Type = ImageType.Sliced;
        // Eight larger than the button in both directions and centred, so a rim of 4 shows on
        // every side.
        selected.RectTransform.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, Vector2.Zero, new Vector2(8, 8));
        selected.RaycastTarget = false;
        selected.GameObject.SetActive(false);
        // Moved in front of the other children in the sibling order, which puts it behind the
        // background holder although it was created after it.
        selected.Transform.SiblingIndex = 0;
        button.m_selectedContent = selected.GameObject;
        button.m_icon = UIObjects.CreateImage("Icon", t, Color.White);
        button.m_icon.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(112, 112));
        button.m_icon.RaycastTarget = false;
        button.m_name = ScreenBuild.Text("Name", t, "", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(160, 44), 20);

        var equipped = ScreenBuild.Panel("Equipped", t, new Vector2(0, 1), new Vector2(52, -18), new Vector2(96, 30), new Color(0.2f, 0.6f, 0.3f));
        ScreenBuild.Text("Label", equipped.Transform, "MI_EQUIPPED", ScreenBuild.Center, Vector2.Zero, new Vector2(96, 30), 16);
        button.m_equipped = equipped.GameObject;

        // Created after the icon and the name so that it dims both. It ignores the pointer, which
        // lets a locked item still be pressed.
        var locked = UIObjects.CreateImage("Locked", t, new Color(0, 0, 0, 0.55f), UIControls.Rounded);
        locked.Type = ImageType.Sliced;
        locked.RectTransform.Fill();
        locked.RaycastTarget = false;
        ScreenBuild.Text("Label", locked.Transform, "MI_LOCKED", ScreenBuild.Center, new Vector2(0, 10), new Vector2(160, 40), 22);
        button.m_locked = locked.GameObject;

        // Sits at the same bottom offset as the name and is 48 high against 44, so it covers the
        // name while it is shown. It starts hidden.
        var equip = ScreenBuild.Button("Equip", t, "MB_EQUIP", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(150, 48), new Color(0.2f, 0.6f, 0.3f), 22);
        equip.OnClick.AddListener(button.OnSecondPress);
        equip.GameObject.SetActive(false);
        button.m_equipButton = equip.GameObject;
        // Added last to stay on top of the lock shade and the equip control.
        button.m_notification = Badge(t);
        return root.GameObject;
    }

    /// <summary>A red dot in the top right corner, shown while its paths hold a mark.</summary>
    public static NotificationBadge Badge(Transform parent)
    {
        var holder = UIObjects.Create("Badge", parent);
        holder.Rect().At(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(28, 28));
        // The component sits on the holder and switches only the dot. If it sat on the dot, hiding
        // the dot would disable the component along with it.
        var badge = holder.AddComponent<NotificationBadge>();
        var dot = UIObjects.CreateImage("Dot", holder.Transform, new Color(0.9f, 0.2f, 0.2f), UIControls.Rounded);
        dot.RectTransform.Fill();
        dot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        badge.m_content = dot.GameObject;
        return badge;
    }

    /// <summary>The grid panel right of the character: slot title, sort control, the scrolling groups and the get-more button.</summary>
    public static GameObject Grid(Transform parent, CustomizationView view, out ItemSelectionUI selection)
    {
        var panel = ScreenBuild.Panel("ItemSelection", parent, new Vector2(1, 0.5f), new Vector2(-440, -40), new Vector2(780, 860), new Color(0.12f, 0.13f, 0.17f, 0.92f));
        // Switched off before the components are added, so they are not enabled until the panel is
        // first shown, when their fields are filled.
        panel.GameObject.SetActive(false);
        selection = panel.GameObject.AddComponent<ItemSelectionUI>();
        selection.m_view = view;
        selection.m_buttonGroup = panel.GameObject.AddComponent<SelectableButtonGroup>();
        var t = panel.Transform;
        selection.m_titleText = ScreenBuild.Text("Title", t, "", new Vector2(0, 1), new Vector2(30, -25), new Vector2(300, 60), 36);
        selection.m_titleText.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        var sorting = ScreenBuild.Button("Sort", t, "", new Vector2(1, 1), new Vector2(-130, -25), new Vector2(300, 60), UIControls.Surface, 20);
        // A lambda cannot capture an out parameter, so the click handler uses this local copy of
        // the reference.
        var ui = selection;
        sorting.OnClick.AddListener(() => ui.ToggleSortMethod());
        selection.m_sortingParent = sorting.GameObject;
        // The search includes inactive objects, which it needs because the panel is already
        // switched off at this point.
        selection.m_sortButtonText = sorting.GetComponentInChildren<TextLocalizer>(true);
        ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(1, 1), new Vector2(-20, -25), new Vector2(90, 60), UIControls.Surface, 18).Wire(view.CloseItemSelection);

        var scroll = UIControls.ScrollView("Items", t, 16);
        // Leaves 105 free at the top and 15 at the bottom. The title row ends at 85, so 20 remain
        // between it and the list.
        scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -45), new Vector2(-30, -120));
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        selection.m_scrollParent = scroll.Content;
        // Placed under the panel and not in the scroll content, so the list's layout does not
        // count it as a group.
        selection.m_buttonGroupPrefab = GroupTemplate(t);

        // Lives inside the scroll content and therefore scrolls with the groups. The layout
        // element gives the content's layout a height of 64 to work with.
        var store = ScreenBuild.Button("GetMore", scroll.Content!, "", ScreenBuild.Center, Vector2.Zero, new Vector2(720, 64), UIControls.Accent, 24);
        store.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        store.OnClick.AddListener(() => ShopView.Open());
        selection.m_storeButton = store.Transform;
        selection.m_textButtonText = store.GetComponentInChildren<TextLocalizer>(true);
        return panel.GameObject;
    }

    // Kept inactive beside the grid; the pool copies it.
    private static ItemSelectionUIButtonGroup GroupTemplate(Transform parent)
    {
        var root = UIObjects.Create("ItemGroup", parent);
        root.SetActive(false);
        // Only the width is fixed; the height of 0 is replaced by the content size fitter.
        root.Rect().SizeDelta = new Vector2(720, 0);
        var layout = root.AddComponent<VerticalLayoutGroup>();
        // The fitter adds up the title, the gap and the grid. Five buttons make two rows, so the
        // grid is 2 * 200 + 14 = 414 high and the group 40 + 8 + 414 = 462.
        layout.Spacing = 8;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        root.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var group = root.AddComponent<ItemSelectionUIButtonGroup>();
        group.m_titleText = LabelText.Create("Title", root.Transform, "", 28, UIControls.Text);
        group.m_titleText.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        group.m_titleText.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        var grid = UIObjects.Create("Grid", root.Transform).AddComponent<GridLayoutGroup>();
        grid.CellSize = ButtonSize;
        grid.Spacing = new Vector2(14, 14);
        // The column count is fixed, so further items add rows and the group grows downwards only.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        group.m_grid = grid;
        return group;
    }

    /// <summary>The preview panel under the character: name, rarity, sub-category, locked mark, emotes and picture.</summary>
    public static ItemPreview Preview(Transform parent)
    {
        var panel = ScreenBuild.Panel("ItemPreview", parent, new Vector2(0, 0), new Vector2(40, 40), new Vector2(620, 220), new Color(0.12f, 0.13f, 0.17f, 0.88f));
        var preview = panel.GameObject.AddComponent<ItemPreview>();
        var t = panel.Transform;
        // Attached to the panel itself and not to NameContent, so the name does not depend on
        // which of the two content blocks is active.
        preview.m_itemName = ScreenBuild.Text("ItemName", t, "", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(580, 56), 38);
        var name = UIObjects.Create("NameContent", t);
        name.Rect().Fill();
        preview.m_nameContent = name;
        var rarity = UIObjects.Create("Rarity", name.Transform);
        rarity.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(220, 44));
        // An empty holder for the rarity card, created before the rarity text so that the text is
        // drawn over the card.
        preview.m_rarityBackground = UIObjects.Create("Card", rarity.Transform).Rect().Fill();
        preview.m_rarityText = ScreenBuild.Text("RarityText", rarity.Transform, "", ScreenBuild.Center, Vector2.Zero, new Vector2(220, 44), 24);
        preview.m_subCategory = ScreenBuild.Text("SubCategory", name.Transform, "", new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(300, 40), 22);
        preview.m_subName = ScreenBuild.Text("SubName", name.Transform, "", new Vector2(0.5f, 0), new Vector2(170, 40), new Vector2(320, 40), 22);

        // Fills the same area as NameContent and starts hidden, so the two blocks do not overlap
        // at first.
        var emotes = UIObjects.Create("EmotesContent", t);
        emotes.Rect().Fill();
        emotes.SetActive(false);
        preview.m_emotesContent = emotes;
        var row = UIObjects.Create("Emotes", emotes.Transform);
        row.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, CustomizationTemplates.ButtonSize.Y));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        // The emote buttons keep their normal size and the whole row is shrunk instead: 600 by 200
        // appears as 330 by 110, which fits the 220 high panel.
        row.Transform.LocalScale = new Vector3(0.55f);
        preview.m_emoteParent = row.Transform;

        var locked = ScreenBuild.Panel("Locked", t, new Vector2(1, 1), new Vector2(-80, -40), new Vector2(130, 40), new Color(0.5f, 0.15f, 0.15f));
        ScreenBuild.Text("Label", locked.Transform, "MI_LOCKED", ScreenBuild.Center, Vector2.Zero, new Vector2(130, 40), 20);
        locked.GameObject.SetActive(false);
        preview.m_lockedContent = locked.GameObject;
        preview.m_sprite = UIObjects.CreateImage("Sprite", t, Color.White);
        preview.m_sprite.RectTransform.At(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(90, 90));
        // The locked mark, the emotes and this picture all start hidden, so a preview without an
        // item shows none of them.
        preview.m_sprite.GameObject.SetActive(false);
        return preview;
    }
}
