using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Core;
using Quorel.Tests.Support;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

/// <summary>
/// A headless 1280×720 world at 60 frames per second with a canvas, a pool manager and the dialog layer; a
/// player's keys and pointer come in through injected input. Records the dialog manager's events in order.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public abstract class ShellFixture : IDisposable
{
    private readonly LogCapture m_log = StrictLog.Begin();

    protected ShellFixture()
    {
        Screen.SetSize(1280, 720);
        Screen.ClearSafeArea();
        TextMeasure.Current = new EstimatedTextMeasurer();
        CloseAnimation.TimeoutSeconds = 2f;
        Host = new HeadlessHost();
        Host.Boot(_ => { });
        Canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        Pools = new GameObject("Pools").AddComponent<PoolManager>();
        Dialogs = DialogManager.Create(Canvas.Transform);
        DialogManager.OnPush += RecordPush;
        DialogManager.OnPopping += RecordPopping;
        DialogManager.OnPopped += RecordPopped;
        Host.RunFrame();
    }

    protected HeadlessHost Host { get; }

    protected Canvas Canvas { get; }

    protected PoolManager Pools { get; }

    protected DialogManager Dialogs { get; }

    protected List<string> Events { get; } = new();

    public virtual void Dispose()
    {
        DialogManager.OnPush -= RecordPush;
        DialogManager.OnPopping -= RecordPopping;
        DialogManager.OnPopped -= RecordPopped;
        m_log.EndAfter(Host.Dispose);
        GC.SuppressFinalize(this);
    }

    /// <summary>Allows (and requires) a log entry of this severity holding the fragment.</summary>
    protected void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    /// <summary>
    /// A dialog template: a 400×300 panel in the middle of the screen, with a fade of <paramref name="closeSeconds"/>
    /// seconds behind "In" when given, and a close button when asked.
    /// </summary>
    protected T DialogTemplate<T>(string name, float? closeSeconds = 0.2f, bool closeButton = false) where T : Dialog, new()
    {
        var root = UIObjects.Create(name);
        Host.World.Resources.RegisterTemplate(name, root);
        root.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        root.AddComponent<Image>();
        root.AddComponent<CanvasGroup>();
        if (closeSeconds is { } seconds)
        {
            root.AddComponent<Animator>().Controller = InOutAnimations.Fade(seconds);
        }
        if (closeButton)
        {
            var button = UIObjects.CreateImage("Close", root.Transform, Color.White);
            button.RectTransform.Place(new Vector2(1f), new Vector2(1f), new Vector2(1f), Vector2.Zero, new Vector2(40, 40));
            button.GameObject.AddComponent<DialogCloseButton>();
        }
        var dialog = root.AddComponent<T>();
        return dialog;
    }

    protected T Show<T>(T template) where T : Dialog
    {
        var dialog = Spawn(template);
        dialog.Show();
        return dialog;
    }

    protected T Spawn<T>(T template) where T : Dialog
    {
        var dialog = Dialog.Spawn(template);
        if (dialog is ProbeDialog probe)
        {
            probe.Journal = Events;
        }
        return dialog;
    }

    /// <summary>Runs frames until no closing animation plays any more (bounded).</summary>
    protected void SettleDismissals() => Host.RunUntil(() => Dialogs.ActiveDismissals == 0, 300, "The dismissals");

    protected bool Dimmed => Dialogs.m_dimming!.GetBool(InOutAnimations.InParameter);

    protected bool Blocking => Dialogs.m_inputBlocker!.ActiveSelf;

    /// <summary>The player moves the pointer there, presses and releases over the next frames.</summary>
    protected void Tap(Vector2 screenPoint)
    {
        Host.Input.MoveMouse(screenPoint);
        Host.RunFrame();
        Host.Input.Click();
        Host.RunFrames(2);
    }

    protected void PressEscape()
    {
        Host.Input.Tap(Key.Escape);
        Host.RunFrame();
    }

    protected static string Short(Component c) => c.Name.Replace(World.CloneSuffix, string.Empty, StringComparison.Ordinal);

    private void RecordPush(Dialog d) => Events.Add("push " + Short(d));

    private void RecordPopping(Dialog d) => Events.Add("popping " + Short(d));

    private void RecordPopped(Dialog d) => Events.Add("popped " + Short(d));
}

/// <summary>A dialog that records its callbacks in the fixture's event list.</summary>
public class ProbeDialog : Dialog
{
    [NotCloned]
    public List<string>? Journal;

    public override void Pushed() => Journal?.Add("Pushed " + Name.Replace(World.CloneSuffix, string.Empty, StringComparison.Ordinal));

    public override void Popped()
    {
        Journal?.Add("Popped " + Name.Replace(World.CloneSuffix, string.Empty, StringComparison.Ordinal));
        base.Popped();
    }
}

public class SubProbeDialog : ProbeDialog
{
}

public sealed class OtherDialog : ProbeDialog
{
}
