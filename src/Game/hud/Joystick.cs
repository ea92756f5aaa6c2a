using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// A virtual stick: one tracked pointer, or the movement keys, move a knob on its base; the knob offset over the
/// radius is the stick's output.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? m_knob;
    public RectTransform? m_bg;
    public float m_movementMargin;
    public float m_deadZonePercent = 0.1f;
    public bool m_dynamicPosition;
    public bool m_wasdEnabled;

    private Vector2 m_bgStartpos;
    private Vector2 m_knobStartpos;
    private int? m_pointerID;
    private bool m_wasAnyDown;

    public event Action<bool>? OnPress;

    public event Action? OnChange;

    public Vector2 NormalizedPosition { get; private set; }

    public Vector2 RawNormalizedPosition { get; private set; }

    public bool DynamicPosition
    {
        get => m_dynamicPosition;
        set => m_dynamicPosition = value;
    }

    public bool IsHeld => m_pointerID != null;

    /// <summary>Any of the movement keys is held (W, A, S, D).</summary>
    public static bool AnyDown => AnyMovementKey();

    private float Radius => (m_bg?.Width ?? 0f) * 0.5f - m_movementMargin;

    protected override void OnEnabled()
    {
        if (m_bg != null) m_bgStartpos = m_bg.AnchoredPosition;
        if (m_knob != null) m_knobStartpos = m_knob.AnchoredPosition;
    }

    protected override void OnDisabled() => ResetJoystick(true);

    protected override void OnUpdate() => UpdateWasdInput();

    /// <summary>The knob at <paramref name="p"/> (base-local), clamped to the radius, with the dead zone applied.</summary>
    public void SetKnob(Vector2 p)
    {
        var (clamped, normalized, raw) = StickMath.Knob(p, Radius, m_deadZonePercent);
        if (m_knob != null) m_knob.LocalPosition = new Vector3(clamped, 0);
        NormalizedPosition = normalized;
        RawNormalizedPosition = raw;
    }

    /// <summary>Places the knob as the keys do: a unit input is half the knob's width from the centre.</summary>
    public void SetKnobNormalized(Vector2 normalized) => SetKnob(normalized * ((m_knob?.Width ?? 0f) * 0.5f));

    public void ResetJoystick(bool resetDirection)
    {
        OnPress?.Invoke(false);
        m_pointerID = null;
        if (m_dynamicPosition && m_bg != null) m_bg.AnchoredPosition = m_bgStartpos;
        if (m_knob != null) m_knob.AnchoredPosition = m_knobStartpos;
        if (resetDirection) NormalizedPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (m_pointerID != null) return;
        OnPress?.Invoke(true);
        m_pointerID = data.PointerId;
        if (m_dynamicPosition && m_bg?.Parent is RectTransform bgParent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(bgParent, data.Position, data.PressCamera, out var at))
        {
            m_bg.LocalPosition = new Vector3(at, 0);
        }
        if (ToKnobSpace(data.Position, data.PressCamera, out var local)) SetKnob(local);
        NormalizedPosition = Vector2.Zero;
        RawNormalizedPosition = Vector2.Zero;
    }

    // Drags start at the first movement: a stick has no threshold.
    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (m_pointerID != data.PointerId) return;
        if (ToKnobSpace(data.Position, data.PressCamera, out var local)) SetKnob(local);
        OnChange?.Invoke();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (m_pointerID != data.PointerId) return;
        ResetJoystick(false);
    }

    private bool ToKnobSpace(Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        return m_knob?.Parent is RectTransform parent && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, camera, out local);
    }

    private void UpdateWasdInput()
    {
        if (!m_wasdEnabled || HotKeys.Typing(GameObject.World)) return;
        var axes = KeyAxes();
        bool anyDown = AnyDown;
        if (anyDown != m_wasAnyDown) OnPress?.Invoke(anyDown);
        if (anyDown)
        {
            // In the knob parent's own units, so the walking speed does not change with the window size.
            SetKnobNormalized(axes);
        }
        else if (m_wasAnyDown)
        {
            SetKnob(Vector2.Zero);
            NormalizedPosition = Vector2.Zero;
        }
        m_wasAnyDown = anyDown;
    }

    /// <summary>dx = right − left, dy = up − down; each key counts 0 or 1.</summary>
    public static Vector2 KeyAxes()
    {
        // The arrows turn the camera; they do not also move.
        static float K(Key key) => Input.GetKey(key) ? 1f : 0f;
        return new Vector2(K(DesktopKeys.MoveRight) - K(DesktopKeys.MoveLeft), K(DesktopKeys.MoveForward) - K(DesktopKeys.MoveBack));
    }

    private static bool AnyMovementKey() =>
        Input.GetKey(DesktopKeys.MoveForward) || Input.GetKey(DesktopKeys.MoveLeft) || Input.GetKey(DesktopKeys.MoveBack) || Input.GetKey(DesktopKeys.MoveRight);
}

