using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>One camera the match can be seen through, with its orbit speed.</summary>
public sealed class DebugCameraContainer
{
    public VirtualCamera? VirtualCamera;
    public string DebugString = string.Empty;
    public float FreeCamVelocity = 180f;
    public OrbitalFollow? OrbitalTransposer;
}

/// <summary>
/// The match camera: a third-person orbit camera on the observed pawn's look-at point, through the engine's camera
/// rig. Drags (and the desktop keys) orbit it; while the stick points sideways it swings behind the character on its
/// own; its yaw turns stick input into world directions.
/// </summary>
public sealed class IngameCamera : SingletonBehaviour<IngameCamera>, IAxisInputProvider
{
    public const float FrontDeadZone = 10f;
    public const float BackDeadZone = 5f;
    public const float FrontEdgeRotationTime = 1f;
    public const float BackEdgeRotationTime = 1f;
    public const float FrontEdgeDelay = 0.75f;
    public const float BackEdgeDelay = 3f;
    public const float ConeResetTime = 4f;
    public const float SkillActivationDelay = 1f;

    /// <summary>How far in front of a wall the camera stops when the wall stands between it and the character.</summary>
    public const float WallMargin = 0.3f;

    public VirtualCamera? m_minimapCamera;
    public CameraBrain? m_brain;
    public List<DebugCameraContainer> m_cameras = new();
    public int m_selectedIndex;

    /// <summary>A level piece no longer than this on either side of its footprint is faded rather than bringing the camera in.</summary>
    public const float SmallPiece = 2.5f;

    /// <summary>How far the camera keeps from any wall: a little more than its near view's corners reach.</summary>
    public const float CameraRadius = 0.5f;

    /// <summary>Brought in nearer the look-at point than this, the camera rises by the difference.</summary>
    public const float CloseDistance = 1.5f;

    /// <summary>Metres the camera rises for each metre it is brought nearer than <see cref="CloseDistance"/>.</summary>
    public const float RiseRate = 1.5f;

    // Looking down, the view goes at least this far ahead for each metre down (60 degrees at the steepest), so
    // a camera over the pawn still shows the way ahead.
    private const float SteepestLook = 0.58f;

    /// <summary>How fast (m/s) the camera goes back out once a wall is out of the way.</summary>
    public const float ReturnSpeed = 8f;

    /// <summary>Another body nearer the camera than this on the ground plane is faded: it would fill the view.</summary>
    public const float CrowdReach = 3f;

    // The layers of walls and props: not the floor, the loot spheres or the ragdolls' bones.
    private const int SolidLayers = (1 << PhysicsLayers.Default) | (1 << PhysicsLayers.QualifiedPlayer);

    /// <summary>Half the width of the beam tested between the pawn and the camera.</summary>
    public const float BeamRadius = 0.3f;

    // The beam's rays: its axis and four around it, in units of the beam radius (side, up).
    private static readonly Vector2[] s_beams = [Vector2.Zero, Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];

    private readonly RaycastHit[] m_hits = new RaycastHit[16];
    // Room for a corridor's worth of faded parts and a crowd's bodies, so a camera moving among walls and
    // fighters allocates nothing.
    private readonly Dictionary<MeshRenderer, ShadowCasting> m_faded = new(512);
    private readonly HashSet<MeshRenderer> m_fadeNow = new(512);
    private readonly List<MeshRenderer> m_unfade = new(512);
    // The small pieces the beams met this frame, each with the nearest fraction of the way to the camera it stands at.
    private readonly List<(Collider Collider, float Fraction)> m_pieces = new(64);
    // How far the camera stood from the look-at point last frame; negative when it has not been placed yet.
    private float m_heldDistance = -1f;
    private readonly HashSet<Pawn> m_pawnsNow = new(16);
    private readonly List<MeshRenderer> m_scratch = new(256);
    private DebugCameraContainer? m_current;
    private bool m_invertX;
    private bool m_invertY;
    private bool m_snapshotting;
    private bool m_followCam = true;
    private bool m_joystickFollowLock = true;
    private Vector2 m_dragDelta;
    private bool m_snapshotTaken;
    private float m_snapshotYaw;
    private float m_orbitDelay = 2f;
    private float m_orbitDelayCounter;
    private bool m_delayCounting;
    private float m_skillDelay;
    private float m_coneResetCounter;
    private bool m_joystickReleased = true;
    private bool m_allowRigUpdate;

