/*
 * Shortens the building of screens in code to one call per control. At and Fill reduce the
 * five-argument Place to the two common cases, a fixed-size box and a full stretch, and the
 * factory methods use them to create a control under a parent, position it and return it for
 * further wiring.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Small layout helpers shared by the front-end screens built in code.</summary>
internal static class ScreenBuild
{
    /// <summary>
    /// Serves both as an anchor and as the pivot in Fill.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f);

    /// <summary>
    /// Uses one point as both anchors and pivot, so position is the offset between matching points
    /// of parent and child. Anchor (0.5, 0) with position (0, 30) puts the bottom edge 30 units
    /// above the parent's bottom.
    /// </summary>
    public static RectTransform At(this RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size) =>
        rect.Place(anchor, anchor, anchor, position, size);

    /// <summary>
    /// Stretches to the parent's edges and follows its size, so no size is passed.
    /// </summary>
    public static RectTransform Fill(this RectTransform rect) => rect.Place(Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>A rounded button whose caption is the localized <paramref name="key"/>.</summary>
    public static Button Button(string name, Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 26)
    {
        var image = UIObjects.CreateImage(name, parent, color ?? UIControls.Accent, UIControls.Rounded);
        image.Type = ImageType.Sliced;
        image.RectTransform.At(anchor, position, size);
        var button = image.GameObject.AddComponent<Button>();
        // Links the button to the image that forms its visible surface.
        button.TargetGraphic = image;
        var label = LabelText.Create("Label", image.Transform, key, fontSize, UIControls.Text);
        label.Rect().Fill();
        ButtonAudio.AddTo(button);
        return button;
    }

    /// <summary>
    /// Takes a localization key, not finished text; use Literal for names from outside.
    /// </summary>
    public static TextLocalizer Text(string name, Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 26)
    {
        var label = LabelText.Create(name, parent, key, fontSize, UIControls.Text);
        label.Rect().At(anchor, position, size);
        return label;
    }

    /// <summary>A label for text from outside (player and server names): shown literally, never parsed as markup.</summary>
    public static Label Literal(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 26)
    {
        var label = UIObjects.CreateLabel(name, parent, "", fontSize, UIControls.Text);
        label.RichText = false;
        label.RectTransform.At(anchor, position, size);
        return label;
    }

    /// <summary>
    /// Returns only the background; callers parent their content to its Transform.
    /// </summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var panel = UIObjects.CreateImage(name, parent, color ?? UIControls.Surface, UIControls.Rounded);
        panel.Type = ImageType.Sliced;
        panel.RectTransform.At(anchor, position, size);
        return panel;
    }
}
