/*
 * Builds the settings dialog from a registered template, fills its controls from the stored values
 * and writes the player's changes back. On enabling, the listeners are wired once and the values
 * are then copied into the controls silently. A later change goes through its handler to the
 * settings manager, the settings object, the notification permission or a message to the meta
 * services. The frame-rate dropdown reports a position only, so its entries and the list of limits
 * behind them must be rebuilt together. Account deletion passes two confirmation boxes before the
 * request is sent.
 */
using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The player's one place for sound, camera, controls, frame rate, notifications and helmet, the support id and
/// the account deletion request. Controls are re-read from the settings every time it opens, without raising
/// their handlers.
/// </summary>
public sealed class SettingsDialog : Dialog
{
    public const string TemplateName = "Settings Dialog";
    /// <summary>
    /// The key of the stick's entry in the settings' controls; reading and changing the joystick
    /// mode both look it up.
    /// </summary>
    public const string JoystickControl = "joystick";
    public static readonly int[] FrameRateLimitChoices = [30, 60, 90, 120, 144];

    /// <summary>
    /// The control fields are filled by the template builder, and a null one is skipped wherever it
    /// is used, so a layout may leave controls out.
    /// </summary>
    public Toggle? m_musicToggle;
    public Toggle? m_sfxToggle;
    public Toggle? m_shadowsToggle;
    public Slider? m_sensitivitySlider;
    public Label? m_supportID;
    public Toggle? m_invertCameraMovement;
    public Toggle? m_cameraAssist;
    public Toggle? m_helmet;
    public Toggle? m_notifications;
    public Toggle? m_JoystickFloating;
    public Toggle? m_JoystickFixed;
    public Dropdown? m_frameRateDropdown;
    public GameObject? m_controlLayoutButton;
    /// <summary>
    /// On every enabling exactly one of this pair is meant to be active, chosen by the third-person
    /// setting.
    /// </summary>
    public GameObject? m_cameraMode1st;
    public GameObject? m_cameraMode3rd;
    /// <summary>
    /// Runs parallel to the dropdown's options: the entry at index i is the limit behind option i.
    /// </summary>
    public List<int> m_frameRateLimitChoices = new();

    private bool m_bound;
    private bool m_subscribed;

    /// <summary>
    /// The frame-rate entries: the choices up to the screen's rate, the rate itself, then the stored limit, first
    /// occurrences kept. An unknown rate (0 or less) adds nothing, and a stored limit of 0 or less counts as 30.
    /// </summary>
    public static List<int> FrameRateList(int refreshRate, int storedLimit)
    {
        // With a rate of 75 and a stored limit of 120 the result is 30, 60, 75, 120. With a rate
        // of 0 and a limit of 45 it is 30, 60, 90, 120, 144, 45: the list is not sorted, so
        // nothing may rely on its order.
        var list = new List<int>();
        foreach (int choice in FrameRateLimitChoices)
        {
            if (refreshRate <= 0 || choice <= refreshRate) AddOnce(list, choice);
        }
        if (refreshRate > 0) AddOnce(list, refreshRate);
        // The stored limit goes in even when it exceeds the screen's rate, so that the dialog can
        // always select the current value.
        AddOnce(list, EffectiveLimit(storedLimit));
        return list;
    }

    /// <summary>
    /// Both the list and the dropdown's selection use this rule; if they differed, the selected
    /// limit might not be found in the list.
    /// </summary>
    public static int EffectiveLimit(int storedLimit) => storedLimit > 0 ? storedLimit : Settings.DefaultFrameRateLimit;

    private static void AddOnce(List<int> list, int value)
    {
        if (!list.Contains(value)) list.Add(value);
    }

