namespace Quorel.Engine;

/// <summary>
/// Put on the root of a template (or scene object) whose tree must survive single-mode scene loads: at creation
/// the tree moves to the world's persistent scene.
/// </summary>
public sealed class PersistAcrossScenes : Behaviour
{
    protected internal override void OnCreated()
    {
        var root = GameObject;
        if (root.Transform.Parent is null)
        {
            root.World.KeepAcrossScenes(root);
        }
        else
        {
            EngineLog.Warning($"{nameof(PersistAcrossScenes)} on '{root.Name}' does nothing: it belongs on a root object.");
        }
    }
}
