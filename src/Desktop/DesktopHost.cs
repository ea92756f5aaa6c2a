using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Desktop.Audio;
using Quorel.Desktop.Rendering;
using Quorel.Engine;
using Quorel.Game;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop;

/// <summary>
/// The window: boots the world once the window exists, ticks it once per MonoGame update, feeds it the window's
/// input and size, and draws its meshes and text. Everything here runs on the main thread.
/// </summary>
internal sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Quorel";

    private readonly GraphicsDeviceManager m_graphics;
    private readonly World m_world;
    private readonly UI.ControlMap? m_controlMap = UI.ControlMap.FromEnvironment();
    private readonly string m_firstScene;
    private readonly Action? m_beforeFirstStart;
    private readonly CommandLine m_options;
    private readonly ShutdownSignals? m_signals;
    private readonly WindowPause m_pause;
    private bool m_refused;
    private DesktopInput? m_input;
    private SceneRenderer? m_renderer;
    private EffectsRenderer? m_effects;
    private RenderTargets? m_targets;
    private TextOverlay? m_text;
    private IAudioDevice? m_audio;
    private UI.UIFonts? m_uiFonts;
    private UI.UIRenderer? m_ui;
    private ScreenSleep? m_screenSleep;
    private int m_frames;
    private int m_appliedFrameRate = int.MinValue;
    private long m_frameTicks;
    private long m_nextFrame;
    private bool m_resizing;

    // Before the framework opens the window and with it the GL driver.
    static DesktopHost() => SoftwareGL.LimitThreads();

    public DesktopHost(World world, string firstScene, CommandLine options, Action? beforeFirstStart = null, ShutdownSignals? signals = null)
    {
        m_world = world;
        m_signals = signals;
        m_pause = new WindowPause(world.SetApplicationPaused);
        m_beforeFirstStart = beforeFirstStart;
        m_firstScene = firstScene;
        m_options = options;
        m_graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            // The stencil keeps overlapping shadows from darkening twice.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Exiting += OnExitingWindow;
    }

    /// <summary>Set when the screenshot could not be written; the process exits with a failure.</summary>
    public string? Failure { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        // Without a display SDL falls back to a driver that draws nowhere, at a size of its own: refuse, saying why.
        string driver = Sdl.VideoDriver;
        if (DisplayCheck.IsInvisibleDriver(driver))
        {
            m_refused = true;
            Failure = DisplayCheck.NoDisplayMessage($"SDL could only start its \"{driver}\" video driver");
            Exit();
            return;
        }
        Application.Clipboard = new SdlClipboard();
        Application.Platform = PlatformKind.Desktop;
        Application.IsPlaying = true;
        m_screenSleep = new ScreenSleep(allow => Sdl.ScreenSaverAllowed = allow);
        m_input = new DesktopInput(this);
        m_world.InputSource = m_input;
        ReportScreen();
        m_audio = MonoGameAudioDevice.Open();
        m_world.Audio.Device = m_audio;
        m_world.Boot(m_firstScene, m_beforeFirstStart);
    }

    protected override void LoadContent()
    {
        m_renderer = new SceneRenderer(GraphicsDevice);
        m_effects = new EffectsRenderer(GraphicsDevice);
        m_targets = new RenderTargets(GraphicsDevice);
        m_text = new TextOverlay(GraphicsDevice);
        m_uiFonts = new UI.UIFonts();
        Quorel.Engine.UI.TextMeasure.Current = m_uiFonts;
        m_ui = new UI.UIRenderer(GraphicsDevice, m_uiFonts);
    }

    protected override void Update(GameTime gameTime)
    {
        if (m_refused)
        {
            return;
        }
        if (m_signals is { Requested: true } && !Application.QuitRequested)
        {
            Log.Info($"Stopping on {m_signals.Signal}.");
            Application.Quit();
        }
        // A minimised window is the desktop's background: the network threads rest and the settings are saved.
        m_pause.Update(Sdl.IsMinimized(Window.Handle));
        if (Application.QuitRequested)
        {
            Exit();
            return;
        }
        ApplyFrameRate();
        Pace();
        m_world.Tick(gameTime.ElapsedGameTime.TotalSeconds);
        m_controlMap?.Update(m_world);
        m_frames++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (m_refused)
        {
            return;
        }
        m_renderer!.BeginFrame();
        // A screen whose backdrop hides the whole window is cleared to it, and nothing is drawn under it.
        XnaColor? backdrop = m_ui!.Prepare(m_world);
        DrawTextureCameras();
        Quorel.Engine.Color clear = SceneRenderer.ClearColor(m_world);
        GraphicsDevice.Clear(backdrop ?? new XnaColor(clear.R, clear.G, clear.B, 1f));
        Camera? camera = SceneRenderer.ScreenCamera(m_world);
        if (camera != null && backdrop == null)
        {
            m_renderer!.Draw(m_world, camera);
            m_effects!.Draw(m_world, camera);
        }
        m_ui.Draw();
        m_text!.Draw(m_world, camera, m_targets!);
        base.Draw(gameTime);
        FrameStats.Record(GraphicsDevice.Metrics, m_world.ActiveScene.Name);

        if (m_options.FrameLimit is int limit && m_frames >= limit)
        {
            if (m_options.ScreenshotPath is string path)
            {
                TakeScreenshot(path);
            }
            Exit();
        }
    }

    // Cameras with a target texture draw first, so the window's overlays can show their pictures this frame.
    private void DrawTextureCameras()
    {
        IReadOnlyList<Camera> cameras = m_world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] is not { TargetTexture: RenderTexture texture } camera)
            {
                continue;
            }
            GraphicsDevice.SetRenderTarget(m_targets!.Get(texture));
            Quorel.Engine.Color clear = camera.ClearColor;
            GraphicsDevice.Clear(new XnaColor(clear.R, clear.G, clear.B, 1f));
            m_renderer!.Draw(m_world, camera);
            m_effects!.Draw(m_world, camera);
        }
        GraphicsDevice.SetRenderTarget(null);
    }

    private void TakeScreenshot(string path)
    {
        try
        {
            Screenshot.Save(GraphicsDevice, path);
            Log.Info($"Screenshot written to {Path.GetFullPath(path)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failure = $"Could not write the screenshot {path}: {ex.Message}";
            Log.Error(Failure);
        }
    }

    // Closing the window ends the game as the in-game Quit does; what the player changed is written first.
    private void OnExitingWindow(object? sender, EventArgs args)
    {
        if (m_refused)
        {
            return;
        }
        if (!Application.QuitRequested)
        {
            Application.Quit();
        }
        SettingsManager.Save();
        StoredSettings.SaveIfOpen();
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        m_world.SetApplicationFocused(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        m_world.SetApplicationFocused(false);
    }

    // A screenshot must come after exactly the asked number of frames, so it keeps the variable step.
    private void ApplyFrameRate()
    {
        int rate = m_options.ScreenshotPath == null ? m_world.Clock.TargetFrameRate : -1;
        if (rate == m_appliedFrameRate)
        {
            return;
        }
        m_appliedFrameRate = rate;
        bool capped = rate > 0;
        // The window paces itself (see Pace): the framework's fixed step spins the last milliseconds of every frame.
        IsFixedTimeStep = false;
        m_frameTicks = capped ? Stopwatch.Frequency / rate : 0;
        m_nextFrame = 0;
        if (m_graphics.SynchronizeWithVerticalRetrace == capped)
        {
            // An explicit rate replaces vertical sync; no rate means follow the display.
            m_graphics.SynchronizeWithVerticalRetrace = !capped;
            m_graphics.ApplyChanges();
        }
    }

    // Sleeps until this frame's turn on a fixed schedule, so the frames keep the rate on average; a frame that
    // comes more than one frame late starts the schedule again rather than rushing to catch up.
    private void Pace()
    {
        if (m_frameTicks <= 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (m_nextFrame == 0 || now - m_nextFrame > m_frameTicks)
        {
            m_nextFrame = now;
        }
        else if (m_nextFrame > now)
        {
            Thread.Sleep(Stopwatch.GetElapsedTime(now, m_nextFrame));
        }
        m_nextFrame += m_frameTicks;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (m_resizing)
        {
            return;
        }
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }
        m_resizing = true;
        try
        {
            if (m_graphics.PreferredBackBufferWidth != bounds.Width || m_graphics.PreferredBackBufferHeight != bounds.Height)
            {
                m_graphics.PreferredBackBufferWidth = bounds.Width;
                m_graphics.PreferredBackBufferHeight = bounds.Height;
                m_graphics.ApplyChanges();
            }
            ReportScreen();
        }
        finally
        {
            m_resizing = false;
        }
    }

    private void ReportScreen()
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        int refresh = Sdl.RefreshRate(Window.Handle);
        // Displays that do not say (virtual ones among them) are taken to run at the common 60 Hz.
        Screen.RefreshRate = refresh > 0 ? refresh : 60;
        Screen.Dpi = Sdl.Dpi(Window.Handle);
    }

    protected override void UnloadContent()
    {
        m_ui?.Dispose();
        // Labels outliving the window fall back to the estimate rather than a disposed font.
        Quorel.Engine.UI.TextMeasure.Current = new Quorel.Engine.UI.EstimatedTextMeasurer();
        m_uiFonts?.Dispose();
        m_text?.Dispose();
        m_targets?.Dispose();
        m_effects?.Dispose();
        m_renderer?.Dispose();
        m_world.Audio.Device = SilentAudioDevice.Instance;
        (m_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_input?.Detach();
            m_screenSleep?.Dispose();
            Window.ClientSizeChanged -= OnClientSizeChanged;
            Exiting -= OnExitingWindow;
            if (Application.Clipboard is SdlClipboard)
            {
                // SDL goes away with the window.
                Application.Clipboard = new MemoryClipboard();
            }
        }
        base.Dispose(disposing);
    }
}
