namespace Quorel.Engine;

public enum CameraUpdateMode
{
    /// <summary>Every frame, in the late update.</summary>
    LateUpdate,
    /// <summary>Every fixed step, in the physics step.</summary>
    PhysicsStep,
    /// <summary>Only when <see cref="CameraBrain.ManualUpdate"/> is called.</summary>
    Manual,
}

/// <summary>
/// Shows the live <see cref="VirtualCamera"/> of its channel through its own object: copies the live camera's pose to
/// its transform and the field of view to the <see cref="Camera"/> beside it. Switching cameras cuts.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    [NotCloned]
    private int m_lastFrame = -1;

    public CameraUpdateMode UpdateMode { get; set; } = CameraUpdateMode.LateUpdate;

    /// <summary>Which virtual cameras this brain picks from.</summary>
    public int Channel { get; set; }

    /// <summary>The camera shown by the last update; null when none was enabled.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    /// <summary>Updates the rig now with the frame's time; a second call in one frame moves nothing, it only re-picks and re-applies.</summary>
    public void ManualUpdate()
    {
        var frame = GameObject.World.Clock.FrameCount;
        var delta = frame == m_lastFrame ? 0f : Time.DeltaTime;
        m_lastFrame = frame;
        Step(delta);
    }

    protected internal override void OnLateUpdate()
    {
        if (UpdateMode == CameraUpdateMode.LateUpdate)
        {
            ManualUpdate();
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (UpdateMode == CameraUpdateMode.PhysicsStep)
        {
            Step(Time.FixedDeltaTime);
        }
    }

    protected internal override void OnDisabled()
    {
        if (ActiveCamera is not null)
        {
            ActiveCamera.IsLive = false;
            ActiveCamera = null;
        }
    }

    private void Step(float deltaTime)
    {
        var live = GameObject.World.PickVirtualCamera(Channel);
        if (!ReferenceEquals(live, ActiveCamera))
        {
            if (ActiveCamera is not null)
            {
                ActiveCamera.IsLive = false;
            }
            ActiveCamera = live;
        }
        if (live is null)
        {
            return;
        }
        live.IsLive = true;
        live.UpdatePose(deltaTime);
        Transform.SetPositionAndRotation(live.Transform.Position, live.Transform.Rotation);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = live.FieldOfView;
        }
    }
}
