using System.Collections;
using Quorel.Engine;

namespace Quorel.UI;

public sealed partial class DialogManager
{
    // Set while CloseAllWithType runs one dialog's Close, so the base Close removes that dialog.
    [NotCloned]
    private Dialog? m_closeTarget;

    // Dismissals that are playing a closing animation, and those of them that hold the input; the blocker goes off
    // when the last of those ends.
    [NotCloned]
    private int m_dismissals;

    [NotCloned]
    private int m_blockingDismissals;

    /// <summary>Closing animations still playing.</summary>
    public int ActiveDismissals => m_dismissals;

    private void RemoveDialog(Dialog dialog)
    {
        if (IsTopmost(dialog))
        {
            PopDialog();
            return;
        }
        if (!TakeOutOfStack(dialog))
        {
            return;
        }
        dialog.Popped();
        DismissDialog(dialog, showNext: false);
        // The top stays; the rest close up under it and the dimming moves back under it.
        Restack();
    }

    private bool TakeOutOfStack(Dialog dialog)
    {
        if (!m_stack.Contains(dialog))
        {
            return false;
        }
        var kept = m_stack.Where(d => !ReferenceEquals(d, dialog)).Reverse().ToArray();
        m_stack.Clear();
        foreach (var d in kept)
        {
            m_stack.Push(d);
        }
        return true;
    }

    private void DismissDialog(Dialog dialog, bool showNext)
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(CoDismissDialog(dialog, showNext));
            return;
        }
        // No frames to wait in: finish at once rather than leave the dialog out of both stack and pool.
        OnPopping?.Invoke(dialog);
        Release(dialog);
        if (showNext)
        {
            ShowNext();
        }
        OnPopped?.Invoke(dialog);
    }

    private IEnumerator CoDismissDialog(Dialog dialog, bool showNext)
    {
        OnPopping?.Invoke(dialog);
        var animator = dialog.IsAlive() ? dialog.Animation : null;
        if (animator is not null)
        {
            // A dialog that leaves the game playable (a tutor's hint) does not take the taps meant for the game
            // while it fades out.
            bool blocks = dialog.IgnoreInput;
            m_dismissals++;
            if (blocks)
            {
                m_blockingDismissals++;
                BlockInput(true);
            }
            try
            {
                yield return CloseAnimation.Play(animator);
            }
            finally
            {
                m_dismissals--;
                if (blocks && --m_blockingDismissals == 0)
                {
                    BlockInput(false);
                }
            }
        }
        Release(dialog);
        if (showNext)
        {
            ShowNext();
        }
        OnPopped?.Invoke(dialog);
    }
}

/// <summary>The closing half of the "In" animation that dialogs, views and the dimming share.</summary>
public static class CloseAnimation
{
    /// <summary>
    /// Longest wait for a closing animation in real seconds. A looping or missing closing state would otherwise
    /// keep the input blocker up and the dialog out of the pool for good.
    /// </summary>
    public static float TimeoutSeconds { get; set; } = 2f;

    /// <summary>
    /// Sets "In" false, then waits, at least one frame, until layer 0 has left the state it was in and that state
    /// has played to its end, or until <see cref="TimeoutSeconds"/> have passed.
    /// </summary>
    public static IEnumerator Play(Animator animator)
    {
        var noted = animator.GetCurrentStateInfo(0).FullPathHash;
        animator.SetBool(InOutAnimations.InParameter, false);
        var giveUpAt = Time.UnscaledTime + TimeoutSeconds;
        while (animator.IsAlive())
        {
            var state = animator.GetCurrentStateInfo(0);
            if (state.FullPathHash != noted && state.NormalizedTime >= 1f)
            {
                yield break;
            }
            if (Time.UnscaledTime >= giveUpAt)
            {
                Log.Warning("The closing animation of '" + animator.Name + "' did not end within " + TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; closing it anyway.");
                yield break;
            }
            yield return null;
        }
    }
}
