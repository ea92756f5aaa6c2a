namespace Quorel.Engine;

/// <summary>
/// The mouse's part of a camera rig: whether the cursor is to be locked while the mouse turns the camera. The
/// turning itself is the rig's input provider's (a right-button drag on the desktop).
/// </summary>
public sealed class MouseControls : Behaviour
{
    public bool AutoLockCursor { get; set; }
}