    /// <summary>
    /// All values are set without notifying. Plain setters would run the handlers, and merely
    /// opening the dialog would write settings, send the helmet message or request the notification
    /// permission.
    /// </summary>
    protected override void OnEnabled()
    {
        Bind();
        // The fallback object serves only for reading defaults here; unlike the one Current makes,
        // it is not stored as the shared instance.
        var settings = Settings.Instance ?? new Settings();
        m_musicToggle?.SetIsOnWithoutNotify(settings.Music);
        m_sfxToggle?.SetIsOnWithoutNotify(settings.SFX);
        m_shadowsToggle?.SetIsOnWithoutNotify(settings.Shadows);
        m_invertCameraMovement?.SetIsOnWithoutNotify(settings.InvertedCamera);
        m_cameraAssist?.SetIsOnWithoutNotify(settings.CameraAssist);
        var loadout = Loadout.Instance;
        // The helmet choice belongs to the loadout, so its toggle is hidden until there is one.
        m_helmet?.GameObject.SetActive(loadout != null);
        if (loadout != null) m_helmet?.SetIsOnWithoutNotify(SafeDisplayHelmet(loadout));
        // Unknown and Denied both show as off.
        m_notifications?.SetIsOnWithoutNotify(NotificationPermission.PermissionStatus == NotificationPermission.Allowed);
        m_sensitivitySlider?.SetValueWithoutNotify(settings.CameraSensitivity);
        m_supportID?.SetLiteralText(AccountSystem.Instance?.SupportID ?? "");
        m_cameraMode1st?.SetActive(!settings.ThirdPersonCamera);
        m_cameraMode3rd?.SetActive(settings.ThirdPersonCamera);

        // A missing stick entry counts as floating, as does mode 0; any other mode shows as fixed.
        bool floating = !settings.Controls.TryGetValue(JoystickControl, out var stick) || stick.Mode == 0;
        m_JoystickFloating?.SetIsOnWithoutNotify(floating);
        m_JoystickFixed?.SetIsOnWithoutNotify(!floating);

        // A stored limit of 0 would not be in the list, so the effective limit is the one looked
        // up below.
        int limit = EffectiveLimit(settings.FrameRateLimit);
        // The list is replaced before the options are, since a later choice is resolved against it
        // by index.
        m_frameRateLimitChoices = FrameRateList(Screen.RefreshRate, settings.FrameRateLimit);
        if (m_frameRateDropdown != null)
        {
            // The dialog can be enabled many times, so the entries of the previous opening are
            // removed first.
            m_frameRateDropdown.ClearOptions();
            m_frameRateDropdown.AddOptions(m_frameRateLimitChoices.Select(v => string.Format(CultureInfo.InvariantCulture, "{0} Hz", v)));
            m_frameRateDropdown.SetValueWithoutNotify(m_frameRateLimitChoices.IndexOf(limit));
        }

        // Pooled dialogs are only disabled, never destroyed: the subscription follows enable and disable.
        if (!m_subscribed)
        {
            NotificationPermission.PermissionStatusChanged += GameNotifications_PermissionStatusChanged;
            m_subscribed = true;
        }
    }

    protected override void OnDisabled()
    {
        if (!m_subscribed) return;
        // This delegate equals the one added on enabling, having the same object and method, which
        // is how the permission class finds the forwarder it stored. Left subscribed, a closed
        // dialog would stay reachable from that static table and go on receiving changes.
        NotificationPermission.PermissionStatusChanged -= GameNotifications_PermissionStatusChanged;
        m_subscribed = false;
    }

    /// <summary>
    /// The helmet counts as shown when the loadout fails with one of the two caught exceptions; any
    /// other exception passes through to the caller.
    /// </summary>
    private static bool SafeDisplayHelmet(Loadout loadout)
    {
        try
        {
            return loadout.GetDisplayHelmet();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            return true;
        }
    }

