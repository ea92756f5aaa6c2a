using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Base of every modal pop-up. Spawned from its template with <see cref="Spawn{T}"/>, configured by the caller, then
/// shown with <see cref="Show"/> or queued with <see cref="Enqueue"/>; closed dialogs go back to the pool and must
/// not be used again by the caller. Main thread only.
/// </summary>
public abstract class Dialog : Behaviour
{
    public const string DialogsTag = "Dialogs";

    /// <summary>When popped with another dialog to show, the other one appears only after this one's closing animation.</summary>
    public bool WaitForCloseAnimation = true;

    /// <summary>Pushed onto an empty stack, this dialog decides whether the shared dimming fades in or out.</summary>
    public bool ShowDimming = true;

    /// <summary>While stacked, gameplay input is ignored (<see cref="DialogManager.IgnoreInput"/>).</summary>
    public bool IgnoreInput = true;

    /// <summary>The dialog's own backdrop, switched by <see cref="EnableDimming"/>; may be null.</summary>
    public GameObject? Dim;

    /// <summary>Run by the base <see cref="Popped"/>.</summary>
    [NotCloned]
    public Action? OnClose;

    /// <summary>The animator that plays the dialog's "In" animation, or null for a dialog that appears and goes at once.</summary>
    public Animator? Animation => GetComponent<Animator>();

    public void Show() => RequireManager().PushDialog(this);

    public void Enqueue() => RequireManager().EnqueueDialog(this);

    /// <summary>Pops the top of the stack, whichever dialog this is called on; subclasses add their own steps.</summary>
    public virtual void Close() => DialogManager.Instance?.PopDialog();

    /// <summary>Called after the dialog has been pushed and shown.</summary>
    public virtual void Pushed()
    {
    }

    /// <summary>Called when the dialog leaves the stack, before its closing animation.</summary>
    public virtual void Popped() => OnClose?.Invoke();

    public void EnableDimming(bool enable)
    {
        if (Dim is not null && Dim.IsAlive())
        {
            Dim.SetActive(enable);
        }
    }

    /// <summary>A pooled instance of <paramref name="template"/> under the dialog manager, active but not yet stacked.</summary>
    public static T Spawn<T>(T template) where T : Dialog => RequireManager().SpawnDialog(template);

    /// <summary>The older way of finding a dialog placed in the scene; new code spawns from a template.</summary>
    public static T Create<T>() where T : Dialog
    {
        Log.Info("create dialog");
        return GetInstance<T>();
    }

    /// <summary>
    /// The first direct child carrying a T under the active objects tagged "Dialogs", in scene order; a pooled copy
    /// of it when that one is already in use (stacked or active).
    /// </summary>
    protected static T GetInstance<T>() where T : Dialog
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        foreach (var holder in world.FindObjectsWithTag(DialogsTag))
        {
            var t = holder.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var found = t.GetChild(i).GameObject.GetComponent<T>();
                if (found is null)
                {
                    continue;
                }
                var manager = DialogManager.Instance;
                if (manager is not null && (manager.HasDialog(found) || found.GameObject.ActiveSelf))
                {
                    return manager.SpawnDialog(found);
                }
                return found;
            }
        }
        throw new InvalidOperationException("Unable to find a Dialog of type '" + typeof(T).Name + "'");
    }

    private static DialogManager RequireManager() =>
        DialogManager.Instance ?? throw new InvalidOperationException("No DialogManager exists to show the dialog.");
}
