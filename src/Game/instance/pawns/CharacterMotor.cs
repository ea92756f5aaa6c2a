using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>Tunables of a motor; several may be stacked by priority.</summary>
public sealed class CharacterMotorParams
{
    public float GravityScale = 1;
    public float GroundSnapDistance = 0.2f;
    public float InAirAcceleration = 99;
    public float InAirSpeed = 1;
    public float JumpHeight = 2;
    public float JumpBufferTime = 0.2f;
    public float JumpCooldown = 0.2f;
    public float CoyoteTime = 0.1f;
}

/// <summary>
/// Finds the ground under a body with a sphere cast against the ground layers.
/// </summary>
/// <summary>How a level collider's surface holds a walker; the ground sensor reports it for the ground it finds.</summary>
public sealed class SurfaceDetails : Behaviour
{
    public float DynamicFriction = 1f;
    public float StaticFriction = 1f;
}

public sealed class GroundSensor : Behaviour
{
    private const float MaxCastDistance = 5f;

    public bool AutomaticUpdate { get; set; } = true;

    public float Radius { get; set; } = 0.5f;

    public float Lookback { get; set; } = 0.05f;

    public float NearGroundCheckDistance { get; set; } = 0.5f;

    public float MaxSlope { get; set; } = 45f;

    public int GroundLayerMask { get; set; } = 1 << PhysicsLayers.Ground;

    public bool IsGrounded { get; private set; }

    public bool PrevIsGrounded { get; private set; }

    public bool IsNearlyGrounded { get; private set; }

    public bool GroundFound { get; private set; }

    /// <summary>This step's detection found walkable ground within reach: the only time snapping may use the outputs.</summary>
    public bool WalkableGroundFound { get; private set; }

    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    public GameObject? Ground { get; private set; }

    /// <summary>The surface the hit collider's object declares, or none.</summary>
    public SurfaceDetails? GroundSurfaceDetails { get; private set; }

    public float DistanceToGround { get; private set; }

    public Vector3 GroundPos { get; private set; }

    public Vector3 VectorToGround { get; private set; }

    public NanoTime LastGroundedTime { get; private set; }

    public NanoTime LastNotGroundedTime { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (AutomaticUpdate) DetectGround();
    }

    public void UpdateManually() => DetectGround();

    public void DetectGround()
    {
        var now = InstanceServices.Link.FrameTime;
        PrevIsGrounded = IsGrounded;
        IsGrounded = false;
        IsNearlyGrounded = false;
        WalkableGroundFound = false;
        var up = Vector3.UnitY;
        var centre = Transform.Position + up * Radius;
        var physics = PhysicsWorld.Of(GameObject.World);
        if (!physics.SphereCast(centre + up * Lookback, Radius, -up, out var hit, MaxCastDistance, GroundLayerMask))
        {
            GroundFound = false;
            LastNotGroundedTime = now;
            return;
        }
        GroundFound = true;
        GroundNormal = hit.Normal;
        Ground = hit.Collider?.GameObject;
        GroundSurfaceDetails = Ground?.GetComponent<SurfaceDetails>();
        float slope = hit.Normal.LengthSquared() > 0 ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(hit.Normal), up), -1, 1)) * 180f / MathF.PI : 0;
        if (slope > MaxSlope) return;
        var toHit = hit.Point - centre;
        var d = toHit.Length() > 0.00001f ? Vector3.Normalize(toHit) : Vector3.Zero;
        var surface = centre + d * Radius;
        DistanceToGround = (surface - hit.Point).Length();
        GroundPos = hit.Point;
        VectorToGround = hit.Point - surface;
        WalkableGroundFound = true;
        if (DistanceToGround < 0.03f)
        {
            IsGrounded = true;
            IsNearlyGrounded = true;
            LastGroundedTime = now;
        }
        else if (DistanceToGround < NearGroundCheckDistance)
        {
            IsNearlyGrounded = true;
            LastNotGroundedTime = now;
        }
    }
}

