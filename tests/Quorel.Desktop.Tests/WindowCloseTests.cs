using System.Runtime.InteropServices;
using Quorel.Engine;
using Quorel.Game;
using Quorel.Tests.Support;

namespace Quorel.Desktop.Tests;

/// <summary>Closing the window (the window manager's close, SDL's quit event) writes what the player changed.</summary>
[Collection(SdlVideoCollection.Name)]
public sealed class WindowCloseTests : IDisposable
{
    private const uint SdlQuit = 0x100;

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_PushEvent")]
    private static extern int PushEvent(byte[] sdlEvent);

    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-close-").FullName;

    public void Dispose()
    {
        DataFolder.Path = null;
        Application.ResetQuit();
        Settings.Instance = null;
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>Changes a setting once the window runs, then closes it as the window manager would.</summary>
    private sealed class CloseAfterAChange : Behaviour
    {
        private int m_frames;

        protected override void OnUpdate()
        {
            if (++m_frames != 5) return;
            Settings.Instance!.Music = false;
            // SDL_Event is a 56-byte union; a quit event is its type alone.
            var quit = new byte[56];
            BitConverter.GetBytes(SdlQuit).CopyTo(quit, 0);
            PushEvent(quit);
        }
    }

    [DisplayFact]
    public void ClosingTheWindowSavesTheSettingsAndQuits()
    {
        DataFolder.Path = m_dir;
        Application.ResetQuit();
        // A bare world: the settings manager has no session to listen on.
        StrictLog.Expect(LogType.Error, "Attempting to listen Settings without connection");
        StrictLog.Expect(LogType.Error, "Attempting to listen DeviceSettings without connection");
        using var world = new World();
        world.Scenes.Register("Close", _ =>
        {
            var root = new GameObject("Root");
            root.AddComponent<SettingsManager>();
            root.AddComponent<CloseAfterAChange>();
        });
        var options = new CommandLine();
        using (var host = new DesktopHost(world, "Close", options))
        {
            host.Run();
            Assert.Null(host.Failure);
            // The test machine may have no sound card; the host says so once.
            if (world.Audio.Device is not { IsAudible: true }) StrictLog.Expect(LogType.Warning, "no audio device; sound is off");
            // Read before the world goes: its teardown would save as well.
            string file = Path.Combine(m_dir, "settings.json");
            Assert.True(File.Exists(file), "no settings file after closing the window");
            Assert.Contains("\"Music\":false", File.ReadAllText(file), StringComparison.Ordinal);
            Assert.True(Application.QuitRequested);
        }
    }
}
