using Quorel.Engine;

namespace Quorel.UI;

/// <summary>How the meta screens open their dialogs: the template registered on first use, spawned and shown.</summary>
internal static class ScreenDialogs
{
    public static T? Show<T>(string templateName, Action<World> register) where T : Dialog
    {
        var world = World.Current;
        if (world == null) return null;
        register(world);
        var template = world.Resources.Load<T>(templateName);
        if (template == null)
        {
            Log.Error("No template " + templateName + ".");
            return null;
        }
        var dialog = Dialog.Spawn(template);
        dialog.Show();
        return dialog;
    }
}