    /// <summary>The player virtual camera: the current container's.</summary>
    public VirtualCamera? m_playerCamera;

    public Pawn? Target { get; private set; }

    public bool ManualAim { get; private set; }

    public bool Rotating { get; private set; }

    public bool DelayCounting => m_delayCounting;

    public float OrbitDelay => m_orbitDelay;

    public float OrbitDelayCounter => m_orbitDelayCounter;

    public string LastResetReason { get; private set; } = string.Empty;

    public string DebugText { get; private set; } = string.Empty;

    public DebugCameraContainer? Current => m_current;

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

    protected override void OnEnabled()
    {
        m_selectedIndex = Setting("DebugIngameCamera", m_selectedIndex);
        m_invertX = Setting("DebugInvertCameraX", 0) == 1;
        m_invertY = Setting("DebugInvertCameraY", 0) == 1;
        m_snapshotting = Setting("DebugSnapshotting", 0) == 1;
        m_followCam = Setting("DebugFollowCam", 1) == 1;
        m_joystickFollowLock = Setting("DebugJoystickFollowLock", 1) == 1;
        if (m_selectedIndex < 0 || m_selectedIndex >= m_cameras.Count) m_selectedIndex = 0;
        m_current = m_cameras.Count > 0 ? m_cameras[m_selectedIndex] : null;
        m_playerCamera = m_current?.VirtualCamera ?? m_playerCamera;
        if (m_playerCamera != null) m_playerCamera.Enabled = false;
        m_allowRigUpdate = false;
        if (m_brain != null) m_brain.UpdateMode = CameraUpdateMode.PhysicsStep;
        SettingsManager.OnCameraModeChanged += OnCameraModeChanged;
        PlayerSystem.OnSpawnPawn += OnSpawnPawn;
        MatchSystem.OnMatchStateChanged += OnMatchStateChanged;
        Observer.OnObservedPawnChanged += OnObservedPawnChanged;
        CameraControls.OnCameraDrag += OnCameraDrag;
        CameraControls.OnCameraDragEnd += OnCameraDragEnd;
        OnCameraModeChanged();
        // Joined a match already under way: its own pawn is there before the camera.
        if (Observer.Instance?.ObservedPawn is { } observed) OnSpawnPawn(observed);
    }

    protected override void OnDisabled()
    {
        SettingsManager.OnCameraModeChanged -= OnCameraModeChanged;
        PlayerSystem.OnSpawnPawn -= OnSpawnPawn;
        MatchSystem.OnMatchStateChanged -= OnMatchStateChanged;
        Observer.OnObservedPawnChanged -= OnObservedPawnChanged;
        CameraControls.OnCameraDrag -= OnCameraDrag;
        CameraControls.OnCameraDragEnd -= OnCameraDragEnd;
        FadeNothing();
    }

    private static int Setting(string key, int fallback) => StoredSettings.GetInt(key, fallback);

    private static bool ThirdPerson => Settings.Instance?.ThirdPersonCamera ?? true;

    private void OnCameraModeChanged()
    {
        if (m_playerCamera != null) m_playerCamera.Enabled = ThirdPerson && m_allowRigUpdate;
    }

    private void OnSpawnPawn(Pawn pawn)
    {
        if (m_playerCamera != null) m_playerCamera.Enabled = ThirdPerson;
        if (m_minimapCamera != null) m_minimapCamera.Enabled = true;
        m_allowRigUpdate = true;
        if (m_brain != null) m_brain.UpdateMode = CameraUpdateMode.Manual;
        // The observer may hear of the spawn before or after the camera: both paths place the camera.
        if (Observer.Instance is { } observer ? pawn.ID == observer.ObservedPawnID : pawn is LocalPawn) PlaceBehind(pawn);
    }

