using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// A candidate view for a <see cref="CameraBrain"/>. Its pose is its own object's transform, which the rig moves
/// while the camera is live: an <see cref="OrbitalFollow"/> or <see cref="FreeLookFollow"/> on the same object places
/// it around the follow target, otherwise it keeps <see cref="FollowOffset"/> from the follow target (when set); it
/// then turns to the look-at target (when set). Of the enabled cameras of a brain's channel, the one with the highest
/// priority is live; among equals, the one enabled or re-prioritised last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private int m_priority = 10;

    [NotCloned]
    internal int m_stamp;

    public int Priority
    {
        get => m_priority;
        set
        {
            m_priority = value;
            if (IsActiveAndEnabled)
            {
                m_stamp = GameObject.World.NextVirtualCameraStamp();
            }
        }
    }

    /// <summary>Brains only pick cameras of their own channel (a minimap brain beside the main one).</summary>
    public int Channel { get; set; }

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target when no orbit part is present.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 2f, -6f);

    /// <summary>Vertical field of view in degrees handed to the brain's camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>True while a brain shows this camera.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>The orbit part on this object, if any.</summary>
    public OrbitalFollow? Orbital => GetComponent<OrbitalFollow>();

    public FreeLookFollow? FreeLook => GetComponent<FreeLookFollow>();

    /// <summary>Drops speeds and recentering progress so the next update starts afresh from the targets.</summary>
    public void ForgetPreviousState()
    {
        Orbital?.ForgetPreviousState();
        FreeLook?.ForgetPreviousState();
    }

    /// <summary>Puts the camera at a pose now; an orbit part takes its angle from the position so it stays there.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Follow is not null && !Follow.IsDestroyed)
        {
            Orbital?.AlignTo(Follow.Position, position);
            FreeLook?.AlignTo(Follow.Position, position);
        }
    }

    /// <summary>Moves the camera for <paramref name="deltaTime"/> seconds of rig time.</summary>
    internal void UpdatePose(float deltaTime)
    {
        var follow = Follow is { IsDestroyed: false } f ? f : null;
        var lookAt = LookAt is { IsDestroyed: false } l ? l : null;
        var position = Transform.Position;
        if (follow is not null)
        {
            if (Orbital is { IsActiveAndEnabled: true } orbital)
            {
                position = orbital.Place(follow, deltaTime);
            }
            else if (FreeLook is { IsActiveAndEnabled: true } freeLook)
            {
                position = freeLook.Place(follow, deltaTime);
            }
            else
            {
                position = follow.Position + FollowOffset;
            }
        }
        var rotation = Transform.Rotation;
        if (lookAt is not null)
        {
            rotation = Rotations.Look(lookAt.Position - position, Vector3.UnitY);
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    internal override void OnEngineEnabled()
    {
        var world = GameObject.World;
        m_stamp = world.NextVirtualCameraStamp();
        world.VirtualCameraList.Add(this);
    }

    internal override void OnEngineDisabled()
    {
        GameObject.World.VirtualCameraList.Remove(this);
        IsLive = false;
    }
}
