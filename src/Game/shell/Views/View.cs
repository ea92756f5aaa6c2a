using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Base of every full-screen view. Only the top view of the <see cref="ViewManager"/> is visible; a covered view
/// stays on the stack, inactive. Overrides of <see cref="OnShown"/> and <see cref="OnHidden"/> call the base first.
/// </summary>
public abstract class View : Behaviour
{
    /// <summary>Companion objects outside the view's own object, shown and hidden with it; entries may be null.</summary>
    public GameObject?[] m_viewObjects = Array.Empty<GameObject?>();

    /// <summary>When popped, the view below appears again only after this view's closing animation.</summary>
    public bool WaitForCloseAnimation = true;

    /// <summary>Destroy the object instead of deactivating it once dismissed; set on copies made by <see cref="GetInstance{T}"/>.</summary>
    public bool DestroyOnDismiss { get; set; }

    public Animator? Animation => GetComponent<Animator>();

    public void Show() => RequireManager().PushView(this);

    public void ShowAlone()
    {
        var manager = RequireManager();
        manager.PopAll();
        manager.PushView(this);
    }

    /// <summary>Pops the top view, whichever view this is called on.</summary>
    public void Close() => ViewManager.Instance?.PopView();

    /// <summary>Called every time the view becomes the visible top through the manager.</summary>
    public virtual void Pushed()
    {
    }

    /// <summary>Called when the view is popped, before its closing animation.</summary>
    public virtual void Popped()
    {
    }

    public virtual void OnShown() => SetCompanions(true);

    public virtual void OnHidden() => SetCompanions(false);

    protected override void OnEnabled() => OnShown();

    protected override void OnDisabled() => OnHidden();

    public static T Create<T>(bool createNewIfExists = false, bool includeInactive = false) where T : View =>
        GetInstance<T>(createNewIfExists, includeInactive);

    protected static T GetInstance<T>(bool createNewIfExists, bool includeInactive) where T : View
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        var found = manager.GetComponentInChildren<T>(includeInactive)
            ?? throw new InvalidOperationException("Unable to find a View type of '" + typeof(T).Name + "' from the scene");
        if (createNewIfExists && manager.HasView(found))
        {
            var copy = EngineObject.Instantiate(found, found.Transform.Parent, keepWorldPose: false);
            copy.DestroyOnDismiss = true;
            return copy;
        }
        return found;
    }

    protected static T Spawn<T>(T template) where T : View => RequireManager().SpawnView(template);

    private void SetCompanions(bool active)
    {
        foreach (var companion in m_viewObjects)
        {
            if (companion is not null && companion.IsAlive())
            {
                companion.SetActive(active);
            }
        }
    }

    private static ViewManager RequireManager() =>
        ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
}

/// <summary>Pops the top view on its button's click and on Escape (the back key) while no dialog is open over it.</summary>
public sealed class ViewCloseButton : Behaviour
{
    protected override void OnStart()
    {
        GetComponent<Button>()?.OnClick.AddListener(PopView);
    }

    protected override void OnUpdate()
    {
        if (BackKey.ForView(GetComponentInParent<View>(true)))
        {
            PopView();
        }
    }

    private static void PopView() => ViewManager.Instance?.PopView();
}
