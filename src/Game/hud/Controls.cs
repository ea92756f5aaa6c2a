using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>One on-screen control the player may move, scale, hide or switch between a floating and a fixed base.</summary>
public sealed class Control : Behaviour
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    public string m_name = string.Empty;
    public int m_mode;
    public bool m_enabled = true;
    public RectTransform? m_root;

    private Settings.Control? m_save;
    private Vector2 m_defaults;
    private Vector2 m_previouslySavedPosition;
    private (Vector2 Min, Vector2 Max, Vector2 Pivot)? m_builtAnchors;
    private bool m_mirrored;

    public static event Action<string>? OnChange;

    public Settings.Control? Record => m_save;

    /// <summary>The scale in use: the record's, kept in range, or the root's while the record has none.</summary>
    public float Scale => m_save?.Scale is { } saved ? ClampScale(saved) : m_root?.LocalScale.X ?? 1f;

    protected override void OnCreated()
    {
        var settings = Settings.Instance ??= new Settings();
        if (!settings.Controls.TryGetValue(m_name, out var record) || record == null)
        {
            record = new Settings.Control { Enabled = m_enabled, Mode = m_mode };
            settings.Controls[m_name] = record;
        }
        m_save = record;
        if (m_root != null) m_defaults = m_root.AnchoredPosition;
    }

    protected override void OnEnabled() => OnChange += OnControlChanged;

    protected override void OnDisabled() => OnChange -= OnControlChanged;

    protected override void OnStart() => Prepare();

    private void OnControlChanged(string name)
    {
        if (string.Equals(name, m_name, StringComparison.Ordinal)) Prepare();
    }

    /// <summary>
    /// The other control layout puts the movement on the right and the skills on the left: every control is
    /// mirrored across the screen's middle. Records keep the positions of the first layout.
    /// </summary>
    public static bool Mirrored => (Settings.Instance?.ControlLayout ?? 0) != 0;

    public void Prepare()
    {
        if (m_root == null || m_save == null) return;
        ApplyLayout();
        var position = Layout(new Vector2(Finite(m_save.X) ?? m_defaults.X, Finite(m_save.Y) ?? m_defaults.Y));
        position = KeepOnCanvas(position);
        bool enabled = m_save.Enabled ?? m_enabled;
        int mode = m_save.Mode ?? m_mode;
        float scale = Finite(m_save.Scale) ?? m_root.LocalScale.X;
        m_root.AnchoredPosition = position;
        m_previouslySavedPosition = position;
        m_root.GameObject.SetActive(enabled);
        if (GetComponent<Joystick>() is { } stick) stick.DynamicPosition = mode == 0;
        SetScale(scale);
    }

    public void Save()
    {
        if (m_root == null || m_save == null) return;
        var position = Layout(m_root.AnchoredPosition);
        m_save.X = position.X;
        m_save.Y = position.Y;
        m_save.Scale = m_root.LocalScale.X;
        Refresh(m_name);
    }

    public void LoadDefault()
    {
        if (m_root == null) return;
        ApplyLayout();
        m_root.AnchoredPosition = Layout(m_defaults);
        m_root.LocalScale = new Vector3(1, 1, m_root.LocalScale.Z);
    }

    public bool HasChanged()
    {
        if (m_root == null) return false;
        if (Vector2.Distance(m_root.AnchoredPosition, m_previouslySavedPosition) >= 1e-5f) return true;
        return Scale != m_root.LocalScale.X;
    }

    /// <summary>A stored scale outside the sane range would make the control vanish or cover the screen.</summary>
    public void SetScale(float scale)
    {
        if (m_root == null) return;
        scale = ClampScale(scale);
        m_root.LocalScale = new Vector3(scale, scale, 1);
    }

    public void SetEnabled(bool enabled)
    {
        if (m_save != null) m_save.Enabled = enabled;
        m_root?.GameObject.SetActive(enabled);
    }

    // Mirroring is its own inverse: the same turn maps a record to the screen and the screen to a record.
    private Vector2 Layout(Vector2 position) => m_mirrored ? new Vector2(-position.X, position.Y) : position;

    // The anchors and pivot as built (first layout), mirrored for the other one.
    private void ApplyLayout()
    {
        if (m_root == null) return;
        if (m_builtAnchors == null)
        {
            m_builtAnchors = (m_root.AnchorMin, m_root.AnchorMax, m_root.Pivot);
        }
        var (min, max, pivot) = m_builtAnchors.Value;
        m_mirrored = Mirrored;
        if (m_mirrored)
        {
            (min, max) = (new Vector2(1 - max.X, min.Y), new Vector2(1 - min.X, max.Y));
            pivot = new Vector2(1 - pivot.X, pivot.Y);
        }
        m_root.AnchorMin = min;
        m_root.AnchorMax = max;
        m_root.Pivot = pivot;
    }

    public static float ClampScale(float scale) => Math.Clamp(float.IsFinite(scale) ? scale : 1f, MinScale, MaxScale);

    public static void Refresh(string name) => OnChange?.Invoke(name);

    public static void ResetStatics() => OnChange = null;

    private static float? Finite(float? value) => value is { } v && float.IsFinite(v) ? v : null;

    // A saved position is kept inside its parent (the pivot on the canvas), so a control stays reachable after a
    // resize or a bad file.
    private Vector2 KeepOnCanvas(Vector2 position)
    {
        if (m_root?.Parent is not RectTransform parent) return position;
        var limit = parent.Size;
        if (limit.X <= 0 || limit.Y <= 0) return position;
        var anchor = (m_root.AnchorMin + m_root.AnchorMax) * 0.5f;
        return new Vector2(
            Math.Clamp(position.X, -limit.X * anchor.X, limit.X * (1 - anchor.X)),
            Math.Clamp(position.Y, -limit.Y * anchor.Y, limit.Y * (1 - anchor.Y)));
    }
}

/// <summary>The persisted on-screen controls of the HUD.</summary>
public sealed class Controls : Behaviour
{
    public Control[] m_controls = [];

    public IReadOnlyList<Control> AllControls { get; private set; } = [];

    protected override void OnCreated() => AllControls = m_controls.ToArray();

    /// <summary>Stores the layout and puts every control where it belongs in it.</summary>
    public void OnControlLayout(int layout)
    {
        SettingsManager.Instance?.ControlLayout(layout);
        if (Settings.Instance is { } settings) settings.ControlLayout = layout;
        // Every control of each name follows, the match's and a dialog's previews alike.
        foreach (var name in AllControls.Where(c => c.IsAlive()).Select(c => c.m_name).Distinct()) Control.Refresh(name);
    }
}

