using System.Numerics;

namespace Quorel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, one canvas unit per pixel times the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn over the 3D view like an overlay; the camera is kept for the game code that asks for it.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the 3D world; not drawn or hit by the screen pointer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas follows the window: its rectangle is the screen divided by the scale factor,
/// and its transform maps canvas units onto screen pixels (origin bottom-left, y up). A canvas nested in another
/// only groups its subtree: disabling it hides and disables input for that subtree. Canvases draw in ascending
/// <see cref="SortingOrder"/>; later ones are on top and receive pointer input first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera game code converts pointer positions with; overlays ignore it.</summary>
    public Camera? WorldCamera { get; set; }

    public int SortingOrder { get; set; }

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The outermost canvas above this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return root.GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        }
    }

    internal override void OnEngineEnabled()
    {
        if (Transform is not Quorel.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }
        UISystem.Of(GameObject.World).Register(this);
        FollowScreen();
    }

    internal override void OnEngineDisabled() => UISystem.Of(GameObject.World).Unregister(this);

    /// <summary>
    /// Fits a root overlay canvas to the screen: size = screen ÷ scale, and a pose that makes world units screen
    /// pixels when the canvas is a root object. Runs every frame before input and drawing.
    /// </summary>
    internal void FollowScreen()
    {
        if (!IsRootCanvas || RenderMode == CanvasRenderMode.WorldSpace || Transform is not Quorel.Engine.UI.RectTransform rect)
        {
            return;
        }
        var scale = ScaleFactor;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        if (Transform.Parent is null)
        {
            var half = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            if (rect.LocalPosition != half)
            {
                rect.LocalPosition = half;
            }
            var s = new Vector3(scale, scale, 1f);
            if (rect.LocalScale != s)
            {
                rect.LocalScale = s;
            }
        }
    }

    /// <summary>Maps a point of this canvas's local space (relative to its pivot) to screen pixels.</summary>
    internal Matrix4x4 CanvasToScreen
    {
        get
        {
            var scale = ScaleFactor;
            var rect = (RectTransform)Transform;
            var half = rect.Size * 0.5f * scale;
            return Matrix4x4.CreateScale(scale, scale, 1f) * Matrix4x4.CreateTranslation(half.X, half.Y, 0f);
        }
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps about the reference resolution's size in units as the window changes.</summary>
    ScaleWithScreenSize,
}

/// <summary>Decides the scale of its root canvas from the window size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The layout size the canvas was authored for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 follows the width, 1 the height, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
        {
            return 1f;
        }
        // Blending in log space keeps the scale symmetric: twice as wide and half as tall gives 1 at match 0.5.
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below it, and the subtree can be made
/// non-interactable or transparent to the pointer. Groups nest by multiplying alpha and and-ing the flags.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            if (m_ignoreParentGroups == value)
            {
                return;
            }
            m_ignoreParentGroups = value;
            if (IsActiveAndEnabled)
            {
                UISystem.Of(GameObject.World).GroupIgnoringParents(value ? 1 : -1);
            }
        }
    }

    private bool m_ignoreParentGroups;

    internal override void OnEngineEnabled()
    {
        if (m_ignoreParentGroups)
        {
            UISystem.Of(GameObject.World).GroupIgnoringParents(1);
        }
    }

    internal override void OnEngineDisabled()
    {
        if (m_ignoreParentGroups)
        {
            UISystem.Of(GameObject.World).GroupIgnoringParents(-1);
        }
    }
}
