using System.Numerics;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The stack of open dialogs (only the top one is interactive), a first-in-first-out queue of dialogs waiting for
/// the stack to empty, one shared dimming backdrop kept just below the top dialog, and an input blocker that
/// swallows taps while closing animations play. Dialog objects belong to the pool. Main thread only.
/// </summary>
public sealed partial class DialogManager : SingletonBehaviour<DialogManager>
{
    /// <summary>The shared dimming backdrop; its "In" parameter is true while dimmed. A child of the manager.</summary>
    public Animator? m_dimming;

    /// <summary>Full-screen object that swallows all pointer input while active.</summary>
    public GameObject? m_inputBlocker;

    /// <summary>Distance along the depth axis between two stack levels.</summary>
    public int m_depthSeparation = 10;

    [NotCloned]
    private Stack<Dialog> m_stack = new();

    [NotCloned]
    private Queue<Dialog> m_queue = new();

    public static event Action<Dialog>? OnPush;

    public static event Action<Dialog>? OnPopping;

    public static event Action<Dialog>? OnPopped;

    /// <summary>The stack is non-empty; queued dialogs do not count.</summary>
    public bool IsAnyDialogActive => m_stack.Count > 0;

    /// <summary>Some stacked dialog asks for gameplay input to be ignored.</summary>
    public bool IgnoreInput
    {
        get
        {
            foreach (var dialog in m_stack)
            {
                if (dialog.IgnoreInput)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The stacked dialogs, top first.</summary>
    public IReadOnlyCollection<Dialog> Stacked => m_stack;

    /// <summary>The queued dialogs, next first.</summary>
    public IReadOnlyCollection<Dialog> Queued => m_queue;

    public bool HasDialog(Dialog dialog) => m_stack.Contains(dialog);

    /// <summary>A stacked dialog is exactly of type T (subclasses do not count).</summary>
    public bool HasDialog<T>() where T : Dialog
    {
        foreach (var dialog in m_stack)
        {
            if (dialog.GetType() == typeof(T))
            {
                return true;
            }
        }
        return false;
    }

    public bool IsTopmost(Dialog dialog) => m_stack.Count > 0 && ReferenceEquals(m_stack.Peek(), dialog);

    public T SpawnDialog<T>(T template) where T : Dialog
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolManager.Instance ?? throw new InvalidOperationException("Dialogs need a PoolManager to spawn from.");
        var dialog = pool.SpawnObject(template, Transform, worldPositionStays: false);
        if (!dialog.GameObject.ActiveSelf)
        {
            dialog.GameObject.SetActive(true);
        }
        return dialog;
    }

    public void PushDialog(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        OnPush?.Invoke(dialog);
        if (m_stack.Count == 0)
        {
            // Only the first dialog of a run decides the dimming.
            ShowDimming(dialog.ShowDimming);
        }
        m_stack.Push(dialog);
        AppearDialog(dialog, animate: true);
        dialog.Pushed();
    }

    public void EnqueueDialog(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (m_stack.Count > 0)
        {
            m_queue.Enqueue(dialog);
            return;
        }
        PushDialog(dialog);
    }

    /// <summary>Pops the top dialog and plays its closing animation; see <see cref="ShowNext"/> for what appears next.</summary>
    public void PopDialog()
    {
        if (m_closeTarget is { } target)
        {
            // A close that CloseAllWithType started: it removes that dialog, not whatever is on top.
            m_closeTarget = null;
            RemoveDialog(target);
            return;
        }
        if (m_stack.Count == 0)
        {
            return;
        }
        var dialog = m_stack.Pop();
        dialog.Popped();
        if (m_stack.Count == 0 && m_queue.Count == 0)
        {
            ShowDimming(false);
            DismissDialog(dialog, showNext: false);
        }
        else if (dialog.WaitForCloseAnimation)
        {
            DismissDialog(dialog, showNext: true);
        }
        else
        {
            DismissDialog(dialog, showNext: false);
            ShowNext();
        }
    }

    /// <summary>
    /// Closes a stacked dialog at once, without its closing animation. A dialog that is not on the stack is left
    /// alone with a warning; one below the top is taken out of the stack without disturbing the top.
    /// </summary>
    public void PopDialogueImmediate(Dialog dialog)
    {
        if (m_stack.Count == 0)
        {
            return;
        }
        dialog ??= m_stack.Peek();
        if (!IsTopmost(dialog))
        {
            if (!TakeOutOfStack(dialog))
            {
                Log.Warning("PopDialogueImmediate: '" + dialog.Name + "' is not on the dialog stack.");
                return;
            }
            dialog.Popped();
            Restack();
            OnPopping?.Invoke(dialog);
            Release(dialog);
            OnPopped?.Invoke(dialog);
            return;
        }
        m_stack.Pop();
        dialog.Popped();
        if (m_stack.Count == 0 && m_queue.Count == 0)
        {
            ShowDimming(false);
            OnPopping?.Invoke(dialog);
            Release(dialog);
            OnPopped?.Invoke(dialog);
            return;
        }
        OnPopping?.Invoke(dialog);
        Release(dialog);
        if (dialog.WaitForCloseAnimation)
        {
            ShowNext();
            OnPopped?.Invoke(dialog);
        }
        else
        {
            OnPopped?.Invoke(dialog);
            ShowNext();
        }
    }

    public void PopAll()
    {
        while (m_stack.Count > 0)
        {
            PopDialog();
        }
    }

    /// <summary>Returns every stacked dialog to the pool and clears the stack: no callbacks, events or animation.</summary>
    public void PopAllImmediate()
    {
        while (m_stack.Count > 0)
        {
            Release(m_stack.Pop());
        }
        // Nothing is left to dim for; the shared dimming would otherwise block every tap.
        ShowDimming(false);
    }

    /// <summary>
    /// Closes every stacked dialog that is a T (subclasses included), top first, each through its own
    /// <see cref="Dialog.Close"/> and closing animation; dialogs of other types stay where they are.
    /// </summary>
    public void CloseAllWithType<T>() where T : Dialog
    {
        var snapshot = new List<Dialog>();
        foreach (var dialog in m_stack)
        {
            if (dialog is T)
            {
                snapshot.Add(dialog);
            }
        }
        foreach (var dialog in snapshot)
        {
            if (!m_stack.Contains(dialog))
            {
                continue;
            }
            m_closeTarget = dialog;
            try
            {
                dialog.Close();
            }
            finally
            {
                m_closeTarget = null;
            }
        }
    }

    public void ShowDimming(bool show)
    {
        if (m_dimming is not null && m_dimming.IsAlive())
        {
            m_dimming.SetBool(InOutAnimations.InParameter, show);
            // A faded-out backdrop must not keep catching taps meant for the screen below.
            if (m_dimming.GetComponent<Quorel.Engine.UI.CanvasGroup>() is { } group)
            {
                group.BlocksRaycasts = show;
            }
        }
    }

    /// <summary>A tap on the dimming backdrop closes the top dialog through its close button, when it has one.</summary>
    public void DimmingClicked()
    {
        if (m_stack.Count == 0)
        {
            return;
        }
        var button = m_stack.Peek().GetComponentInChildren<DialogCloseButton>();
        if (button is not null && button.Enabled)
        {
            button.Close();
        }
    }

    public void BlockInput(bool block)
    {
        if (m_inputBlocker is not null && m_inputBlocker.IsAlive())
        {
            m_inputBlocker.SetActive(block);
        }
    }

    // Places the dimming directly under the dialog that becomes (or stays) the top.
    // After a dialog left from below the top: each one placed again at its height, bottom first, as pushing them
    // anew would, so the top is still drawn over the others (and takes the clicks).
    private void Restack()
    {
        int height = 1;
        foreach (var dialog in m_stack.Reverse())
        {
            Place(dialog, height++);
        }
    }

    private void AppearDialog(Dialog dialog, bool animate)
    {
        Place(dialog, m_stack.Count);
        dialog.GameObject.SetActive(true);
        if (animate && dialog.Animation is { } animator)
        {
            animator.SetBool(InOutAnimations.InParameter, true);
        }
    }

    private void Place(Dialog dialog, int n)
    {
        if (m_dimming is not null && m_dimming.IsAlive())
        {
            var dimming = m_dimming.Transform;
            dimming.SiblingIndex = Math.Max(0, n - 1);
            SetDepth(dimming, n * m_depthSeparation);
        }
        var t = dialog.Transform;
        t.SiblingIndex = n;
        SetDepth(t, n * m_depthSeparation);
    }

    // One rule for every pop path: re-show the new top, else push the next queued dialog, else nothing.
    private void ShowNext()
    {
        if (m_stack.Count > 0)
        {
            AppearDialog(m_stack.Peek(), animate: false);
        }
        else if (m_queue.Count > 0)
        {
            PushDialog(m_queue.Dequeue());
        }
    }

    private static void SetDepth(Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    private void Release(Dialog dialog)
    {
        if (PoolManager.Instance is { } pool && dialog.IsAlive())
        {
            pool.ReleaseObject(dialog);
        }
    }
}
