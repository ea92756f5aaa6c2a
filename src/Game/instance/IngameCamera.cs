using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The match camera: a third-person follow camera on the observed pawn, through the engine's camera rig. Its yaw
/// turns stick input into world directions.
/// </summary>
public sealed class IngameCamera : SingletonBehaviour<IngameCamera>
{
    public VirtualCamera? m_playerCamera;
    public CameraBrain? m_brain;

    public Pawn? Target { get; private set; }

    /// <summary>The yaw, in radians, that stick input is turned by: the live camera's when one is up.</summary>
    public static float Yaw
    {
        get
        {
            var transform = Instance?.m_brain?.Transform ?? Instance?.Transform;
            if (transform == null) return 0;
            var forward = transform.Forward;
            return MathF.Atan2(forward.X, forward.Z);
        }
    }

    protected override void OnStart()
    {
        PlayerSystem.OnSpawnLocalPlayerPawn += Follow;
        if (PlayerSystem.Instance?.LocalPawn is { } pawn) Follow(pawn);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        PlayerSystem.OnSpawnLocalPlayerPawn -= Follow;
    }

    /// <summary>Follows the pawn from behind, placed there at once.</summary>
    public void Follow(Pawn pawn)
    {
        Target = pawn;
        if (m_playerCamera == null) return;
        m_playerCamera.Follow = pawn.Transform;
        m_playerCamera.LookAt = pawn.CameraLookAt ?? pawn.Transform;
        var behind = pawn.Transform.Position + Vector3.Transform(m_playerCamera.FollowOffset, pawn.Transform.Rotation);
        var look = (pawn.CameraLookAt ?? pawn.Transform).Position - behind;
        m_playerCamera.ForceCameraPosition(behind, LookRotation(look));
        m_brain?.ManualUpdate();
    }

    public void OnLocalPlayerSkillActivated()
    {
    }

    /// <summary>A 2D stick or key input turned into a world direction on the ground plane by the camera's yaw.</summary>
    public static Vector3 InputToWorldVector(bool isSnapshot, Vector2 input)
    {
        float yaw = Yaw;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        // Stick up is the camera's forward, stick right its right.
        return new Vector3(input.X * cos + input.Y * sin, 0, -input.X * sin + input.Y * cos);
    }

    private static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f) return Quaternion.Identity;
        direction = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
