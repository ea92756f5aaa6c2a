using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>Keeps its rectangle filling the parent along one axis while keeping the image's aspect.</summary>
public sealed class FillFitter : Behaviour
{
    public enum Mode
    {
        None = 0,
        FillWidth = 1,
        FillHeight = 2,
    }

    public Mode m_Mode;

    // Named as the layout contract names them.
#pragma warning disable IDE1006
    [NotCloned]
    private RectTransform? m_Rect;

    [NotCloned]
    private Image? m_Image;

    [NotCloned]
    private bool m_DelayedSetDirty;

    [NotCloned]
    private bool m_DoesParentExist;
#pragma warning restore IDE1006

    [NotCloned]
    private Vector2 m_lastSize;

    [NotCloned]
    private bool m_invalid;

#pragma warning disable IDE1006 // named as the layout contract names it
    public Mode aspectMode
#pragma warning restore IDE1006
    {
        get => m_Mode;
        set
        {
            if (m_Mode == value)
            {
                return;
            }
            m_Mode = value;
            SetDirty();
        }
    }

    public void SetDirty() => UpdateRect();

    protected override void OnCreated()
    {
        m_Rect = GameObject.Rect();
        m_Image = GetComponent<Image>();
    }

    protected override void OnEnabled()
    {
        m_DoesParentExist = Transform.Parent is not null;
        UpdateRect();
    }

    protected override void OnStart()
    {
        // Only a world-space root canvas can be fitted: a screen canvas follows the window.
        if (GetComponent<Canvas>() is { IsRootCanvas: true, RenderMode: not CanvasRenderMode.WorldSpace })
        {
            m_invalid = true;
            Enabled = false;
        }
    }

    protected override void OnParentChanged()
    {
        m_DoesParentExist = Transform.Parent is not null;
        UpdateRect();
    }

    protected override void OnUpdate()
    {
        if (m_DelayedSetDirty)
        {
            m_DelayedSetDirty = false;
            UpdateRect();
        }
        // The toolkit has no size-change callback; a changed size is noticed here.
        if (m_Rect is not null && m_Rect.Size != m_lastSize)
        {
            UpdateRect();
        }
    }

    protected override void OnDisabled() => m_lastSize = default;

    private void UpdateRect()
    {
        if (!IsActiveAndEnabled || m_invalid || m_Rect is null)
        {
            return;
        }
        var aspect = m_Image?.Sprite is { } sprite && sprite.Region.Width > 0 ? sprite.Region.Height / sprite.Region.Width : 1f;
        var parent = m_Rect.Parent as RectTransform;
        var parentSize = parent?.Size ?? Vector2.Zero;
        if (m_DoesParentExist && m_Mode == Mode.FillWidth)
        {
            SetSize(new Vector2(parentSize.X, parentSize.X * aspect));
        }
        else if (m_DoesParentExist && m_Mode == Mode.FillHeight)
        {
            SetSize(new Vector2(parentSize.Y / aspect, parentSize.Y));
        }
        m_lastSize = m_Rect.Size;
    }

    private void SetSize(Vector2 size)
    {
        m_Rect!.SetSizeWithCurrentAnchors(0, size.X);
        m_Rect.SetSizeWithCurrentAnchors(1, size.Y);
    }
}

/// <summary>
/// Draws the interface smaller on physically taller screens: the canvas scaler's reference resolution grows from 1×
/// (7 cm tall or less) to 1.75× (15 cm or more), linear in between. Computed once, at the first frame.
/// </summary>
public sealed class ScreenSizeAwareScaler : Behaviour
{
    public const float MinFactor = 1.0f;
    public const float MaxFactor = 1.75f;
    public const float HeightAtMin = 7.0f;
    public const float HeightAtMax = 15.0f;

    public Vector3 m_referenceResolution;
    public float m_dpi;
    public float m_width;
    public float m_height;

    protected override void OnStart()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            return;
        }
        m_referenceResolution = new Vector3(scaler.ReferenceResolution, 0f);
        m_dpi = Screen.Dpi;
        m_width = Screen.Width;
        m_height = Screen.Height;
        var factor = Factor(m_dpi, m_height);
        scaler.ReferenceResolution = new Vector2(m_referenceResolution.X, m_referenceResolution.Y) * factor;
    }

    /// <summary>The scale of the reference resolution for a screen <paramref name="heightPixels"/> high; 1 for an unknown dpi.</summary>
    public static float Factor(float dpi, float heightPixels)
    {
        if (dpi <= 0f)
        {
            return 1f;
        }
        var centimetres = heightPixels / dpi * 2.54f;
        return MinFactor + (MaxFactor - MinFactor) * Math.Clamp((centimetres - HeightAtMin) / (HeightAtMax - HeightAtMin), 0f, 1f);
    }
}

/// <summary>
/// Keeps its rectangle inside the screen's safe area: the lower-left inset honoured at 70 %, the upper-right in full.
/// </summary>
public sealed class UI_SafeArea : Behaviour
{
    [NotCloned]
    private RectTransform? m_rectTransform;

    [NotCloned]
    private ScreenRect m_safeArea;

    [NotCloned]
    private int m_width;

    [NotCloned]
    private int m_height;

    protected override void OnCreated()
    {
        m_rectTransform = GameObject.Rect();
        Apply();
    }

    protected override void OnUpdate()
    {
        if (Screen.SafeArea != m_safeArea || Screen.Width != m_width || Screen.Height != m_height)
        {
            Apply();
        }
    }

    /// <summary>The anchors for a safe area on a screen of the given size.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(ScreenRect safe, float width, float height) =>
        (new Vector2(safe.X * 0.7f / width, safe.Y * 0.7f / height), new Vector2(safe.XMax / width, safe.YMax / height));

    private void Apply()
    {
        m_safeArea = Screen.SafeArea;
        m_width = Screen.Width;
        m_height = Screen.Height;
        if (m_rectTransform is null || m_width <= 0 || m_height <= 0)
        {
            return;
        }
        var (min, max) = Anchors(m_safeArea, m_width, m_height);
        m_rectTransform.AnchorMin = min;
        m_rectTransform.AnchorMax = max;
    }
}
