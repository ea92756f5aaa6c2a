using System.Numerics;
using System.Text.RegularExpressions;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.EndToEnd.Tests.Support;

/// <summary>
/// What a player has: eyes on the drawn UI and the mouse and keyboard. Widgets are found by the text they show
/// and pressed through the engine's pointer input at their place on the screen; nothing here calls a handler.
/// A control hidden under a dialog, outside the screen or not interactable cannot be pressed.
/// </summary>
public sealed partial class Player
{
    private readonly LocalGame m_game;
    private readonly List<Graphic> m_hits = new();

    public Player(LocalGame game) => m_game = game;

    private HeadlessHost Host => m_game.Host;

    private UISystem UI => UISystem.Of(Host.World);

    /// <summary>Every text drawn on the screen now, markup removed, front-most last.</summary>
    public IReadOnlyList<string> Texts()
    {
        var texts = new List<string>();
        foreach (var label in VisibleLabels()) texts.Add(Shown(label));
        return texts;
    }

    /// <summary>True when some drawn label shows exactly this text (or contains it, when <paramref name="exact"/> is false).</summary>
    public bool Sees(string text, bool exact = true) => FindLabel(text, exact) is not null;

    /// <summary>Runs frames until the text is on the screen.</summary>
    public Label WaitToSee(string text, bool exact = true, double seconds = 30) =>
        m_game.Until(() => FindLabel(text, exact), $"The text \"{text}\" on the screen. Shown: [{string.Join(" | ", Texts())}]", seconds);

    /// <summary>Runs frames until no drawn label shows the text.</summary>
    public void WaitNotToSee(string text, bool exact = true, double seconds = 30) =>
        m_game.Until(() => FindLabel(text, exact) is null, $"The text \"{text}\" gone from the screen", seconds);

    /// <summary>
    /// Clicks the control that shows this text (a button's caption, a toggle's label), once it can be clicked:
    /// drawn, interactable and the top-most thing under its centre.
    /// </summary>
    public void Press(string text, bool exact = true, double seconds = 30)
    {
        // A control still sliding or scaling in would move between the press and the release: wait until it rests
        // and no dialog or view is still opening (an eased opening barely moves in its first frames).
        Vector2? last = null;
        var point = m_game.Until(() =>
        {
            var now = PressPoint(text, exact);
            bool resting = now is { } n && last is { } l && Vector2.Distance(n, l) < 0.5f && !SomethingOpening();
            last = now;
            return resting ? (object)now!.Value : null;
        },
            $"A control showing \"{text}\" that can be pressed ({Explain(text, exact)}). Shown: [{string.Join(" | ", Texts())}]", seconds);
        ClickAt((Vector2)point);
    }

    private bool SomethingOpening()
    {
        foreach (var animator in Host.World.FindComponents<Animator>())
        {
            if (!animator.IsActiveAndEnabled || !animator.HasParameter(InOutAnimations.InParameter) || !animator.GetBool(InOutAnimations.InParameter)) continue;
            var state = animator.CurrentState;
            if (state.IsName(InOutAnimations.HiddenState) || state.IsName(InOutAnimations.OpenState) && state.NormalizedTime < 1f) return true;
        }
        return false;
    }

    /// <summary>Whether a control showing this text could be pressed now: drawn, interactable and top-most at its centre.</summary>
    public bool CanPress(string text, bool exact = true) => PressPoint(text, exact) is not null;

    /// <summary>Clicks a control that shows no text (an icon button), once it can be clicked, as <see cref="Press(string, bool, double)"/>.</summary>
    public void Press(Selectable control, string what, double seconds = 30)
    {
        var point = m_game.Until(() => PointOf(control) is { } p ? (object)p : null, $"{what} that can be pressed. Shown: [{string.Join(" | ", Texts())}]", seconds);
        ClickAt((Vector2)point);
    }

    private Vector2? PointOf(Selectable control)
    {
        if (!control.GameObject.ActiveInHierarchy || !control.IsInteractable()) return null;
        var rect = (RectTransform)control.Transform;
        if (!UISystem.TryGetLocalToScreen(rect, out var toScreen)) return null;
        var centre = Vector2.Transform(rect.Rect.Center, toScreen);
        UI.Raycast(centre, m_hits);
        return m_hits.Count > 0 && m_hits[0].GameObject.GetComponentInParent<Selectable>() == control ? centre : null;
    }

    /// <summary>
    /// Clicks the middle of the drawn text itself, for a control that takes pointer presses without being a
    /// selectable (a category tab), once the top-most thing there belongs to that control.
    /// </summary>
    public void ClickOn(string text, bool exact = true, double seconds = 30)
    {
        var point = m_game.Until(() =>
        {
            foreach (var label in VisibleLabels())
            {
                if (!Matches(label, text, exact) || !UISystem.TryGetLocalToScreen(label.RectTransform, out var toScreen)) continue;
                var centre = Vector2.Transform(label.RectTransform.Rect.Center, toScreen);
                UI.Raycast(centre, m_hits);
                // The hit must be the text's own control: the clickable object it sits in, or a part of it.
                var owner = (label.GetComponentInParent<IPointerClickHandler>() as Component)?.Transform ?? label.Transform.Parent;
                if (m_hits.Count > 0 && owner != null && (m_hits[0].Transform == owner || m_hits[0].Transform.IsChildOf(owner))) return (object)centre;
            }
            return null;
        }, $"The text \"{text}\" clear to click. Shown: [{string.Join(" | ", Texts())}]", seconds);
        ClickAt((Vector2)point);
    }

