using System.Runtime.CompilerServices;
using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// Escape, the back key, goes to one receiver per press: the top dialog when one is open, else the active view.
/// Every control that reacts to it asks here, so a dialog closed by a press does not hand the same press on to the
/// dialog or view that comes to the top in that frame.
/// </summary>
public static class BackKey
{
    // Per world: worlds on other threads (tests run side by side) press their own Escape in their own frames.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> s_takenFrames = new();

    /// <summary>Escape went down this frame for the dialog, which is the top one, and nothing took the press yet.</summary>
    public static bool ForDialog(Dialog? dialog)
    {
        if (!Input.GetKeyDown(Key.Escape)) return false;
        var manager = DialogManager.Instance;
        bool top = dialog == null ? manager?.IsAnyDialogActive == true : manager?.IsTopmost(dialog) == true;
        return top && Take();
    }

    /// <summary>
    /// Escape went down this frame, no dialog is open, the view (when given) is the active one, and nothing took the
    /// press yet.
    /// </summary>
    /// <param name="passesBy">Other open dialogs that do not hold the press back from the view.</param>
    public static bool ForView(View? view, Func<Dialog, bool>? passesBy = null)
    {
        if (!Input.GetKeyDown(Key.Escape)) return false;
        if (DialogManager.Instance is { IsAnyDialogActive: true } dialogs && AnyTakes(dialogs, passesBy)) return false;
        if (view != null && ViewManager.Instance is { } views && !ReferenceEquals(views.ActiveView, view)) return false;
        return Take();
    }

    // Apart, so the closure is made only when a dialog is open, not on every call. The tutor's hint never takes
    // Escape: the view under it goes back as it would without it.
    private static bool AnyTakes(DialogManager dialogs, Func<Dialog, bool>? passesBy) =>
        dialogs.Stacked.Any(d => d is not Quorel.Game.TutorialDialog && passesBy?.Invoke(d) != true);

    /// <summary>
    /// Escape went down this frame over the active view, and no open dialog takes it: none is open, or the top one
    /// has no control that closes on Escape (the hub view then asks to quit over it).
    /// </summary>
    public static bool ForViewUnderDeafDialog(View view)
    {
        if (!Input.GetKeyDown(Key.Escape)) return false;
        if (ViewManager.Instance is { } views && !ReferenceEquals(views.ActiveView, view)) return false;
        var top = DialogManager.Instance?.Stacked.FirstOrDefault();
        if (top != null && (top.GetComponentInChildren<DialogCloseButton>() != null || top.GetComponentInChildren<ClickButtonWithEsc>() != null)) return false;
        return Take();
    }

    /// <summary>The receiver for a control: the dialog it sits in, else the view it sits in.</summary>
    public static bool ForControl(Component control)
    {
        if (control.GetComponentInParent<Dialog>(true) is { } dialog) return ForDialog(dialog);
        return ForView(control.GetComponentInParent<View>(true));
    }

    private static bool Take()
    {
        var world = World.Current;
        if (world == null) return true;
        var taken = s_takenFrames.GetValue(world, static _ => new StrongBox<int>(-1));
        if (taken.Value == Time.FrameCount) return false;
        taken.Value = Time.FrameCount;
        return true;
    }
}