    private void OnObservedPawnChanged(int oldID, int newID)
    {
        if (PlayerSystem.Instance?.Pawns.TryGetValue(newID, out var pawn) == true && pawn.IsAlive())
        {
            var point = LookAtPoint(pawn);
            foreach (var container in m_cameras)
            {
                if (container.VirtualCamera is not { } camera) continue;
                camera.Follow = point;
                camera.LookAt = point;
                camera.ForgetPreviousState();
                if (camera.Orbital is { } orbital)
                {
                    container.OrbitalTransposer = orbital;
                    orbital.HorizontalAxis.InputProvider = this;
                    orbital.HorizontalAxis.AccelerationTime = 0.06f;
                    orbital.HorizontalAxis.DecelerationTime = 0.06f;
                    orbital.HorizontalAxis.MaxSpeed = container.FreeCamVelocity;
                }
                else if (camera.FreeLook is { } freeLook)
                {
                    freeLook.HorizontalAxis.InputProvider = this;
                    freeLook.VerticalAxis.InputProvider = this;
                }
            }
            FollowMinimap(point);
            if (m_allowRigUpdate) PlaceBehind(pawn);
        }
        DisableOwnBody();
    }

    // The look-at point turns with the body's heading only, so recentering swings toward where the body faces.
    private static Transform LookAtPoint(Pawn pawn)
    {
        var point = pawn.CameraLookAt ?? pawn.Transform;
        if (point != pawn.Transform)
        {
            var forward = pawn.Transform.Forward;
            point.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }
        return point;
    }

    /// <summary>Puts the camera straight behind the pawn, at its current distance, at once.</summary>
    private void PlaceBehind(Pawn pawn)
    {
        Target = pawn;
        m_heldDistance = -1f;
        var point = LookAtPoint(pawn);
        DisableOwnBody();
        if (m_playerCamera != null)
        {
            m_playerCamera.Follow = point;
            m_playerCamera.LookAt = point;
            m_playerCamera.ForgetPreviousState();
            float distance = (m_playerCamera.Transform.Position - point.Position).Length();
            if (distance < 1e-3f) distance = m_playerCamera.Orbital?.Offset.Length() ?? m_playerCamera.FollowOffset.Length();
            var behind = point.Position - point.Forward * distance;
            m_playerCamera.ForceCameraPosition(behind, Rotations.Look(point.Right, Vector3.UnitY));
        }
        FollowMinimap(point);
        if (m_allowRigUpdate && ThirdPerson) m_brain?.ManualUpdate();
    }

    private void FollowMinimap(Transform point)
    {
        if (m_minimapCamera == null) return;
        m_minimapCamera.Follow = point;
        m_minimapCamera.LookAt = point;
        m_minimapCamera.ForgetPreviousState();
    }

