using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Keeper of <see cref="Settings.Instance"/> and of "settings.json": loads and repairs the record, applies audio,
/// shadow and frame-rate preferences to the engine, exchanges the camera mode and the per-device camera
/// preferences with the server, and saves when the application is paused and when this component goes.
/// Main thread only.
/// </summary>
public sealed partial class SettingsManager : SingletonBehaviour<SettingsManager>
{
    public const float VolumeOn = 0f;
    public const float VolumeOff = Decibels.Silence;

    /// <summary>The stored notification permission that counts as allowed (the notification service's "Allowed").</summary>
    public const int NotificationsAllowed = 2;

    /// <summary>The notification service's stored-settings key (its spelling).</summary>
    public const string NotificationPermissionKey = "Notications.Enabled";

    private static SettingsFile? s_file;
    // The record as last saved or loaded, to compare the live one with.
    private static Settings? s_saved;

    /// <summary>Seconds between the checks for a changed setting to save.</summary>
    public const double SaveCheckSeconds = 1;

    private double m_nextSaveCheck;

    /// <summary>The mixer whose "MusicVolume", "EffectsVolume" and "MasterVolume" are set; the world's when unset.</summary>
    public AudioMixer? AudioMixer;

    /// <summary>The render settings whose shadow switch is set; the world's when unset.</summary>
    public RenderSettings? Renderer;

    /// <summary>Raised whenever the third-person flag is set through the manager.</summary>
    public static event Action? OnCameraModeChanged;

    /// <summary>The persistent data folder joined with "settings.json".</summary>
    public static string SavePath => Path.Combine(Application.PersistentDataPath, SettingsFile.FileName);

    private AudioMixer? Mixer => AudioMixer ?? World.Current?.Audio.Mixer;

    private RenderSettings? Render => Renderer ?? World.Current?.RenderSettings;

