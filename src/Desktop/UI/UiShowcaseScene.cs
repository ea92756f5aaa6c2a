/*
 * Registers a named scene with a world and, when that scene is built, creates a camera, a canvas
 * and a settings-like dialog in code. Register only hands Build over as a callback, so nothing is
 * created until the scene registry calls it. Build works from parent to child, since each control
 * needs its parent's transform when it is created.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Desktop.UI;

/// <summary>
/// A dialog with one of each control over a dimmed backdrop, for screenshots and for trying the toolkit by hand
/// (`--scene ui-showcase`).
/// </summary>
public static class UiShowcaseScene
{
    public const string Name = "ui-showcase";

    public static void Register(World world)
    {
        // Checking first lets Register be called repeatedly for one world without registering the
        // name twice.
        if (!world.Scenes.IsRegistered(Name))
        {
            world.Scenes.Register(Name, Build);
        }
    }

    private static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.12f, 0.16f);

        var canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var dimming = UIObjects.CreateImage("Dimming", canvas.Transform, new Color(0f, 0f, 0f, 0.45f));
        dimming.RectTransform.Stretch();

        var dialog = UIObjects.CreateImage("Dialog", canvas.Transform, UIControls.Surface, UIControls.Rounded);
        dialog.RectTransform.SizeDelta = new Vector2(900, 600);

        var title = UIObjects.CreateLabel("Title", dialog.Transform, "<b>Settings</b>  <size=20><color=#9FC6FF>UI showcase</color></size>", 40, UIControls.Text);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-60, 60));

        var left = UIObjects.Create("Controls", dialog.Transform).Rect();
        left.Place(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(40, -100), new Vector2(-40, -140));
        // The controls below are parented to this column and get no Place call of their own; the
        // layout group stacks them 22 units apart.
        var column = left.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 22;

        var name = UIControls.InputField("Name", left.Transform, "Player name");
        name.CharacterLimit = 16;
        // The markup counts as plain characters here: the string is 13 long, within the limit of
        // 16.
        name.Text = "<b>Ada</b> 42";

        var toggle = UIControls.Toggle("Music", left.Transform, "Music on");
        toggle.IsOn = true;

        var slider = UIControls.Slider("Volume", left.Transform);
        slider.SetValueWithoutNotify(0.65f);

        var dropdown = UIControls.Dropdown("Frame Rate", left.Transform);
        dropdown.AddOptions(["30 fps", "60 fps", "Unlimited"]);
        // The value is an index into the options, so they are added first; 1 selects "60 fps".
        dropdown.SetValueWithoutNotify(1);

        var ring = UIObjects.CreateImage("Cooldown", left.Transform, new Color(0.95f, 0.7f, 0.25f));
        ring.RectTransform.SizeDelta = new Vector2(64, 64);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        // With a full-circle fill, 0.7 covers 252 of 360 degrees, starting at the top.
        ring.FillAmount = 0.7f;

        var list = UIControls.ScrollView("Log", dialog.Transform);
        list.Rect().Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -100), new Vector2(380, -200));
        for (var i = 1; i <= 12; i++)
        {
            // Rows go under the scroll view's content, not the view itself, so they move with
            // scrolling. Even rows get the darker shade, and twelve rows of 40 add up to 480 units
            // before any spacing.
            var row = UIObjects.CreateImage("Row " + i, list.Content!.Transform, i % 2 == 0 ? new Color(0.2f, 0.22f, 0.27f) : new Color(0.25f, 0.27f, 0.33f));
            row.RectTransform.SizeDelta = new Vector2(0, 40);
            UIObjects.CreateLabel("Text", row.Transform, $"Entry {i}: <color=#7CFC9A>ready</color>", 22, UIControls.Text, TextAlignment.MiddleLeft)
                .RectTransform.SizeDelta = new Vector2(-20, 0);
        }

        var ok = UIControls.Button("OK", dialog.Transform, "OK");
        ok.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 30), new Vector2(220, 56));
        // A click only writes a log line; the dialog stays open.
        ok.OnClick.AddListener(() => Log.Info("Showcase: OK clicked"));
    }
}