    /// <summary>Clicks the screen point (pixels from the bottom-left corner) and lets the click be handled.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        Host.Input.MoveMouse(screenPoint);
        Host.RunFrame();
        Host.Input.Click();
        Host.RunFrames(2);
    }

    /// <summary>Clicks into the input field that shows this text (its placeholder or its content) and types.</summary>
    public void TypeInto(string shownText, string typed, bool replace = true)
    {
        Press(shownText);
        if (replace)
        {
            // A key at a time with a frame up between, as a hand types: a key tapped in two frames running reads
            // as held, and taps within one frame count once.
            Host.Input.Tap(Key.End);
            Host.RunFrames(2);
            for (int i = 0; i < 64; i++)
            {
                Host.Input.Tap(Key.Backspace);
                Host.RunFrames(2);
            }
            Host.RunFrames(2);
        }
        Host.Input.Type(typed);
        Host.RunFrames(2);
    }

    public void Tap(Key key, int framesAfter = 2)
    {
        Host.Input.Tap(key);
        Host.RunFrames(framesAfter);
    }

    public void Hold(Key key, int frames)
    {
        Host.Input.Press(key);
        Host.RunFrames(frames);
        Host.Input.Release(key);
        Host.RunFrames(2);
    }

    /// <summary>The screen centre of a control's rectangle, when it can be pressed there now.</summary>
    private Vector2? PressPoint(string text, bool exact)
    {
        foreach (var label in VisibleLabels())
        {
            if (!Matches(label, text, exact)) continue;
            var control = label.GameObject.GetComponentInParent<Selectable>();
            if (control is null || !control.IsInteractable()) continue;
            var rect = (RectTransform)control.Transform;
            if (!UISystem.TryGetLocalToScreen(rect, out var toScreen)) continue;
            var centre = Vector2.Transform(rect.Rect.Center, toScreen);
            if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height) continue;
            UI.Raycast(centre, m_hits);
            if (m_hits.Count == 0) continue;
            // The top hit must belong to the control itself, not to a dialog or dimming drawn over it.
            if (m_hits[0].GameObject.GetComponentInParent<Selectable>() != control) continue;
            return centre;
        }
        return null;
    }

    /// <summary>Why each label showing the text cannot be pressed: its control and what its centre hits.</summary>
    private string Explain(string text, bool exact)
    {
        var reasons = new List<string>();
        foreach (var label in VisibleLabels())
        {
            if (!Matches(label, text, exact)) continue;
            var control = label.GameObject.GetComponentInParent<Selectable>();
            if (control is null)
            {
                reasons.Add($"'{label.GameObject.Name}' is in no control");
                continue;
            }
            var rect = (RectTransform)control.Transform;
            if (!UISystem.TryGetLocalToScreen(rect, out var toScreen))
            {
                reasons.Add($"'{control.GameObject.Name}' is not on a screen canvas");
                continue;
            }
            var centre = Vector2.Transform(rect.Rect.Center, toScreen);
            UI.Raycast(centre, m_hits);
            var top = m_hits.Count > 0 ? Path(m_hits[0].GameObject.Transform) : "nothing";
            reasons.Add($"'{control.GameObject.Name}' interactable {control.IsInteractable()}, centre {centre} hits {top}");
        }
        return reasons.Count == 0 ? "no label shows it" : string.Join("; ", reasons);
    }

    private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    private Label? FindLabel(string text, bool exact)
    {
        foreach (var label in VisibleLabels())
        {
            if (Matches(label, text, exact)) return label;
        }
        return null;
    }

    private static bool Matches(Label label, string text, bool exact)
    {
        var shown = Shown(label);
        return exact ? string.Equals(shown.Trim(), text, StringComparison.Ordinal) : shown.Contains(text, StringComparison.Ordinal);
    }

    private IEnumerable<Label> VisibleLabels()
    {
        UI.UpdateLayout();
        var entries = UI.CollectGraphics();
        // Copied: the draw list is reused by the next collection (a raycast collects again).
        var labels = new List<Label>();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic is Label label && entries[i].Alpha > 0.01f && label.Color.A > 0.01f && !IsClippedAway(entries[i]))
            {
                labels.Add(label);
            }
        }
        return labels;
    }

    private static bool IsClippedAway(UIDrawEntry entry)
    {
        if (entry.Clip is not Rect clip) return false;
        var bounds = UISystem.ScreenBounds(entry.Graphic.RectTransform.Rect, entry.LocalToScreen);
        var inside = clip.Intersect(bounds);
        return inside.Width <= 0 || inside.Height <= 0;
    }

    /// <summary>What a label shows: its markup read (tags removed) when it reads markup, else its text as written.</summary>
    private static string Shown(Label label) => label.RichText ? Plain(label.DisplayText) : label.DisplayText;

    /// <summary>The text without rich-text tags.</summary>
    public static string Plain(string markup) => Tags().Replace(markup, string.Empty);

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tags();
}
