/*
 * Tests SettingsManager as a live component: how it loads, repairs and applies the settings, when
 * it writes them, and what it exchanges with the server. The constructor points the shared data
 * folder, the settings store and the screen's refresh rate at test values, and Dispose puts them
 * back. A test prepares the file if it needs one, adds the manager, then runs frames or delivers
 * messages. It checks engine state, the messages sent, or the file as a fresh SettingsFile reads
 * it.
 */
using Proto;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

/// <summary>
/// These tests change static state such as Settings.Instance and StoredSettings.Store. Classes in
/// one xUnit collection do not run in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SettingsManagerTests : MetaFixture
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-settings-manager-" + Guid.NewGuid().ToString("N"));
    private readonly SettingsStore m_stored;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before it
    /// is set to 60.
    /// </summary>
    private readonly int m_refreshRate = Screen.RefreshRate;

    /// <summary>
    /// The manager reads its file when it is added, so the folder must be in place here, and a test
    /// that wants stored settings must write them before its Add call.
    /// </summary>
    public SettingsManagerTests()
    {
        DataFolder.Path = m_folder;
        Directory.CreateDirectory(m_folder);
        m_stored = new SettingsStore(Path.Combine(m_folder, StoredSettings.FileName));
        StoredSettings.Store = m_stored;
        Screen.RefreshRate = 60;
    }

    public override void Dispose()
    {
        // The base goes first, while the folder and the data path still exist, because a manager
        // that is destroyed writes its file there.
        base.Dispose();
        Screen.RefreshRate = m_refreshRate;
        StoredSettings.Reset();
        DataFolder.Path = null;
        Directory.Delete(m_folder, recursive: true);
    }

    private string FilePath => Path.Combine(m_folder, SettingsFile.FileName);

    /// <summary>
    /// Returns decibels: in these tests -80 means muted and 0 means full volume.
    /// </summary>
    private float Volume(string parameter)
    {
        Host.World.Audio.Mixer.GetFloat(parameter, out float db);
        return db;
    }

    [Fact]
    public void TheRecordIsLoadedRepairedAndAppliedAtCreation()
    {
        // Two values need repair: the sensitivity of 1.5 is above 1 and falls back to 0.5, and the
        // limit of 120 is cut to the refresh rate of 60.
        File.WriteAllText(FilePath, "{\"Music\":false,\"SFX\":true,\"Shadows\":true,\"CameraSensitivity\":1.5,\"FrameRateLimit\":120}");
        Add<SettingsManager>();
        var settings = Settings.Instance!;
        Assert.Equal(0.5f, settings.CameraSensitivity);
        Assert.Equal(60, settings.FrameRateLimit);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(-80f, Volume(AudioMixer.MusicVolume));
        Assert.Equal(0f, Volume(AudioMixer.EffectsVolume));
        Assert.True(Host.World.RenderSettings.ShadowsEnabled);

        SettingsManager.Instance!.Shadows(false);
        Assert.False(Host.World.RenderSettings.ShadowsEnabled);
        SettingsManager.Instance.MuteAudio(true);
        Assert.Equal(-80f, Volume(AudioMixer.MasterVolume));
        SettingsManager.Instance.MuteAudio(false);
        Assert.Equal(0f, Volume(AudioMixer.MasterVolume));
    }

    [Fact]
    public void ARejectedDuplicateNeitherLoadsOverNorSavesTheLiveRecord()
    {
        Add<SettingsManager>();
        var live = Settings.Instance!;
        // This change is not saved yet. If the duplicate loaded, the layout would come from a new
        // record; if it saved on its way out, the file would exist.
        live.ControlLayout = 4;
        var duplicate = Add<SettingsManager>();
        Assert.Same(live, Settings.Instance);
        // The rejected duplicate is gone only after a frame has run.
        Host.RunFrame();
        Assert.False(duplicate.IsAlive());
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1, Network.ListenerCount<Proto.Settings>());
    }

    [Fact]
    public void TheFileIsWrittenOnPauseAndWhenTheManagerGoes()
    {
        var manager = Add<SettingsManager>();
        Host.RunFrame();
        manager.FrameRateLimit = 45;
        Assert.Equal(45, Application.TargetFrameRate);
        // The new limit applies to the engine at once, but the file waits for a pause, a save
        // check or the manager's end.
        Assert.False(File.Exists(FilePath));
        Host.World.SetApplicationPaused(true);
        Assert.Equal(45, new SettingsFile(FilePath).Load().FrameRateLimit);

        // This change comes after the save on pause, so reading 2 below shows that the manager
        // wrote again as it went.
        manager.ControlLayout(2);
        EngineObject.Destroy(manager.GameObject);
        Host.RunFrame();
        Assert.Equal(2, new SettingsFile(FilePath).Load().ControlLayout);
        Assert.Equal(0, Network.ListenerCount<Proto.Settings>());
    }

    [Fact]
    public void AChangedSettingIsSavedWhileTheWindowIsOpenAndAFailureIsToldThereOnce()
    {
        var canvas = Quorel.Engine.UI.UIObjects.CreateCanvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var messages = Quorel.Engine.UI.UIObjects.Create("Messages", canvas.Transform).AddComponent<Quorel.UI.GenericMessages>();
        messages.m_msgPrefab = Quorel.UI.OnScreenMessage.BuildTemplate(Host.World);
        var manager = Add<SettingsManager>();
        manager.FrameRateLimit = 45;
        // One and a half intervals leave room for one save check with half an interval to spare.
        Host.RunSeconds(SettingsManager.SaveCheckSeconds * 1.5);
        Assert.Equal(45, new SettingsFile(FilePath).Load().FrameRateLimit);

        // The file cannot be replaced (as on a full disk or a read-only folder): the player is told, once.
        ExpectLog(LogType.Error, "Saving the settings failed");
        File.Delete(FilePath);
        // A folder standing at the file's path makes the replacement fail without filling a disk
        // or changing permissions.
        Directory.CreateDirectory(FilePath);
        manager.FrameRateLimit = 30;
        // Several checks fall into three and a half intervals and the save cannot succeed in any
        // of them, yet just one message may appear.
        Host.RunSeconds(SettingsManager.SaveCheckSeconds * 3.5);
        string told = Quorel.Core.Localization.Get(SettingsManager.NotSavedMessage);
        Assert.Single(messages.GetComponentsInChildren<Quorel.UI.OnScreenMessage>(), t => t.m_textLabel!.Text == told);

        // Once it can be written again, the change is saved without a word.
        Directory.Delete(FilePath);
        Host.RunSeconds(SettingsManager.SaveCheckSeconds * 1.5);
        Assert.Equal(30, new SettingsFile(FilePath).Load().FrameRateLimit);
    }

    [Fact]
    public void CameraModeGoesToTheServerOnlyFromTheDialog()
    {
        var manager = Add<SettingsManager>();
        int modeChanges = 0;
        SettingsManager.OnCameraModeChanged += () => modeChanges++;
        // The stored permission is what the camera message below carries in its Notifications
        // member.
        m_stored.SetInt(SettingsManager.NotificationPermissionKey, SettingsManager.NotificationsAllowed);

        manager.ThirdPersonCamera(false, sendServer: true);
        Network.Deliver(new Proto.Settings { CameraMode = CameraMode.ThirdPerson });
        Network.Deliver(new Proto.Settings { CameraMode = CameraMode.FirstPerson });
        Assert.False(Settings.Instance!.ThirdPersonCamera);
        // The dialog's call and both deliveries each raise the event, but only the call is sent
        // on. Echoing the deliveries would bounce the mode back to the server.
        Assert.Equal(3, modeChanges);
        var sent = Assert.Single(Network.SentOf<Proto.Settings>());
        Assert.Equal((CameraMode.FirstPerson, true), (sent.CameraMode, sent.Notifications));

        // A permission change sends the status it comes with, not the stored one.
        manager.Notifications(1, sendToServer: true);
        manager.Notifications(SettingsManager.NotificationsAllowed, sendToServer: false);
        Assert.Equal([true, false], Network.SentOf<Proto.Settings>().Select(s => s.Notifications));
    }

    /// <summary>
    /// A value out of range is replaced by the default and not clamped: 1.7 becomes 0.5, not 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.7f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    public void DeviceSettingsFromTheServerAreTakenWithinRange(float sent, float kept)
    {
        Add<SettingsManager>();
        Network.Deliver(new DeviceSettings { DeviceHash = 1, AcceleratedCamera = false, CameraSensitivity = sent });
        Assert.Equal((false, kept), (Settings.Instance!.TouchAcceleration, Settings.Instance.CameraSensitivity));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void JoiningAnInstanceAsksForTheDevicesSettingsAndAChangeSendsThem()
    {
        var model = Application.DeviceModel;
        Application.DeviceModel = "abc";
        try
        {
            var manager = Add<SettingsManager>();
            var instance = Add<InstanceSystem>();
            instance.BeginJoin("TOWN");
            instance.EndJoin();
            // Single also proves that the whole join sends one request, not one for its start and
            // another for its end.
            Assert.Equal(1099313834, Network.SentOf<GetDeviceSettings>().Single().DeviceHash);
            Settings.Instance!.CameraSensitivity = 0.3f;
            // The line above only sets a field; this call is what sends the device's settings.
            manager.SettingsChanged();
            var sent = Network.SentOf<DeviceSettings>().Single();
            Assert.Equal((1099313834, true, 0.3f), (sent.DeviceHash, sent.AcceleratedCamera, sent.CameraSensitivity));
        }
        finally
        {
            // Dispose does not restore the device model, so it is put back here even when an
            // assertion fails.
            Application.DeviceModel = model;
        }
    }
}