/// <summary>The stick's arithmetic.</summary>
public static class StickMath
{
    /// <summary>
    /// The knob point clamped to <paramref name="radius"/>, its output with the dead zone and without. A radius of
    /// zero or less gives no output at all (no direction can be read from a stick without travel).
    /// </summary>
    public static (Vector2 Clamped, Vector2 Normalized, Vector2 Raw) Knob(Vector2 p, float radius, float deadZonePercent)
    {
        if (!(radius > 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        if (p.LengthSquared() > radius * radius) p = Vector2.Normalize(p) * radius;
        var raw = p / radius;
        var normalized = p.Length() > radius * deadZonePercent ? raw : Vector2.Zero;
        return (p, normalized, raw);
    }
}

/// <summary>Feeds the movement stick into the local pawn every frame, with a short momentum after a release.</summary>
public sealed class MovementJoystick : Behaviour
{
    public Joystick? m_joystick;
    public float m_momentumDuration = 0.2f;

    private bool m_down;
    private float m_momentumTime;
    private Vector2 m_lastDirection;
    private bool m_isSnapshot;
    private bool m_stopped = true;

    public int PressID { get; private set; }

    protected override void OnEnabled()
    {
        if (m_joystick != null) m_joystick.OnPress += OnPress;
    }

    protected override void OnDisabled()
    {
        if (m_joystick != null) m_joystick.OnPress -= OnPress;
        OnPress(false);
        m_isSnapshot = false;
        Stop();
    }

    public void OnPress(bool down)
    {
        if (down && !m_down)
        {
            PressID++;
            if (PlayerSystem.Instance?.LocalPawn != null) m_isSnapshot = true;
        }
        m_down = down;
    }

    protected override void OnUpdate()
    {
        if (HotKeys.Blocked())
        {
            // Blocked input would leave the character running on its last input: stop it once.
            Stop();
            return;
        }
        if (PlayerSystem.Instance?.LocalPawn is not { } pawn || pawn.CharacterMotor is not { InputEnabled: true }) return;
        if (m_joystick == null) return;
        if (m_down)
        {
            m_momentumTime = m_momentumDuration;
            m_lastDirection = m_joystick.NormalizedPosition;
            pawn.Move(PressID, m_joystick.NormalizedPosition, m_joystick.RawNormalizedPosition, m_isSnapshot);
            m_stopped = false;
        }
        else if (m_momentumTime > 0)
        {
            m_momentumTime -= Time.DeltaTime;
            pawn.Move(PressID, m_lastDirection, m_lastDirection, m_isSnapshot);
            m_stopped = false;
        }
        else
        {
            Stop();
        }
    }

    // A zero input goes out once when the stick comes to rest; another input source (a script, a test) is then
    // left alone until the stick is used again.
    private void Stop()
    {
        if (m_stopped) return;
        m_stopped = true;
        m_momentumTime = 0;
        PlayerSystem.Instance?.LocalPawn?.Move(PressID, Vector2.Zero, Vector2.Zero, false);
    }
}

/// <summary>The guard of every hot key: no key acts while a text field has the focus.</summary>
public static class HotKeys
{
    public static bool Typing(World? world) => world != null && UISystem.Of(world).IsTextInputSelected;

    public static bool Typing() => World.Current is { IsDisposed: false } world && Typing(world);

    /// <summary>A loading screen, a dialog that takes every input, or the in-match menu holds the match's controls.</summary>
    public static bool Blocked() =>
        LoadingScreen.IsShowing || DialogManager.Instance is { IgnoreInput: true } || HUD.Instance is { IsMenuOpen: true };
}