    // The camera object's own body must neither fall nor push pawns.
    private void DisableOwnBody()
    {
        if (m_brain == null) return;
        if (m_brain.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (m_brain.GetComponent<Collider>() is { } collider) collider.Enabled = false;
    }

    private void OnMatchStateChanged(Proto.MatchState state)
    {
        if (state.Phase != Proto.MatchPhase.WaitingForPlayers) return;
        if (m_playerCamera != null) m_playerCamera.Enabled = false;
        if (m_minimapCamera != null) m_minimapCamera.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (MatchSystem.Instance?.MatchState != null) DebugText = string.Empty;
        if (m_brain == null || !m_allowRigUpdate || !ThirdPerson) return;
        m_brain.ManualUpdate();
        if (Target is not { } pawn || !pawn.IsAlive())
        {
            FadeNothing();
            return;
        }
        KeepInView(pawn);
    }

    /// <summary>
    /// Keeps the pawn in sight and the camera in the open: walls between the pawn and the camera bring it in in
    /// front of them; small pieces (a door post, a pillar, a crate) and other bodies in the way are faded instead,
    /// unless the camera itself would stand in one; a camera brought in close rises over the pawn; a wall beside
    /// the camera pushes it off, so the view never shows a wall from inside. Both the head and the feet count,
    /// each along a beam as wide as the camera's near view, not a thin ray. Others standing right at the camera
    /// are faded too.
    /// </summary>
    private void KeepInView(Pawn pawn)
    {
        var focus = (pawn.CameraLookAt ?? pawn.Transform).Position;
        var wanted = m_brain!.Transform.Position;
        var feet = pawn.Transform.Position + Vector3.UnitY * 0.3f;
        m_fadeNow.Clear();
        m_pieces.Clear();
        m_pawnsNow.Clear();
        float distance = Vector3.Distance(focus, wanted);
        float keep = MathF.Min(Clearance(focus, wanted, pawn), Clearance(feet, wanted, pawn));
        // A small piece is faded only while the camera stands clear of it; otherwise the camera comes in before it.
        for (int round = 0; round < 3; round++)
        {
            var at = focus + (wanted - focus) * keep;
            float before = keep;
            foreach (var (collider, fraction) in m_pieces)
            {
                if (fraction >= keep || !collider.IsAlive()) continue;
                if (Vector3.DistanceSquared(collider.ClosestPoint(at), at) < CameraRadius * CameraRadius)
                    keep = MathF.Max(0f, fraction - WallMargin / MathF.Max(distance, 1e-3f));
            }
            if (keep == before) break;
        }
        foreach (var (collider, fraction) in m_pieces)
        {
            if (fraction >= keep || !collider.IsAlive()) continue;
            collider.GameObject.GetComponentsInChildren(false, m_scratch);
            foreach (var renderer in m_scratch) m_fadeNow.Add(renderer);
        }
        // Out again only gradually, so a post the beam brushes does not make the view jump.
        float held = keep * distance;
        if (m_heldDistance >= 0f && held > m_heldDistance) held = MathF.Min(held, m_heldDistance + ReturnSpeed * Time.DeltaTime);
        m_heldDistance = held;
        var camera = distance < 1e-3f ? wanted : focus + (wanted - focus) / distance * held;
        camera = Rise(camera, held);
        camera = StandOff(camera, pawn);
        if (camera != wanted)
        {
            m_brain.Transform.Position = camera;
            m_brain.Transform.Rotation = Aim(camera, focus, m_brain.Transform.Forward);
        }
        FadeCrowd(camera, pawn);
        // Pulled in close (its back to a wall) the camera stands over the pawn: its own head and shoulders would
        // fill the view, so the body goes, its shadow staying to show where it stands.
        if (held < CloseDistance) FadePawn(pawn);
        m_unfade.Clear();
        foreach (var renderer in m_faded.Keys)
        {
            if (!m_fadeNow.Contains(renderer)) m_unfade.Add(renderer);
        }
        foreach (var renderer in m_unfade)
        {
            if (renderer.IsAlive()) renderer.ShadowCasting = m_faded[renderer];
            m_faded.Remove(renderer);
        }
        m_unfade.Clear();
        foreach (var renderer in m_fadeNow)
        {
            if (m_faded.ContainsKey(renderer)) continue;
            m_faded[renderer] = renderer.ShadowCasting;
            renderer.SetVisible(false);
        }
    }

    // The camera moved off the rig's place still turns by the rig's yaw (the stick's directions must not shift as
    // it slides along a wall) and tips down toward the look-at point, never straight down.
    private static Quaternion Aim(Vector3 camera, Vector3 focus, Vector3 rigForward)
    {
        var flat = new Vector3(rigForward.X, 0, rigForward.Z);
        if (flat.LengthSquared() < 1e-8f) return Rotations.Look(focus - camera, Vector3.UnitY);
        flat = Vector3.Normalize(flat);
        var offset = focus - camera;
        float ahead = MathF.Max(Vector3.Dot(offset, flat), MathF.Abs(offset.Y) * SteepestLook);
        if (ahead < 1e-3f) ahead = 1e-3f;
        return Rotations.Look(flat * ahead + Vector3.UnitY * offset.Y, Vector3.UnitY);
    }

    // Brought in close behind the pawn (its back to a wall), the camera goes up and looks down on it rather than
    // into the back of its head, as far as nothing overhead stops it.
    private Vector3 Rise(Vector3 camera, float held)
    {
        if (held >= CloseDistance) return camera;
        float rise = (CloseDistance - held) * RiseRate;
        int count = PhysicsWorld.Of(GameObject.World).RaycastAll(camera, Vector3.UnitY, m_hits, rise + CameraRadius, SolidLayers, TriggerQuery.Ignore);
        for (int i = 0; i < count; i++)
        {
            if (m_hits[i].Collider.GetComponentInParent<Pawn>() != null) continue;
            rise = MathF.Min(rise, MathF.Max(0f, m_hits[i].Distance - CameraRadius));
            break;
        }
        return camera + Vector3.UnitY * rise;
    }

    // A wall beside the camera (the pawn walks along it, or it stands in a corner) or a beam just over it pushes
    // it off, so the near view never reaches into the stone.
    private Vector3 StandOff(Vector3 camera, Pawn viewed)
    {
        var look = (viewed.CameraLookAt ?? viewed.Transform).Position - camera;
        look.Y = 0;
        var side = look.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(look.Z, 0, -look.X)) : Vector3.UnitX;
        var back = new Vector3(-side.Z, 0, side.X);
        var physics = PhysicsWorld.Of(GameObject.World);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var direction in (ReadOnlySpan<Vector3>)[side, -side, back, -back, Vector3.UnitY])
            {
                int count = physics.RaycastAll(camera, direction, m_hits, CameraRadius, SolidLayers, TriggerQuery.Ignore);
                for (int i = 0; i < count; i++)
                {
                    var hit = m_hits[i];
                    if (hit.Collider.GetComponentInParent<Pawn>() != null || IsFadedPiece(hit.Collider)) continue;
                    camera -= direction * (CameraRadius - hit.Distance);
                    break;
                }
            }
        }
        return camera;
    }

    private bool IsFadedPiece(Collider collider)
    {
        foreach (var (piece, _) in m_pieces)
        {
            if (ReferenceEquals(piece, collider)) return true;
        }
        return false;
    }

    // Another body right at the camera fills the view with its back: it is faded while it stands there.
    private void FadeCrowd(Vector3 camera, Pawn viewed)
    {
        if (PlayerSystem.Instance is not { } players) return;
        foreach (var other in players.Pawns.Values)
        {
            if (ReferenceEquals(other, viewed) || !other.IsAlive()) continue;
            var offset = other.Transform.Position - camera;
            if (offset.X * offset.X + offset.Z * offset.Z < CrowdReach * CrowdReach) FadePawn(other);
        }
    }

    private void FadePawn(Pawn pawn)
    {
        // Gathered afresh each frame: gear and effects come and go on a body.
        if (!m_pawnsNow.Add(pawn)) return;
        pawn.GameObject.GetComponentsInChildren(false, m_scratch);
        foreach (var renderer in m_scratch)
        {
            if (renderer.IsAlive()) m_fadeNow.Add(renderer);
        }
    }

    /// <summary>Whether the camera has faded this pawn's body out this frame (in the way, at the camera, or the own one up close).</summary>
    public bool Fades(Pawn pawn) => m_pawnsNow.Contains(pawn);

    private void FadeNothing()
    {
        m_heldDistance = -1f;
        m_pawnsNow.Clear();
        foreach (var (renderer, casting) in m_faded)
        {
            if (renderer.IsAlive()) renderer.ShadowCasting = casting;
        }
        m_faded.Clear();
    }

    // Small enough to fade rather than to bring the camera in: no side of its footprint longer than SmallPiece.
    private static bool IsSmallPiece(Collider collider)
    {
        if (collider is not BoxCollider box) return collider is SphereCollider or CapsuleCollider;
        var scale = collider.Transform.LossyScale;
        return MathF.Abs(box.Size.X * scale.X) <= SmallPiece && MathF.Abs(box.Size.Z * scale.Z) <= SmallPiece;
    }

    // The fraction of the way from a point to the camera that the camera may keep before a wall; the bodies in
    // the way are marked to fade, the small pieces noted to be faded or not once the camera's place is known.
    private float Clearance(Vector3 from, Vector3 camera, Pawn viewed)
    {
        var offset = camera - from;
        float distance = offset.Length();
        if (distance < 1e-3f) return 1f;
        var along = offset / distance;
        var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY) is { } c && c.LengthSquared() > 1e-6f ? c : Vector3.UnitX);
        var up = Vector3.Cross(side, along);
        float keep = 1f;
        for (int beam = 0; beam < s_beams.Length; beam++)
        {
            var start = from + (side * s_beams[beam].X + up * s_beams[beam].Y) * BeamRadius;
            int count = PhysicsWorld.Of(GameObject.World).RaycastAll(start, along, m_hits, distance, PhysicsLayers.AllLayers, TriggerQuery.Ignore);
            for (int i = 0; i < count; i++)
            {
                var hit = m_hits[i];
                // Players, bots, monsters and objects between the pawn and the camera are faded.
                if (hit.Collider.GetComponentInParent<Pawn>() is { } body)
                {
                    if (!ReferenceEquals(body, viewed)) FadePawn(body);
                    continue;
                }
                if (hit.Collider.AttachedRigidbody is { IsKinematic: false }) continue;
                float fraction = hit.Distance / distance;
                if (IsSmallPiece(hit.Collider))
                {
                    NotePiece(hit.Collider, fraction);
                    continue;
                }
                keep = MathF.Min(keep, MathF.Max(0f, (hit.Distance - WallMargin) / distance));
                break;
            }
        }
        return keep;
    }

    private void NotePiece(Collider collider, float fraction)
    {
        for (int i = 0; i < m_pieces.Count; i++)
        {
            if (!ReferenceEquals(m_pieces[i].Collider, collider)) continue;
            if (fraction < m_pieces[i].Fraction) m_pieces[i] = (collider, fraction);
            return;
        }
        m_pieces.Add((collider, fraction));
    }

    /// <summary>A skill the server confirmed postpones the next automatic swing.</summary>
    public void OnLocalPlayerSkillActivated()
    {
        if (!Rotating) m_skillDelay += SkillActivationDelay;
    }

    private void OnCameraDrag(Vector2 delta, bool keepRecentering)
    {
        if (!keepRecentering)
        {
            if (m_current?.OrbitalTransposer is { } orbital) orbital.RecenteringEnabled = false;
            ManualAim = true;
            Rotating = false;
        }
        m_dragDelta = new Vector2(m_invertX ? delta.X : -delta.X, m_invertY ? delta.Y : -delta.Y);
    }

    private void OnCameraDragEnd()
    {
        ManualAim = false;
        Rotating = false;
        m_orbitDelayCounter = 0;
        m_dragDelta = Vector2.Zero;
    }

    /// <summary>The orbit axes' input: the last drag, and on the desktop the camera keys for the horizontal one.</summary>
    public float GetAxisValue(int axis)
    {
        float sensitivity = ((Settings.Instance?.CameraSensitivity ?? Settings.DefaultCameraSensitivity) + 0.2f) / 6f;
        switch (axis)
        {
            case 0:
                return sensitivity * m_dragDelta.X + CameraKeys();
            case 1:
                return sensitivity * m_dragDelta.Y;
            default:
                return 0;
        }
    }

    // Right turns the view to the right; silent while typing or while a dialog or the menu holds the controls.
    private static float CameraKeys()
    {
        if (HotKeys.Typing() || HotKeys.Blocked()) return 0f;
        return (Input.GetKey(DesktopKeys.CameraRight) ? 1f : 0f) - (Input.GetKey(DesktopKeys.CameraLeft) ? 1f : 0f);
    }

    /// <summary>A 2D stick or key input turned into a world direction on the ground plane by the camera's yaw.</summary>
    public static Vector3 InputToWorldVector(bool isSnapshot, Vector2 input)
    {
        var camera = Instance;
        camera?.HandleControls(input);
        float yaw = Yaw;
        if (camera != null)
        {
            if (!isSnapshot || !camera.m_snapshotting)
            {
                camera.m_snapshotTaken = false;
            }
            else if (!camera.m_snapshotTaken)
            {
                camera.m_snapshotTaken = true;
                camera.m_snapshotYaw = yaw;
            }
            else
            {
                yaw = camera.m_snapshotYaw;
            }
        }
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        // Stick up is the camera's forward, stick right its right.
        return new Vector3(input.X * cos + input.Y * sin, 0, -input.X * sin + input.Y * cos);
    }

    /// <summary>The automatic swing behind the character while the stick points sideways.</summary>
    public void HandleControls(Vector2 input)
    {
        if (ManualAim || m_current?.OrbitalTransposer is not { } orbital) return;
        // Walking by the keys on a desktop, the camera keys and the mouse turn the view: a strafe must not swing it.
        if (Joystick.AnyDown)
        {
            if (Rotating || m_delayCounting) ResetCameraState("Movement keys.");
            return;
        }
        float dt = Time.DeltaTime;
        for (int pass = 0; pass < 2; pass++)
        {
            bool nonZero = input.LengthSquared() >= 1e-10f;
            if (nonZero)
            {
                float angle = MathF.Abs(MathF.Atan2(input.X, input.Y)) * 180f / MathF.PI;
                bool inCone = angle > FrontDeadZone && angle < 180f - BackDeadZone && m_followCam;
                if (inCone || Rotating)
                {
                    float t = MathF.Abs((angle - FrontDeadZone) / (180f - BackDeadZone - FrontDeadZone));
                    m_orbitDelay = m_skillDelay + FrontEdgeDelay + t * (BackEdgeDelay - FrontEdgeDelay);
                    m_delayCounting = true;
                    if (inCone && m_orbitDelayCounter > m_orbitDelay)
                    {
                        m_skillDelay = 0;
                        Rotating = true;
                        m_coneResetCounter = 0;
                        orbital.RecenteringTime = BackEdgeRotationTime + (1 - t) * (FrontEdgeRotationTime - BackEdgeRotationTime);
                        orbital.RecenteringEnabled = true;
                    }
                    else if (Rotating && !inCone)
                    {
                        m_coneResetCounter += dt;
                        if (m_coneResetCounter > ConeResetTime) ResetCameraState("Cone Timer.");
                    }
                }
                else
                {
                    ResetCameraState(string.Empty);
                }
            }
            if (m_joystickFollowLock)
            {
                if (!nonZero && !m_joystickReleased)
                {
                    m_joystickReleased = true;
                    ResetCameraState("Joystick Released.");
                }
                else if (nonZero && m_joystickReleased)
                {
                    m_joystickReleased = false;
                    m_delayCounting = true;
                }
            }
        }
        if (m_delayCounting) m_orbitDelayCounter += dt;
    }

    public void ResetCameraState(string reason)
    {
        m_skillDelay = 0;
        m_orbitDelayCounter = 0;
        Rotating = false;
        m_delayCounting = false;
        if (m_current?.OrbitalTransposer is { } orbital)
        {
            orbital.RecenteringEnabled = false;
            orbital.CancelRecentering();
        }
        if (!string.IsNullOrEmpty(reason)) LastResetReason = reason;
    }
}
