/*
 * Builds ready-made buttons, toggles, sliders, dropdowns, input fields and scroll views as small
 * object trees under a given parent. Each method makes the root and its child graphics through
 * UIObjects, sizes them, then adds the control component to the root and hands it references to
 * those children. The calls are independent of each other and share only the palette and one
 * cached rounded sprite.
 */
using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>
/// The default look of the controls, built in code: each method makes a control with its child graphics wired
/// up and returns the control. Sizes are canvas units; place the result with its rect transform.
/// </summary>
public static class UIControls
{
    public static readonly Color Surface = new(0.22f, 0.24f, 0.29f);
    public static readonly Color Accent = new(0.28f, 0.55f, 0.86f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.95f);
    /// <summary>
    /// Light backing, so the dropdown and input field write on it in black rather than in Text.
    /// </summary>
    public static readonly Color Field = new(0.93f, 0.93f, 0.95f);

    /// <summary>
    /// Kept after first use because Sprites.Rounded builds a new texture on each call, here 8 × 2 +
    /// 2 = 18 pixels a side. Its non-zero border makes CreateImage choose sliced drawing.
    /// </summary>
    private static Sprite? s_rounded;

    /// <summary>The rounded sprite the default look uses (sliced, radius 8).</summary>
    public static Sprite Rounded => s_rounded ??= Sprites.Rounded("UI/Rounded", 8);

    /// <summary>
    /// Image and Button share one object, so the background is also the TargetGraphic. The caption
    /// fills it without taking presses, since CreateLabel turns raycasts off. A larger fontSize
    /// does not enlarge the 220 × 56 rectangle.
    /// </summary>
    public static Button Button(string name, Transform parent, string caption, float fontSize = 24f)
    {
        var background = UIObjects.CreateImage(name, parent, Accent, Rounded);
        background.RectTransform.SizeDelta = new Vector2(220f, 56f);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        UIObjects.CreateLabel("Text", background.Transform, caption, fontSize, Text);
        return button;
    }

    /// <summary>
    /// The root has no image of its own, so the caption is drawn in the light Text colour over
    /// whatever lies behind the toggle.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, string caption, float fontSize = 24f)
    {
        var root = UIObjects.Create(name, parent);
        root.Rect().SizeDelta = new Vector2(260f, 40f);
        // The whole toggle takes presses, its caption too, not only its small box.
        root.AddComponent<RaycastArea>();
        var box = UIObjects.CreateImage("Background", root.Transform, Field, Rounded);
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        var check = UIObjects.CreateImage("Checkmark", box.Transform, Accent, Rounded);
        check.RectTransform.Stretch();
        // With stretched anchors the size is relative to the box: 36 - 12 leaves a 24-unit mark,
        // inset 6 on each side.
        check.RectTransform.SizeDelta = new Vector2(-12f, -12f);
        check.RaycastTarget = false;
        var label = UIObjects.CreateLabel("Label", root.Transform, caption, fontSize, Text, TextAlignment.MiddleLeft);
        // Starts 48 units in, 12 past the box, and gives up the same 48 in width so the right edge
        // stays on the root's: 260 - 48 = 212.
        label.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(-48f, 0f));
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        return toggle;
    }

    public static Slider Slider(string name, Transform parent)
    {
        var root = UIObjects.Create(name, parent);
        root.Rect().SizeDelta = new Vector2(300f, 30f);
        // The whole slider takes presses, not only its thin track.
        root.AddComponent<RaycastArea>();
        var track = UIObjects.CreateImage("Background", root.Transform, Field, Rounded);
        track.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 12f));
        track.RaycastTarget = false;
        var fillArea = UIObjects.Create("Fill Area", root.Transform).Rect();
        fillArea.Stretch();
        // Takes 10 units off each end, leaving 280 of 300. The handle area uses the same inset;
        // keep the two equal so fill and handle run over the same span.
        fillArea.SizeDelta = new Vector2(-20f, 0f);
        var fill = UIObjects.CreateImage("Fill", fillArea.Transform, Accent, Rounded);
        // Both anchors sit on the left edge and the width is 0, so the fill starts out empty.
        fill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 12f));
        fill.RaycastTarget = false;
        var handleArea = UIObjects.Create("Handle Slide Area", root.Transform).Rect();
        handleArea.Stretch();
        handleArea.SizeDelta = new Vector2(-20f, 0f);
        var handle = UIObjects.CreateImage("Handle", handleArea.Transform, Color.White, Rounded);
        handle.RectTransform.SizeDelta = new Vector2(26f, 26f);
        // Track, fill and handle all ignore raycasts, which leaves presses to the root's
        // RaycastArea.
        handle.RaycastTarget = false;
        var slider = root.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    public static Dropdown Dropdown(string name, Transform parent, float fontSize = 24f)
    {
        var background = UIObjects.CreateImage(name, parent, Field, Rounded);
        background.RectTransform.SizeDelta = new Vector2(300f, 44f);
        var caption = UIObjects.CreateLabel("Label", background.Transform, string.Empty, fontSize, Color.Black, TextAlignment.MiddleLeft);
        caption.RectTransform.SizeDelta = new Vector2(-50f, 0f);
        // The caption is 300 - 50 = 250 wide; moved 10 left of centre it spans 15 to 265, leaving
        // 35 units clear for the arrow.
        caption.RectTransform.AnchoredPosition = new Vector2(-10f, 0f);
        var arrow = UIObjects.CreateLabel("Arrow", background.Transform, "▼", fontSize * 0.7f, Color.Black, TextAlignment.MiddleRight);
        arrow.RectTransform.SizeDelta = new Vector2(-16f, 0f);
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 44f;
        return dropdown;
    }

    public static InputField InputField(string name, Transform parent, string placeholder, float fontSize = 24f)
    {
        var background = UIObjects.CreateImage(name, parent, Field, Rounded);
        background.RectTransform.SizeDelta = new Vector2(300f, 48f);
        var hint = UIObjects.CreateLabel("Placeholder", background.Transform, placeholder, fontSize, new Color(0.45f, 0.45f, 0.5f), TextAlignment.MiddleLeft);
        hint.RectTransform.SizeDelta = new Vector2(-20f, 0f);
        var text = UIObjects.CreateLabel("Text", background.Transform, string.Empty, fontSize, Color.Black, TextAlignment.MiddleLeft);
        // Same inset as the hint, so typed text appears where the hint stands.
        text.RectTransform.SizeDelta = new Vector2(-20f, 0f);
        text.WordWrap = false;
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport and a content rectangle anchored to its top that grows with its
    /// children (a vertical layout with a size fitter). Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollView(string name, Transform parent, float spacing = 4f)
    {
        var background = UIObjects.CreateImage(name, parent, new Color(0.12f, 0.13f, 0.16f), Rounded);
        background.RectTransform.SizeDelta = new Vector2(300f, 200f);
        var viewport = UIObjects.Create("Viewport", background.Transform).Rect();
        viewport.Stretch();
        viewport.SizeDelta = new Vector2(-8f, -8f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = UIObjects.Create("Content", viewport.Transform).Rect();
        // Anchors along the viewport's top edge give the content its full width, and the top pivot
        // makes added height extend downward.
        content.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        // Only the height is fitted, from the rows' preferred sizes; the width keeps following the
        // anchors.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = background.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }
}