    public static void ResetStatics()
    {
        OnCameraModeChanged = null;
        s_file = null;
        s_saved = null;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A rejected duplicate must not load over the live record.
        if (!ReferenceEquals(Instance, this)) return;
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        var network = MetaServices.Network;
        network.Listen<Proto.Settings>(this, OnSettingsMessage);
        network.Listen<Proto.DeviceSettings>(this, OnDeviceSettings);
        // Loaded here rather than at start: the camera and the controls read the record in their own creation.
        Load();
        m_nextSaveCheck = Time.UnscaledTime + SaveCheckSeconds;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this))
        {
            base.OnDestroyed();
            return;
        }
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        MetaServices.Network.RemoveListeners(this);
        base.OnDestroyed();
        Save();
    }

    // A changed setting is saved while the window is open: a save that fails at quit could not be shown to anyone.
    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Instance, this) || Time.UnscaledTime < m_nextSaveCheck) return;
        m_nextSaveCheck = Time.UnscaledTime + SaveCheckSeconds;
        if (Settings.Instance is { } settings && Unsaved(settings)) Save();
    }

    private static bool Unsaved(Settings settings) => s_saved == null || !settings.SameAs(s_saved);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && ReferenceEquals(Instance, this)) Save();
    }

    /// <summary>Reads, repairs and applies the record.</summary>
    public void Load()
    {
        s_file = OpenFile();
        Settings.Instance = s_file.Load();
        s_saved = Settings.Instance.Copy();
        Migrate();
        Apply();
    }

    /// <summary>Writes the live record; nothing without one. Never throws.</summary>
    public static void Save()
    {
        var settings = Settings.Instance;
        if (settings == null) return;
        var file = s_file;
        if (file == null || file.Path != SavePath) s_file = file = OpenFile();
        var saved = settings.Copy();
        if (file.Save(settings)) s_saved = saved;
    }

    // The player hears of a failing save once per run of failures, in the window.
    private static SettingsFile OpenFile()
    {
        var file = new SettingsFile(SavePath);
        file.OnSaveFailed += _ => Quorel.UI.GenericMessages.Show(Quorel.Core.Localization.Get(NotSavedMessage));
        return file;
    }

    /// <summary>The toast of a failed save.</summary>
    public const string NotSavedMessage = "MS_SETTINGS_NOT_SAVED";

    /// <summary>Repairs out-of-range values of the live record.</summary>
    public void Migrate()
    {
        if (Settings.Instance is { } settings) Repair(settings, Screen.RefreshRate);
    }

    public void Apply()
    {
        var settings = Settings.Instance;
        if (settings == null) return;
        Music(settings.Music);
        SFX(settings.SFX);
        Shadows(settings.Shadows);
        Application.TargetFrameRate = settings.FrameRateLimit;
    }

    public void Music(bool on)
    {
        Current.Music = on;
        Mixer?.SetFloat(AudioMixer.MusicVolume, on ? VolumeOn : VolumeOff);
    }

    public void SFX(bool on)
    {
        Current.SFX = on;
        Mixer?.SetFloat(AudioMixer.EffectsVolume, on ? VolumeOn : VolumeOff);
    }

    public void Shadows(bool on)
    {
        Current.Shadows = on;
        // One switch serves both the quality setting (all or none) and the main light's shadow support.
        if (Render is { } render) render.ShadowsEnabled = on;
    }

    /// <summary>Not stored: the advert facade mutes while an advert would play.</summary>
    public void MuteAudio(bool mute) => Mixer?.SetFloat(AudioMixer.MasterVolume, mute ? VolumeOff : VolumeOn);

    public void ControlLayout(int index) => Current.ControlLayout = index;

    public int FrameRateLimit
    {
        get => Current.FrameRateLimit;
        set
        {
            Current.FrameRateLimit = value;
            Application.TargetFrameRate = value;
        }
    }

    public void ThirdPersonCamera(bool enabled, bool sendServer)
    {
        Current.ThirdPersonCamera = enabled;
        OnCameraModeChanged?.Invoke();
        if (sendServer) SendToServer();
    }

    public void SendToServer() =>
        SendSettings(StoredSettings.Store.GetInt(NotificationPermissionKey) == NotificationsAllowed);

    /// <summary>The notification service reports a permission change, before it stores the new status.</summary>
    public void Notifications(int status, bool sendToServer)
    {
        if (sendToServer) SendSettings(status == NotificationsAllowed);
    }

    /// <summary>Sends the per-device camera preferences.</summary>
    public void SettingsChanged()
    {
        var settings = Current;
        MetaServices.Send(new Proto.DeviceSettings
        {
            DeviceHash = DeviceHash(Application.DeviceModel),
            AcceleratedCamera = settings.TouchAcceleration,
            CameraSensitivity = settings.CameraSensitivity,
        });
    }

    public void OnSettingsMessage(Proto.Settings message) =>
        ThirdPersonCamera(message.CameraMode == Proto.CameraMode.ThirdPerson, sendServer: false);

    public void OnDeviceSettings(Proto.DeviceSettings message)
    {
        var settings = Current;
        settings.TouchAcceleration = message.AcceleratedCamera;
        settings.CameraSensitivity = ValidSensitivity(message.CameraSensitivity) ? message.CameraSensitivity : Settings.DefaultCameraSensitivity;
    }

    private void OnInstanceJoined(string instanceID) =>
        MetaServices.Send(new Proto.GetDeviceSettings { DeviceHash = DeviceHash(Application.DeviceModel) });

    private void SendSettings(bool notifications) =>
        MetaServices.Send(new Proto.Settings
        {
            CameraMode = Current.ThirdPersonCamera ? Proto.CameraMode.ThirdPerson : Proto.CameraMode.FirstPerson,
            Notifications = notifications,
        });

    // Operations called before any load still have a record to work on.
    private static Settings Current => Settings.Instance ??= new Settings();
}
