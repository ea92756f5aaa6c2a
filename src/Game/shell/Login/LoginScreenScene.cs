/*
 * Assembles the login screen's object tree and wires its parts into the LoginScreen component.
 * Register enters Build as the scene's builder, and loading the scene by name then runs it. Build
 * works from the outside in: canvas and background, the screen object with logo and loading
 * indicator, the panel with its controls, then the splash strip. Visibility is not decided here;
 * LoginScreen switches the logo, indicator, selector and panel through the fields filled in below.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Builds the "LoginScreen" scene in code: logo, loading indicator, and the panel with the region drop-down.</summary>
public static class LoginScreenScene
{
    /// <summary>
    /// Can be called repeatedly: a name that is already registered keeps its builder.
    /// </summary>
    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(LoginScreen.SceneName)) world.Scenes.Register(LoginScreen.SceneName, _ => Build());
    }

    /// <summary>Creates the screen under a new canvas in the scene being built and returns its component.</summary>
    public static LoginScreen Build()
    {
        var canvas = UIObjects.CreateCanvas("LoginCanvas", new Vector2(1280, 720));
        var root = canvas.GameObject;
        var background = UIObjects.CreateImage("Background", root.Transform, new Color(0.1f, 0.11f, 0.14f));
        // Anchors at opposite corners with zero position and size make the image cover its whole
        // parent, whatever the canvas size.
        background.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        var screenObject = UIObjects.Create("LoginScreen", root.Transform);
        screenObject.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var screen = screenObject.AddComponent<LoginScreen>();

        var logo = UIObjects.CreateLabel("Logo", screenObject.Transform, "QUOREL", 96, UIControls.Text);
        logo.Bold = true;
        // Anchored by its top edge, so the negative y moves it down: it occupies 120 to 260 units
        // below the top.
        logo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(900, 140));
        screen.m_logo = logo.GameObject;

        var loading = UIObjects.CreateLabel("LoadingIndicator", screenObject.Transform, "…", 48, UIControls.Text);
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(300, 80));
        screen.m_loadingIndicator = loading.GameObject;

        var panel = UIObjects.CreateImage("LoginPanel", screenObject.Transform, UIControls.Surface, UIControls.Rounded);
        panel.Type = ImageType.Sliced;
        // Centred 60 units below the middle. Measured from the bottom of its 300 units, the button
        // takes 30 to 100, the selector 150 to 210 and the title 230 to 280; keep these ranges
        // apart when resizing.
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -60), new Vector2(560, 300));
        screen.m_loginDialog = panel.GameObject;

        var title = LabelText.Create("Title", panel.Transform, "MT_SELECT_REGION", 32, UIControls.Text);
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(500, 50));

        var selectorObject = UIObjects.Create("ServerSelector", panel.Transform);
        selectorObject.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 30), new Vector2(460, 60));
        var selector = selectorObject.AddComponent<ServerSelector>();
        var dropdown = UIControls.Dropdown("Regions", selectorObject.Transform, 28);
        dropdown.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // ServerSelector reaches the control only through this field; without it Populate does
        // nothing and the selected index reads 0.
        selector.m_dropdown = dropdown;
        screen.m_serverSelector = selector;

        screen.m_startButton = ScreenBuild.Button("Start", panel.Transform, "MB_START", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 70));
        // ScreenBuild.Button has already called AddTo without naming a sound; this call names
        // Confirm for the start button.
        ButtonAudio.AddTo(screen.m_startButton, ButtonAudio.Confirm);

        // The splash strip at the bottom: the studio's line until the connection gets going, then the game's.
        var splash = UIObjects.Create("Splash", root.Transform);
        // A child of the canvas root, not of the screen object, and 40 to 80 units above the
        // bottom, below the loading indicator that starts at 120.
        splash.Rect().At(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(600, 40));
        var sequence = splash.AddComponent<SplashSequence>();
        // Both splash texts fill the same rectangle, so SplashSequence has to show them in turn.
        sequence.m_companySplash = ScreenBuild.Text("StudioSplash", splash.Transform, "MT_STUDIO_SPLASH", ScreenBuild.Center, Vector2.Zero, new Vector2(600, 40), 20).GameObject;
        sequence.m_gameSplash = ScreenBuild.Text("GameSplash", splash.Transform, "MT_GAME_SPLASH", ScreenBuild.Center, Vector2.Zero, new Vector2(600, 40), 20).GameObject;

        // May be null, which LoginScreen tolerates: a failed fetch is then only logged, and a
        // refused start shows no dialog.
        screen.m_errorDialog = World.Current?.Resources.Load<GenericDialog>(GenericDialog.TemplateName);
        return screen;
    }
}
