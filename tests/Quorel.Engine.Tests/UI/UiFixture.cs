using System.Numerics;
using Quorel.Engine.Tests.Platform;
using Quorel.Engine.UI;
using Quorel.Tests.Support;

namespace Quorel.Engine.Tests.UI;

/// <summary>
/// A headless world with one 1280×720 canvas at scale 1 (canvas units are screen pixels, origin bottom-left)
/// and a player's pointer driven through injected input.
/// </summary>
[Collection(PlatformGlobals.Name)]
public abstract class UiFixture : IDisposable
{
    private readonly LogCapture m_log = StrictLog.Begin();

    protected UiFixture()
    {
        Screen.SetSize(1280, 720);
        Screen.ClearSafeArea();
        TextMeasure.Current = new EstimatedTextMeasurer();
        Host = new HeadlessHost();
        Host.Boot(_ => { });
        Canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        Host.RunFrame();
    }

    protected HeadlessHost Host { get; }

    protected Canvas Canvas { get; }

    protected UISystem Ui => UISystem.Of(Host.World);

    public void Dispose()
    {
        m_log.EndAfter(Host.Dispose);
        GC.SuppressFinalize(this);
    }

    /// <summary>Allows (and requires) a log entry of this severity holding the fragment.</summary>
    protected void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    /// <summary>A panel with an image at a screen rectangle given by its bottom-left corner and size.</summary>
    protected Image Panel(string name, Transform? parent, float x, float y, float width, float height)
    {
        var image = UIObjects.CreateImage(name, parent ?? Canvas.Transform, Color.White);
        image.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return image;
    }

    protected Button ButtonAt(string name, Transform? parent, float x, float y, float width = 100, float height = 40)
    {
        var image = Panel(name, parent, x, y, width, height);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    protected InputField FieldAt(float x, float y)
    {
        var background = Panel("Field", null, x, y, 300, 40);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = UIObjects.CreateLabel("Text", background.Transform, string.Empty, 20, Color.Black, TextAlignment.MiddleLeft);
        return field;
    }

    /// <summary>Moves the mouse there, presses and releases on the next two frames.</summary>
    protected void Click(float x, float y)
    {
        Host.Input.MoveMouse(new Vector2(x, y));
        Host.RunFrame();
        Host.Input.Click();
        Host.RunFrames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> one point per frame, releases.</summary>
    protected void Drag(Vector2 from, params Vector2[] path)
    {
        Host.Input.MoveMouse(from);
        Host.RunFrame();
        Host.Input.PressButton(MouseButton.Left);
        Host.RunFrame();
        foreach (var point in path)
        {
            Host.Input.MoveMouse(point);
            Host.RunFrame();
        }
        Host.Input.ReleaseButton(MouseButton.Left);
        Host.RunFrame();
    }

    protected void Type(string text)
    {
        Host.Input.Type(text);
        Host.RunFrame();
    }

    protected void Tap(Key key)
    {
        Host.Input.Tap(key);
        Host.RunFrames(2);
    }
}

/// <summary>Records the pointer events an element receives.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();

    public bool NoDragThreshold { get; set; }

    public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId}");

    public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.PointerId}");

    public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.PointerId}");

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (NoDragThreshold)
        {
            e.UseDragThreshold = false;
        }
    }

    public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Position.X},{e.Position.Y}");

    public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X},{e.Position.Y}");

    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