    // Wired once, on first enabling: the fields are filled after the component is added.
    private void Bind()
    {
        // Without this guard each reopening would add the listeners again, and one click would run
        // its handler several times. A control assigned after the first enabling gets no listener.
        if (m_bound) return;
        m_bound = true;
        m_musicToggle?.OnValueChanged.AddListener(OnToggleMusic);
        m_sfxToggle?.OnValueChanged.AddListener(OnToggleSFX);
        m_shadowsToggle?.OnValueChanged.AddListener(OnToggleShadows);
        m_invertCameraMovement?.OnValueChanged.AddListener(OnToggleInvertCamera);
        m_cameraAssist?.OnValueChanged.AddListener(OnToggleCameraAsisst);
        m_sensitivitySlider?.OnValueChanged.AddListener(OnSensitivity);
        m_helmet?.OnValueChanged.AddListener(OnToggleHelmet);
        m_notifications?.OnValueChanged.AddListener(OnToggleNotifications);
        m_frameRateDropdown?.OnValueChanged.AddListener(OnChangeFrameRateLimit);
        // Switching sticks changes two toggles, one off and one on. Only the one going on writes a
        // mode, 0 for floating or 1 for fixed, so the one going off cannot overwrite it.
        m_JoystickFloating?.OnValueChanged.AddListener(on => { if (on) OnToggleMoveType(0); });
        m_JoystickFixed?.OnValueChanged.AddListener(on => { if (on) OnToggleMoveType(1); });
    }

    /// <summary>
    /// Creates and stores the shared settings when there are none, so a handler's write lands in
    /// the object that later reads use.
    /// </summary>
    private static Settings Current => Settings.Instance ??= new Settings();

    /// <summary>
    /// The manager both receives and applies the change; without one, the sound and shadow toggles
    /// change nothing but their own look.
    /// </summary>
    public void OnToggleMusic(bool enabled) => SettingsManager.Instance?.Music(enabled);

    public void OnToggleSFX(bool enabled) => SettingsManager.Instance?.SFX(enabled);

    public void OnToggleShadows(bool enabled) => SettingsManager.Instance?.Shadows(enabled);

    public void OnToggleInvertCamera(bool inverted) => Current.InvertedCamera = inverted;

    public void OnToggleCameraAsisst(bool enabled) => Current.CameraAssist = enabled;

    public void OnSensitivity(float value)
    {
        // The value is stored before the manager is told, so whatever reacts to the change reads
        // the new sensitivity.
        Current.CameraSensitivity = value;
        SettingsManager.Instance?.SettingsChanged();
    }

    public void OnToggleTouchAcceleration(bool value)
    {
        Current.TouchAcceleration = value;
        SettingsManager.Instance?.SettingsChanged();
    }

    public void OnToggleThirdPersonCamera(bool enabled) => SettingsManager.Instance?.ThirdPersonCamera(enabled, true);

    /// <summary>
    /// Takes 0 for floating and 1 for fixed, the same meaning that OnEnabled reads back.
    /// </summary>
    public void OnToggleMoveType(int mode)
    {
        // Without a stored stick entry there is nothing to change: the on-screen stick creates it.
        if (!Current.Controls.TryGetValue(JoystickControl, out var stick)) return;
        stick.Mode = mode;
        // The on-screen controls re-read their entries when they are built; there are no in-match controls yet.
        SettingsManager.Instance?.SettingsChanged();
    }

    public void OnChangeFrameRateLimit(int index)
    {
        // With the list 30, 60, 75, index 2 gives 75, while -1 (nothing selected) and 3 are
        // ignored.
        if (index < 0 || index >= m_frameRateLimitChoices.Count) return;
        int chosen = m_frameRateLimitChoices[index];
        // With a manager the limit goes through its property; without one it is stored and handed
        // to the application here.
        if (SettingsManager.Instance is { } manager) manager.FrameRateLimit = chosen;
        else
        {
            Current.FrameRateLimit = chosen;
            Application.TargetFrameRate = chosen;
        }
        Analytics.Instance?.OnFrameRateLimitChanged(chosen);
    }

    /// <summary>
    /// Turning on only starts a request, and the toggle follows the status announced afterwards;
    /// turning off writes Denied at once.
    /// </summary>
    public void OnToggleNotifications(bool enabled)
    {
        if (enabled) NotificationPermission.InitializeWithPermission();
        else NotificationPermission.PermissionStatus = NotificationPermission.Denied;
    }

