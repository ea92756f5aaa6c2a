using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Where the on-screen controls sit and how big they are: the player drags copies of the match controls, scales
/// them all with one slider and picks which side moves and which turns the camera.
/// </summary>
public sealed class ControlCustomizationDialog : Dialog
{
    public const string TemplateName = "Control Customization Dialog";
    public const string MovementPicture = "MI_AREA_MOVEMENT";
    public const string CameraPicture = "MI_AREA_CAMERA";

    public Controls? m_controls;
    public Slider? m_scaleSlider;
    public ToggleGroupWithCallbacks? m_layoutToggles;
    public TextLocalizer? m_areaIcon0;
    public TextLocalizer? m_areaIcon1;

    private bool m_subscribed;

    public IReadOnlyList<Control> AllControls => m_controls?.AllControls ?? [];

    protected override void OnEnabled()
    {
        // A copy from the pool shows the saved layout again, not what the last visit left unsaved.
        foreach (var control in AllControls) control.Prepare();
        ShowStored();
    }

    protected override void OnStart()
    {
        ShowStored();
        if (!m_subscribed && m_layoutToggles != null)
        {
            m_subscribed = true;
            m_layoutToggles.ActiveToggleChanged += OnLayoutToggle;
        }
        OnControlLayout(Settings.Instance?.ControlLayout ?? 0);
    }

    private void ShowStored()
    {
        if (AllControls.Count > 0) m_scaleSlider?.SetValueWithoutNotify(AllControls[0].Scale);
        // Only two layouts exist: any stored value but 0 is the other one.
        m_layoutToggles?.SetValueWithoutNotify((Settings.Instance?.ControlLayout ?? 0) == 0 ? 0 : 1);
    }

    // The group also reports the toggle it switched off; only the one switched on names the layout.
    private void OnLayoutToggle(int index)
    {
        if (m_layoutToggles != null && index < m_layoutToggles.Toggles.Count && m_layoutToggles.Toggles[index].IsOn) OnControlLayout(index);
    }

    public void OnControlLayout(int layout)
    {
        SettingsManager.Instance?.ControlLayout(layout);
        if (SettingsManager.Instance == null && Settings.Instance != null) Settings.Instance.ControlLayout = layout;
        m_controls?.OnControlLayout(layout);
        m_areaIcon0?.SetTextAndArguments(layout == 0 ? MovementPicture : CameraPicture, null);
        m_areaIcon1?.SetTextAndArguments(layout == 0 ? CameraPicture : MovementPicture, null);
    }

    public void OnScale(float scale)
    {
        foreach (var control in AllControls)
        {
            control.SetScale(scale);
            control.Save();
        }
    }

    public void Save()
    {
        foreach (var control in AllControls)
        {
            if (control.HasChanged()) control.Save();
        }
    }

    public void Reset()
    {
        foreach (var control in AllControls) control.LoadDefault();
        m_scaleSlider?.SetValueWithoutNotify(1);
    }

    public void Exit()
    {
        if (AllControls.Any(c => c.HasChanged())) Save();
        Close();
    }
}

/// <summary>The stick and skill-button modes and the optional second skill button.</summary>
public sealed class ControlOptionsDialog : Dialog
{
    public const string TemplateName = "Control Options Dialog";
    public const string Joystick = "joystick";
    public const string Shoot = "shoot";
    public const string Shoot2 = "shoot2";

    // What a control creates for itself when it first exists; the dialog may open before the control ever has.
    private static readonly Dictionary<string, (int Mode, bool Enabled)> s_defaults = new(StringComparer.Ordinal)
    {
        [Joystick] = (1, true),
        [Shoot] = (1, true),
        [Shoot2] = (1, false),
    };

    public GameObject?[] m_moveJoystickModes = new GameObject?[2];
    public GameObject?[] m_mainShootModes = new GameObject?[2];
    public GameObject?[] m_dupeShootModes = new GameObject?[2];
    public Toggle? m_dupeShootToggle;
    public GameObject? m_dupeShootOptions;

    /// <summary>The two mode choices of each row, in the order joystick, shoot, shoot2.</summary>
    public Button?[] m_modeButtons = new Button?[6];

    protected override void OnCreated()
    {
        base.OnCreated();
        Action<int>[] rows = [OnMoveJoystick, OnMainShootControl, OnDupeShootControl];
        for (int i = 0; i < m_modeButtons.Length && i < rows.Length * 2; i++)
        {
            var row = rows[i / 2];
            int mode = i % 2;
            m_modeButtons[i]?.OnClick.AddListener(() => row(mode));
        }
    }

    protected override void OnEnabled()
    {
        ShowModes(m_moveJoystickModes, Joystick);
        ShowModes(m_mainShootModes, Shoot);
        bool second = Record(Shoot2).Enabled == true;
        m_dupeShootToggle?.SetIsOnWithoutNotify(second);
        m_dupeShootOptions?.SetActive(second);
        ShowModes(m_dupeShootModes, Shoot2);
    }

    private static void ShowModes(GameObject?[] modes, string name)
    {
        bool first = Record(name).Mode != 1;
        if (modes.Length > 0) modes[0]?.SetActive(first);
        if (modes.Length > 1) modes[1]?.SetActive(!first);
    }

    public void OnMoveJoystick(int mode)
    {
        SetMode(Joystick, mode);
        ShowModes(m_moveJoystickModes, Joystick);
    }

    public void OnMainShootControl(int mode)
    {
        SetMode(Shoot, mode);
        ShowModes(m_mainShootModes, Shoot);
    }

    public void OnDupeShootControl(int mode)
    {
        SetMode(Shoot2, mode);
        ShowModes(m_dupeShootModes, Shoot2);
    }

    public void OnDupeShootToggle(bool on) => SetEnabled(Shoot2, m_dupeShootOptions, on);

    public static void SetMode(string name, int mode)
    {
        Record(name).Mode = mode;
        Control.Refresh(name);
    }

    public static void SetEnabled(string name, GameObject? shown, bool enabled)
    {
        Record(name).Enabled = enabled;
        shown?.SetActive(enabled);
        Control.Refresh(name);
    }

    /// <summary>The stored record of a control, made as the control itself would make it when there is none yet.</summary>
    public static Settings.Control Record(string name)
    {
        var settings = Settings.Instance ??= new Settings();
        if (settings.Controls.TryGetValue(name, out var record) && record != null) return record;
        var (mode, enabled) = s_defaults.GetValueOrDefault(name, (0, true));
        record = new Settings.Control { Enabled = enabled, Mode = mode };
        settings.Controls[name] = record;
        return record;
    }
}
