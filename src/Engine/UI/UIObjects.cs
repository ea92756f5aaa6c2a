using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>Builds UI objects in code: every object made here carries a <see cref="RectTransform"/>.</summary>
public static class UIObjects
{
    /// <summary>A UI object under <paramref name="parent"/> (null: a root of the scene being built or the active scene).</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        var world = parent?.GameObject.World ?? World.RequireCurrent();
        return new GameObject(world, name, parent, typeof(RectTransform));
    }

    /// <summary>A root screen canvas with a scaler for <paramref name="referenceResolution"/>.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, int sortingOrder = 0, Transform? parent = null)
    {
        var go = Create(name, parent);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.FollowScreen();
        return canvas;
    }

    /// <summary>The rect transform of a UI object.</summary>
    public static RectTransform Rect(this GameObject go) => go.Transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>The rect transform of a component's object.</summary>
    public static RectTransform Rect(this Component component) => component.GameObject.Rect();

    /// <summary>Places a child with anchors, pivot, anchored position and size in one call.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A child image.</summary>
    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var image = Create(name, parent).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is { Border: var border } && border != Vector4.Zero)
        {
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    /// <summary>A child label that fills its parent.</summary>
    public static Label CreateLabel(string name, Transform parent, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Create(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        return label;
    }
}
