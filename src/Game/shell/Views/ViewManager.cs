using System.Collections;
using System.Numerics;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The stack of full-screen views; only the top one is active. No queue, dimming or input blocker. The manager
/// does not own its views: scene-placed ones are deactivated when dismissed, copies destroyed. Main thread only.
/// </summary>
public sealed class ViewManager : SingletonBehaviour<ViewManager>
{
    /// <summary>Shown when the manager starts, when set.</summary>
    public View? m_defaultActiveView;

    [NotCloned]
    private Stack<View> m_stack = new();

    /// <summary>Raised with every view that has just become visible.</summary>
    public static event Action<View>? OnActiveView;

    public View? ActiveView => m_stack.Count > 0 ? m_stack.Peek() : null;

    public bool IsAnyViewActive => m_stack.Count > 0;

    /// <summary>The stacked views, top first.</summary>
    public IReadOnlyCollection<View> Stacked => m_stack;

    public bool HasView(View view) => m_stack.Contains(view);

    /// <summary>A stacked view is exactly of type T (subclasses do not count).</summary>
    public bool HasView<T>() where T : View => m_stack.Any(v => v.GetType() == typeof(T));

    public T SpawnView<T>(T template) where T : View
    {
        var pool = PoolManager.Instance ?? throw new InvalidOperationException("Views need a PoolManager to spawn from.");
        var view = pool.SpawnObject(template, Transform, worldPositionStays: false);
        view.Transform.LocalPosition = Vector3.Zero;
        return view;
    }

    protected override void OnStart()
    {
        if (m_defaultActiveView is not null && m_defaultActiveView.IsAlive())
        {
            m_defaultActiveView.Show();
        }
    }

    public void PushView(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (m_stack.Count > 0)
        {
            m_stack.Peek().GameObject.SetActive(false);
        }
        m_stack.Push(view);
        AppearView(view);
    }

    public void PopView()
    {
        if (m_stack.Count == 0)
        {
            return;
        }
        var view = m_stack.Pop();
        view.Popped();
        if (m_stack.Count == 0)
        {
            DismissView(view, showNext: false);
        }
        else if (view.WaitForCloseAnimation)
        {
            DismissView(view, showNext: true);
        }
        else
        {
            DismissView(view, showNext: false);
            AppearView(m_stack.Peek());
        }
    }

    /// <summary>Pops until <paramref name="view"/> is the top; a view that is not stacked empties the stack.</summary>
    public void PopUntil(View view)
    {
        while (m_stack.Count > 0 && !ReferenceEquals(m_stack.Peek(), view))
        {
            PopView();
        }
    }

    public void PopAll()
    {
        while (m_stack.Count > 0)
        {
            PopView();
        }
    }

    // Every appearance plays the opening animation, also a return to the top.
    private static void AppearView(View view)
    {
        view.GameObject.SetActive(true);
        if (view.Animation is { } animator)
        {
            animator.SetBool(InOutAnimations.InParameter, true);
        }
        view.Pushed();
        OnActiveView?.Invoke(view);
    }

    private void DismissView(View view, bool showNext)
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(CoDismissView(view, showNext));
        }
        else
        {
            FinishDismissal(view, showNext);
        }
    }

    private IEnumerator CoDismissView(View view, bool showNext)
    {
        if (view.IsAlive() && view.GameObject.ActiveInHierarchy && view.Animation is { } animator)
        {
            yield return CloseAnimation.Play(animator);
        }
        FinishDismissal(view, showNext);
    }

    private void FinishDismissal(View view, bool showNext)
    {
        if (view.IsAlive())
        {
            // A view pushed again while it animated out stays up.
            if (view.DestroyOnDismiss && !m_stack.Contains(view))
            {
                EngineObject.Destroy(view.GameObject);
            }
            else if (!ReferenceEquals(ActiveView, view))
            {
                view.GameObject.SetActive(false);
            }
        }
        if (showNext && m_stack.Count > 0)
        {
            AppearView(m_stack.Peek());
        }
    }
}
