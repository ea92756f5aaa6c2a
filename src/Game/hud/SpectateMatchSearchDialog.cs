using System.Numerics;
using Quorel.Engine;
using Quorel.Game;
using Quorel.Platforms;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// Waits for a match to watch: asks the server when it opens, answers the spectating queue's join at once (the
/// queue has no scene), and closes when the server sends the client anywhere else (the watched match, or back
/// after a cancel). Cancelling, or the application going to the background, only asks the server to stop.
/// </summary>
public sealed class SpectateMatchSearchDialog : Dialog
{
    public const string TemplateName = "Spectate Match Search Dialog";
    public const string SpectateQueue = MatchResultsView.SpectateQueue;

    public SpectateMatchSearchDialog()
    {
        WaitForCloseAnimation = true;
        ShowDimming = true;
        IgnoreInput = true;
    }

    public static SpectateMatchSearchDialog? Open() => ScreenDialogs.Show<SpectateMatchSearchDialog>(TemplateName, RegisterTemplate);

    // Once per showing: a pooled dialog is enabled again by its spawn and its push.
    public override void Pushed()
    {
        base.Pushed();
        MetaServices.Network.RemoveListeners(this);
        MetaServices.Network.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
        AndroidLifecycle.OnPause -= OnPause;
        AndroidLifecycle.OnPause += OnPause;
        MetaServices.Send<Proto.SpectateMatch>(null);
    }

    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        AndroidLifecycle.OnPause -= OnPause;
    }

    public void Cancel() => MetaServices.Send<Proto.CancelSpectate>(null);

    private void OnPause(bool paused)
    {
        if (paused) Cancel();
    }

    private void OnJoiningInstance(Proto.JoiningInstance message)
    {
        if (message.InstanceID == SpectateQueue)
        {
            MetaServices.Send(new Proto.InstanceLoaded { InstanceID = message.InstanceID });
            return;
        }
        // Stacked under another dialog it cannot be popped; the instance change clears the stack anyway.
        if (DialogManager.Instance is { } manager && manager.IsTopmost(this)) Close();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 420));
            root.SetActive(false);
            var dialog = root.AddComponent<SpectateMatchSearchDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_SPECTATE", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 64), 40);
            ScreenBuild.Text("Searching", t, "MI_LOOKING_FOR_MATCH", ScreenBuild.Center, new Vector2(0, 20), new Vector2(800, 80), 28);
            ScreenBuild.Button("Cancel", t, "MB_CANCEL", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(320, 80), new Quorel.Engine.Color(0.7f, 0.25f, 0.25f)).Wire(dialog.Cancel);
            root.SetActive(true);
            return root;
        });
    }
}
