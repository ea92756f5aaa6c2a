using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Desktop;

/// <summary>
/// What the window shows instead of the game when the install is broken: what is wrong, in the loader's words,
/// and a Quit button. Nothing of the game starts behind it.
/// </summary>
public static class StartupErrorScene
{
    public const string Name = "startup-error";
    public const string Title = "The game cannot start";

    public static void Register(World world, string message)
    {
        world.Scenes.Register(Name, _ => Build(message));
    }

    /// <summary>Runs a window with only this screen until the player quits; the exit code of a game that could not start.</summary>
    internal static int Show(World world, string message, CommandLine options)
    {
        Register(world, message);
        using var host = new DesktopHost(world, Name, options);
        host.Run();
        return 1;
    }

    private static void Build(string message)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.12f, 0.16f);

        var canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var panel = UIObjects.CreateImage("Panel", canvas.Transform, UIControls.Surface, UIControls.Rounded);
        panel.RectTransform.SizeDelta = new Vector2(1000, 420);

        UIObjects.CreateLabel("Title", panel.Transform, "<b>" + Title + "</b>", 36, UIControls.Text)
            .RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-60, 50));
        string shown = message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..];
        UIObjects.CreateLabel("Message", panel.Transform, RichText.Escape(shown), 22, UIControls.Text)
            .RectTransform.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(-80, -200));

        var quit = UIControls.Button("Quit", panel.Transform, "Quit");
        quit.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 56));
        quit.OnClick.AddListener(Application.Quit);
    }
}
