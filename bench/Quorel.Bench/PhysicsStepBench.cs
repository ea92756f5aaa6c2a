using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Bench;

/// <summary>
/// One physics step with 100 character capsules walking on a box level (floor, four walls, a few crates): the
/// velocity writes a character motor makes each step, with and without each capsule's ground sphere cast.
/// The figure is the median time per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private const float StepSeconds = 0.02f;
    private HeadlessHost m_host = null!;
    private PhysicsWorld m_physics = null!;
    private readonly List<Rigidbody> m_capsules = new();
    private int m_groundMask;
    private int m_step;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(framesPerSecond: 50);
        m_host.Boot(_ => { });
        m_physics = PhysicsWorld.Of(m_host.World);
        m_groundMask = PhysicsLayers.GetMask("Ground");

        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), PhysicsLayers.Ground);
        Box("WallN", new Vector3(0f, 1.5f, 30f), new Vector3(60f, 3f, 1f), PhysicsLayers.Default);
        Box("WallS", new Vector3(0f, 1.5f, -30f), new Vector3(60f, 3f, 1f), PhysicsLayers.Default);
        Box("WallE", new Vector3(30f, 1.5f, 0f), new Vector3(1f, 3f, 60f), PhysicsLayers.Default);
        Box("WallW", new Vector3(-30f, 1.5f, 0f), new Vector3(1f, 3f, 60f), PhysicsLayers.Default);
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            Box($"Crate{i}", new Vector3(MathF.Cos(angle) * 12f, 0.75f, MathF.Sin(angle) * 12f), new Vector3(1.5f), PhysicsLayers.Ground);
        }

        for (var x = 0; x < 10; x++)
        {
            for (var z = 0; z < 10; z++)
            {
                var go = new GameObject($"Capsule{x}_{z}");
                go.Transform.Position = new Vector3(-18f + x * 4f, 0.05f, -18f + z * 4f);
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Center = new Vector3(0f, 1f, 0f);
                var rb = go.AddComponent<Rigidbody>();
                rb.Friction = 0f;
                rb.UseGravity = false;
                rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                m_capsules.Add(rb);
            }
        }
        // Settle, then walk for a while so the pairs and islands are those of a running level.
        for (var i = 0; i < 200; i++)
        {
            StepWithGroundCasts();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public long Step()
    {
        WriteVelocities();
        m_physics.Step(StepSeconds);
        return m_physics.StepCount;
    }

    [Benchmark]
    public long StepWithGroundCasts()
    {
        var grounded = 0;
        for (var i = 0; i < m_capsules.Count; i++)
        {
            var origin = m_capsules[i].Position + new Vector3(0f, 0.55f, 0f);
            if (m_physics.SphereCast(origin, 0.5f, -Vector3.UnitY, out _, 5f, m_groundMask))
            {
                grounded++;
            }
        }
        WriteVelocities();
        m_physics.Step(StepSeconds);
        return m_physics.StepCount + grounded;
    }

    // Each capsule walks at 3 m/s in a direction that turns slowly, and falls under the motor's own gravity.
    private void WriteVelocities()
    {
        m_step++;
        for (var i = 0; i < m_capsules.Count; i++)
        {
            var rb = m_capsules[i];
            var heading = i * 0.7f + m_step * 0.01f;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(MathF.Sin(heading) * 3f, v.Y - 9.81f * StepSeconds, MathF.Cos(heading) * 3f);
        }
    }

    private static void Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