    /// <summary>
    /// Only sends the wish; the loadout is not touched here, and the next opening shows what the
    /// loadout then reports.
    /// </summary>
    public void OnToggleHelmet(bool enabled) => MetaServices.Send(new Proto.SetHelmetVisibility { Visible = enabled });

    /// <summary>
    /// Setting the toggle silently keeps this from looping: an Unknown status would otherwise
    /// switch it off, run its handler and be overwritten with Denied.
    /// </summary>
    public void GameNotifications_PermissionStatusChanged(int status) =>
        m_notifications?.SetIsOnWithoutNotify(status == NotificationPermission.Allowed);

    /// <summary>The match's on-screen controls laid out from here too, so they are where the player wants them before a match.</summary>
    public void OpenControlCustomization()
    {
        // Without a world the settings stay open. Otherwise the control dialogs are registered
        // before the template is loaded, and this dialog closes before the layout dialog is shown.
        var world = World.Current;
        if (world == null) return;
        HudBuilder.RegisterControlDialogs(world);
        Close();
        if (world.Resources.Load<ControlCustomizationDialog>(ControlCustomizationDialog.TemplateName) is { } template) Spawn(template).Show();
    }

    public void ShowCredits() => CreditsDialog.Open();

    public void DeleteAccount()
    {
        // The first box sends nothing; its red button only leads to the second confirmation.
        var first = GenericDialog.Spawn("DELETE_ACCOUNT_TITLE", "DELETE_ACCOUNT_BODY_1");
        first.PrimaryRedButton("MB_DELETE_ACCOUNT", ConfirmDeletion, true);
        first.SecondaryButton("MB_CLOSE", null, true);
        first.Show();
    }

    /// <summary>
    /// The second confirmation is the only place that sends the deletion request.
    /// </summary>
    private static void ConfirmDeletion()
    {
        var second = GenericDialog.Spawn("DELETE_ACCOUNT_TITLE", "DELETE_ACCOUNT_BODY_2");
        second.PrimaryRedButton("MB_DELETE_ACCOUNT", () =>
        {
            // The message has no content, so the type argument alone tells which request is meant.
            // The closing box follows at once, without waiting for a reply, and so speaks of a
            // request rather than a finished deletion.
            MetaServices.Send<Proto.RequestDeleteAccount>(null);
            var done = GenericDialog.Spawn("DELETE_ACCOUNT_REQUESTED_TITLE", "DELETE_ACCOUNT_REQUESTED_BODY");
            // Without a button the player would be stuck behind this box.
            done.SecondaryButton("MB_CLOSE", null, true);
            done.Show();
        }, true);
        second.SecondaryButton("MB_CLOSE", null, true);
        second.Show();
    }