/// <summary>
/// Turns a world-space move input and gravity into the velocity of the body's rigid body once per physics step,
/// and keeps the body on the ground. Walls are the physics engine's business: the body's contacts stop it.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    private readonly PriorityQueue<CharacterMotorParams> m_params = new();
    private Vector3 m_velocity;
    private Vector3 m_outsideMovement;
    private readonly List<NanoTime> m_jumpBuffer = new();
    private NanoTime m_lastJump;
    private int m_jumpCount;
    private Vector3 m_lastOutsideMovement;
    private Rigidbody? m_body;
    private GroundSensor? m_sensor;
    private Vector3 m_previousPosition;

    public CharacterMotor() => m_params.Enqueue(new CharacterMotorParams(), int.MinValue);

    public CharacterMotorParams Params => m_params.Peek()!;

    public float Speed { get; set; } = 1;

    public float SpeedModifier { get; set; } = 1;

    public bool InputEnabled { get; private set; } = true;

    public Vector3 MoveInput { get; private set; }

    public Vector3 RawMoveInput { get; private set; }

    public Vector3 WorldVelocity { get; private set; }

    public Vector3 DeltaPositionVelocity { get; private set; }

    public Vector3 SmoothDeltaPositionVelocity { get; private set; }

    /// <summary>Jump presses waiting for the ground; never more than the buffer time's worth.</summary>
    public int BufferedJumps => m_jumpBuffer.Count;

    public bool HasZeroInput => MoveInput.LengthSquared() < 0.001f;

    public bool HasNonZeroInput => !HasZeroInput;

    public event Action? Jumped;

    public void Move(Vector3 moveInput, Vector3 rawMoveInput, bool isForced)
    {
        if (!isForced && !InputEnabled) return;
        MoveInput = moveInput;
        RawMoveInput = rawMoveInput;
    }

    public void Stop() => Move(Vector3.Zero, Vector3.Zero, false);

    public void SetInputEnabled(bool enabled)
    {
        if (!enabled) Stop();
        InputEnabled = enabled;
    }

    public void Jump()
    {
        var now = InstanceServices.Link.FrameTime;
        // Presses that can no longer count are dropped, so mashing in the air cannot grow the buffer.
        m_jumpBuffer.RemoveAll(t => (now - t).AsSeconds > Params.JumpBufferTime);
        m_jumpBuffer.Add(now);
    }

    public void AddVelocity(Vector3 velocity)
    {
        if (Enabled) m_velocity += velocity;
    }

    public void SetVelocity(Vector3 velocity)
    {
        if (Enabled) m_velocity = velocity;
    }

    public Vector3 GetVelocity() => m_velocity;

    public void AddOutsideMovement(Vector3 displacement)
    {
        if (Enabled && Time.FixedDeltaTime > 0) m_outsideMovement += displacement / Time.FixedDeltaTime;
    }

    public void TeleportTo(Vector3 point)
    {
        if (Body is { } body) body.Position = point;
        Transform.Position = point;
        m_previousPosition = point;
    }

    public void MoveTo(Vector3 point) => Body?.MovePosition(point);

    public void AddOverride(CharacterMotorParams parameters, int priority) => m_params.Enqueue(parameters, priority);

    public void RemoveOverride(CharacterMotorParams parameters) => m_params.Dequeue(parameters);

    private Rigidbody? Body => m_body ??= GetComponent<Rigidbody>();

    private GroundSensor? Sensor => m_sensor ??= GetComponent<GroundSensor>();

    protected override void OnPhysicsStep()
    {
        if (Body is not { } body || Sensor is not { } sensor) return;
        float dt = Time.FixedDeltaTime;
        // In the air the motor goes on from what the body really kept: a face or an edge it rests against stops the
        // fall there instead of the fall speed growing without end.
        if (!sensor.IsGrounded && !body.IsKinematic) m_velocity = body.Velocity - m_lastOutsideMovement;
        sensor.DetectGround();
        var p = Params;
        // Snap only to ground this step's detection saw; an old vector would drag a falling body along.
        if (sensor.WalkableGroundFound && sensor.DistanceToGround > 0.001f && sensor.DistanceToGround < p.GroundSnapDistance && m_velocity.Y <= 0)
        {
            body.MovePosition(body.Position + sensor.VectorToGround);
        }
        float speed = Speed * SpeedModifier;
        var gravity = PhysicsWorld.Of(GameObject.World).Gravity;
        if (sensor.IsGrounded)
        {
            if (!sensor.PrevIsGrounded) m_velocity -= sensor.GroundNormal * Vector3.Dot(m_velocity, sensor.GroundNormal);
            if (MoveInput.LengthSquared() < 1e-10f)
            {
                m_velocity = new Vector3(0, m_velocity.Y > 0 ? m_velocity.Y : 0, 0);
            }
            else
            {
                var v = MoveInput - sensor.GroundNormal * Vector3.Dot(MoveInput, sensor.GroundNormal);
                v *= speed;
                if (v.Length() > speed) v = Vector3.Normalize(v) * speed;
                m_velocity = v;
            }
        }
        else
        {
            // Leaving the ground over a crest or a step's edge is no jump: the climb along the slope ends there.
            if (sensor.PrevIsGrounded && m_jumpCount == 0 && m_velocity.Y > 0) m_velocity.Y = 0;
            if (MoveInput.LengthSquared() >= 1e-10f)
            {
                // Air control reaches the air speed but never brakes a faster jump or fall.
                var horizontal = new Vector2(m_velocity.X, m_velocity.Z);
                float limit = MathF.Max(p.InAirSpeed, horizontal.Length());
                horizontal += new Vector2(MoveInput.X, MoveInput.Z) * p.InAirAcceleration * dt;
                if (horizontal.Length() > limit) horizontal = Vector2.Normalize(horizontal) * limit;
                m_velocity = new Vector3(horizontal.X, m_velocity.Y, horizontal.Y);
            }
        }
        if (InputEnabled) HandleJump(sensor, p, gravity.Y);
        if (!sensor.IsGrounded) m_velocity += gravity * dt * p.GravityScale;
        WorldVelocity = m_velocity + m_outsideMovement;
        body.Velocity = WorldVelocity;
        m_lastOutsideMovement = m_outsideMovement;
        m_outsideMovement = Vector3.Zero;
        var position = body.Position;
        if (dt > 0) DeltaPositionVelocity = (position - m_previousPosition) / dt;
        SmoothDeltaPositionVelocity += (DeltaPositionVelocity - SmoothDeltaPositionVelocity) * 0.5f;
        m_previousPosition = position;
    }

    private void HandleJump(GroundSensor sensor, CharacterMotorParams p, float gravityY)
    {
        if (sensor.IsGrounded && m_jumpCount > 0)
        {
            m_jumpCount = 0;
            return;
        }
        var now = InstanceServices.Link.FrameTime;
        if ((now - m_lastJump).AsSeconds < p.JumpCooldown) return;
        if ((now - sensor.LastGroundedTime).AsSeconds > p.CoyoteTime || m_jumpCount > 0) return;
        // A loop, not RemoveAll: the lambda's captures were allocated on every call, even with nothing buffered.
        for (int i = m_jumpBuffer.Count - 1; i >= 0; i--)
        {
            if ((now - m_jumpBuffer[i]).AsSeconds > p.JumpBufferTime) m_jumpBuffer.RemoveAt(i);
        }
        if (m_jumpBuffer.Count == 0) return;
        // Upward or no gravity has no jump height to reach.
        if (gravityY >= 0) return;
        m_jumpBuffer.RemoveAt(0);
        m_velocity.Y += MathF.Sqrt(-2f * p.JumpHeight * gravityY);
        m_jumpCount++;
        m_lastJump = now;
        Jumped?.Invoke();
    }
}
