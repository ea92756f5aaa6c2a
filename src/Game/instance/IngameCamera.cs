using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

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

    /// <summary>How far in front of a wall the camera stops when the wall stands between it and the character.</summary>
    public const float WallMargin = 0.3f;

    private readonly RaycastHit[] m_hits = new RaycastHit[8];

    protected override void OnStart()
    {
        // The rig is moved here, late in the frame, so walls can be kept out from between camera and character.
        if (m_brain != null) m_brain.UpdateMode = CameraUpdateMode.Manual;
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

    protected override void OnLateUpdate()
    {
        if (m_brain == null) return;
        m_brain.ManualUpdate();
        if (Target is not { } pawn || !pawn.IsAlive()) return;
        var focus = (pawn.CameraLookAt ?? pawn.Transform).Position;
        var camera = m_brain.Transform.Position;
        // Both the head and the feet must be in sight: a wall in front of either brings the camera in.
        float keep = MathF.Min(Unobstructed(focus, camera), Unobstructed(pawn.Transform.Position + Vector3.UnitY * 0.3f, camera));
        if (keep < 1f) m_brain.Transform.Position = focus + (camera - focus) * keep;
    }

    // The fraction of the way from a point to the camera that is clear of the level.
    private float Unobstructed(Vector3 from, Vector3 camera)
    {
        var offset = camera - from;
        float distance = offset.Length();
        if (distance < 1e-3f) return 1f;
        int count = PhysicsWorld.Of(GameObject.World).RaycastAll(from, offset, m_hits, distance, PhysicsLayers.AllLayers, TriggerQuery.Ignore);
        for (int i = 0; i < count; i++)
        {
            // Bodies may stand in the way; only the level's walls and props move the camera in.
            if (m_hits[i].Collider.GetComponentInParent<Pawn>() != null) continue;
            return Math.Clamp((m_hits[i].Distance - WallMargin) / distance, 0.15f, 1f);
        }
        return 1f;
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
