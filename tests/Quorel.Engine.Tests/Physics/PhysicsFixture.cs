using System.Numerics;
using Quorel.Engine.Physics;
using Quorel.Tests.Support;

namespace Quorel.Engine.Tests.Physics;

/// <summary>A headless world at 50 frames per second with a 0.02 s step: one physics step per frame.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    private readonly LogCapture m_log = StrictLog.Begin();

    protected PhysicsTestBase()
    {
        Host = new HeadlessHost(framesPerSecond: 50);
        Host.Boot(_ => { });
        Host.World.Clock.FixedDeltaTime = 0.02f;
        Physics = PhysicsWorld.Of(Host.World);
    }

    protected HeadlessHost Host { get; }

    protected PhysicsWorld Physics { get; }

    public void Dispose()
    {
        m_log.EndAfter(Host.Dispose);
        GC.SuppressFinalize(this);
    }

    /// <summary>Allows (and requires) a log entry of this severity holding the fragment.</summary>
    protected void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    protected void Steps(int count) => Host.RunFrames(count);

    /// <summary>A 20 x 1 x 20 box whose top face is at y = 0, on the "Ground" layer.</summary>
    protected BoxCollider Ground(float top = 0f, string name = "Ground")
    {
        var go = new GameObject(name) { Layer = PhysicsLayers.Ground };
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    protected static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = PhysicsLayers.Default, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A character-like body: capsule 2 m tall with its feet at the object's position, upright, no friction.</summary>
    protected static Rigidbody Capsule(string name, Vector3 feet, int layer = PhysicsLayers.Default, bool kinematic = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = feet;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Friction = 0f;
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        return rb;
    }

    protected static SphereCollider SphereTrigger(string name, Vector3 position, float radius, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return sphere;
    }
}

public sealed record SeenCollision(Collider Collider, ContactPoint[] Contacts, Vector3 RelativeVelocity);

/// <summary>Writes every trigger and collision callback it gets as "object:Kind:other".</summary>
public sealed class ContactRecorder : Behaviour, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = new();

    /// <summary>What each collision enter said; the event itself is lent for the callback only.</summary>
    public List<SeenCollision> Collisions { get; } = new();

    public Action<Collider>? OnEnter;

    public void OnTriggerEnter(Collider other)
    {
        Events.Add($"{Name}:Enter:{other.Name}");
        OnEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => Events.Add($"{Name}:Stay:{other.Name}");

    public void OnTriggerExit(Collider other) => Events.Add($"{Name}:Exit:{other.Name}");

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add($"{Name}:CollisionEnter:{collision.Collider.Name}");
        Collisions.Add(new SeenCollision(collision.Collider, [.. collision.Contacts], collision.RelativeVelocity));
    }

    public void OnCollisionExit(Collision collision) => Events.Add($"{Name}:CollisionExit:{collision.Collider.Name}");

    public int Count(string kind) => Events.Count(e => e.Split(':')[1] == kind);

    public string[] Take()
    {
        var copy = Events.ToArray();
        Events.Clear();
        return copy;
    }
}