    public static void RegisterTemplate(World world)
    {
        // Repeated calls keep the template registered first.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1100, 860));
            // Kept inactive while it is built: if the dialog were enabled when added, Bind would
            // run over null fields, mark itself done and leave the controls without listeners.
            root.SetActive(false);
            var dialog = root.AddComponent<SettingsDialog>();
            DialogTemplates.Label("Title", root.Transform, new Vector2(0, 380), 40).TextID = "MT_SETTINGS";
            // Two columns share one falling y: toggle rows at 290, 210, 130, 50 and -30, then the
            // slider and dropdown at -90 and the support id at -180. The buttons below have fixed
            // positions, so an added row must still end above -285.
            float x1 = -270, x2 = 270, y = 290;
            dialog.m_musicToggle = Toggle("Music", root.Transform, "MB_MUSIC", x1, y);
            dialog.m_sfxToggle = Toggle("SFX", root.Transform, "MB_SFX", x2, y);
            y -= 80;
            dialog.m_shadowsToggle = Toggle("Shadows", root.Transform, "MB_SHADOWS", x1, y);
            dialog.m_notifications = Toggle("Notifications", root.Transform, "MB_NOTIFICATIONS", x2, y);
            y -= 80;
            dialog.m_invertCameraMovement = Toggle("InvertCamera", root.Transform, "MB_INVERT_CAMERA", x1, y);
            dialog.m_cameraAssist = Toggle("CameraAssist", root.Transform, "MB_CAMERA_ASSIST", x2, y);
            y -= 80;
            dialog.m_helmet = Toggle("Helmet", root.Transform, "MB_SHOW_HELMET", x1, y);
            // Both joystick toggles join one group because they are two answers to a single
            // setting.
            var sticks = root.AddComponent<ToggleGroup>();
            dialog.m_JoystickFloating = Toggle("JoystickFloating", root.Transform, "MB_JOYSTICK_FLOATING", x2, y);
            dialog.m_JoystickFloating.Group = sticks;
            y -= 80;
            dialog.m_JoystickFixed = Toggle("JoystickFixed", root.Transform, "MB_JOYSTICK_FIXED", x2, y);
            dialog.m_JoystickFixed.Group = sticks;
            // Shares the row of the fixed-joystick toggle; the slider it names comes one step of
            // 60 lower.
            ScreenBuild.Text("SensitivityLabel", root.Transform, "MB_CAMERA_SENSITIVITY", ScreenBuild.Center, new Vector2(x1, y), new Vector2(460, 40), 24);
            y -= 60;
            dialog.m_sensitivitySlider = UIControls.Slider("Sensitivity", root.Transform);
            dialog.m_sensitivitySlider.Rect().At(ScreenBuild.Center, new Vector2(x1, y), new Vector2(440, 40));
            dialog.m_frameRateDropdown = UIControls.Dropdown("FrameRate", root.Transform, 24);
            dialog.m_frameRateDropdown.Rect().At(ScreenBuild.Center, new Vector2(x2, y), new Vector2(300, 56));
            y -= 90;
            ScreenBuild.Text("SupportLabel", root.Transform, "MT_SUPPORT_ID", ScreenBuild.Center, new Vector2(x1, y), new Vector2(460, 40), 22);
            dialog.m_supportID = ScreenBuild.Literal("SupportID", root.Transform, ScreenBuild.Center, new Vector2(x2, y), new Vector2(460, 40), 22);
            ScreenBuild.Button("Credits", root.Transform, "MB_CREDITS", ScreenBuild.Center, new Vector2(-250, -285), new Vector2(360, 64), UIControls.Surface)
                .OnClick.AddListener(dialog.ShowCredits);
            var controlLayout = ScreenBuild.Button("ControlLayout", root.Transform, "MB_CONTROL_LAYOUT", ScreenBuild.Center, new Vector2(250, -285), new Vector2(360, 64), UIControls.Surface);
            controlLayout.OnClick.AddListener(dialog.OpenControlCustomization);
            dialog.m_controlLayoutButton = controlLayout.GameObject;
            var delete = ScreenBuild.Button("DeleteAccount", root.Transform, "MB_DELETE_ACCOUNT", ScreenBuild.Center, new Vector2(-250, -370), new Vector2(360, 72), new Color(0.7f, 0.2f, 0.2f));
            delete.OnClick.AddListener(dialog.DeleteAccount);
            var close = ScreenBuild.Button("Close", root.Transform, "MB_CLOSE", ScreenBuild.Center, new Vector2(250, -370), new Vector2(360, 72), UIControls.Surface);
            close.OnClick.AddListener(dialog.Close);
            DialogTemplates.Dismiss(root.Transform, dialog);
            // Activated last, when the fields and button listeners are in place.
            root.SetActive(true);
            return root;
        });
    }

    /// <summary>
    /// Each toggle is 460 by 56, so rows 80 apart leave 24 between them and columns 540 apart leave
    /// 80.
    /// </summary>
    private static Toggle Toggle(string name, Transform parent, string key, float x, float y)
    {
        var toggle = CharacterSelectScene.LocalizedToggle(name, parent, key, 24);
        toggle.Rect().At(ScreenBuild.Center, new Vector2(x, y), new Vector2(460, 56));
        return toggle;
    }
}
