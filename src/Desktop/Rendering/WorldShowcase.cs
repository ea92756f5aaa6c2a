/*
 * Builds a self-running demo scene. Register stores Build under a name in the world's scene list,
 * and Build creates the objects, using Shape for the primitives. From then on CircleWalk moves the
 * walker on each update, carrying the look-at child that both virtual cameras follow, while
 * SteadyInput turns the main view's orbit. The minimap camera renders into a texture that an
 * overlay image shows.
 */
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// A small walled yard that shows the 3D world's parts together: a capsule walking a circle under a directional
/// light with shadows, a looping particle burst, an orbiting third-person camera, a minimap drawn by a second camera
/// into a texture, placed sounds, debug lines and a world label. The walker moves by script.
/// </summary>
public static class WorldShowcase
{
    public const string Name = "world-showcase";

    public static void Register(World world)
    {
        // Makes a repeated call for the same world do nothing instead of registering the name
        // twice.
        if (!world.Scenes.IsRegistered(Name))
        {
            world.Scenes.Register(Name, Build);
        }
    }

    private static void Build(Scene scene)
    {
        // The scene is for looking at its parts, debug lines included.
        DebugDraw.Enabled = true;

        var light = new GameObject("Sun").AddComponent<Light>();
        // Angles are in radians: a yaw of about 34 degrees and a pitch of about 52.
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        light.Intensity = 0.85f;

        Shape("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(3, 1, 3), new Color(0.36f, 0.52f, 0.32f));
        var wallColour = new Color(0.62f, 0.55f, 0.47f);
        // Each box's centre height is half its y scale, which rests a unit cube on y = 0: 1 for
        // these walls, 0.6 for the crate.
        Shape("Wall North", PrimitiveShape.Box, new Vector3(0, 1, 15), new Vector3(30, 2, 0.6f), wallColour);
        Shape("Wall South", PrimitiveShape.Box, new Vector3(0, 1, -15), new Vector3(30, 2, 0.6f), wallColour);
        Shape("Wall East", PrimitiveShape.Box, new Vector3(15, 1, 0), new Vector3(0.6f, 2, 30), wallColour);
        Shape("Wall West", PrimitiveShape.Box, new Vector3(-15, 1, 0), new Vector3(0.6f, 2, 30), wallColour);
        Shape("Pillar", PrimitiveShape.Cylinder, new Vector3(-6, 1.5f, 6), new Vector3(1, 1.5f, 1), new Color(0.8f, 0.8f, 0.85f));
        Shape("Crate", PrimitiveShape.Box, new Vector3(7, 0.6f, -5), new Vector3(1.2f), new Color(0.7f, 0.45f, 0.2f));

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 0.3f, 0);
        Shape("Basin", PrimitiveShape.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.15f, 1.6f), new Color(0.5f, 0.5f, 0.55f));
        var sparks = fountain.AddComponent<ParticleSystem>();
        sparks.Looping = true;
        sparks.Duration = 1.5f;
        // The burst adds 80 particles at the start of a loop, and the steady rate adds about 45
        // more over the 1.5 seconds.
        sparks.Bursts.Add(new ParticleBurst(0f, 80));
        sparks.RateOverTime = 30f;
        sparks.StartLifetime = new FloatRange(1f, 1.6f);
        sparks.StartSpeed = new FloatRange(3f, 6f);
        sparks.StartSize = new FloatRange(0.25f, 0.45f);
        sparks.EndSizeFactor = 0.3f;
        sparks.ConeAngle = 30f;
        sparks.Gravity = new Vector3(0, -6f, 0);
        sparks.StartColor = new Color(1f, 0.85f, 0.2f);
        // Alpha ends at 0, so sparks fade out instead of vanishing at full strength.
        sparks.EndColor = new Color(1f, 0.15f, 0.05f, 0f);
        sparks.Seed = 11;
        sparks.PlayOnEnable = true;
        var hiss = fountain.AddComponent<AudioSource>();
        hiss.Clip = AudioClip.Load("ambience-loop");
        hiss.Loop = true;
        hiss.Volume = 0.3f;
        hiss.SpatialBlend = 1f;
        hiss.MinDistance = 3f;
        hiss.PlayOnEnable = true;

        // Matches CircleWalk's position at angle 0, (5, 1, 0), so the walker does not jump on its
        // first update.
        var walker = Shape("Walker", PrimitiveShape.Capsule, new Vector3(5, 1, 0), Vector3.One, Color.White);
        // The null-forgiving operator relies on Shape adding a MeshRenderer to whatever it
        // creates.
        var body = walker.GetComponent<MeshRenderer>()!;
        body.Materials.Add(new Material("Walker_skin", new Color(0.95f, 0.75f, 0.6f)));
        var nose = Shape("Nose", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.25f), Color.White, walker.Transform);
        // Parented to the walker, the nose turns with it and shows which way it faces. Shape
        // placed it at the parent's origin until this line.
        nose.Transform.LocalPosition = new Vector3(0, 0.5f, 0.5f);
        nose.GetComponent<MeshRenderer>()!.Materials.Add(new Material("Walker_nose", new Color(0.85f, 0.3f, 0.3f)));
        // Neither looping nor set to play on enable: CircleWalk finds this source on its own
        // object and triggers each step.
        var steps = walker.AddComponent<AudioSource>();
        steps.Clip = AudioClip.Load("footstep");
        steps.SpatialBlend = 1f;
        walker.AddComponent<CircleWalk>();
        // Both virtual cameras aim here, half a unit above the walker's centre, and move with it
        // because it is a child.
        var lookAt = new GameObject("Walker's look-at point", walker.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var label = new GameObject("Label", walker.Transform).AddComponent<WorldText>();
        label.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        label.Text = "walker";
        label.Color = new Color(1f, 1f, 0.6f);

        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        main.AddComponent<AudioListener>();
        var player = new GameObject("Player Camera").AddComponent<VirtualCamera>();
        player.Follow = lookAt.Transform;
        player.LookAt = lookAt.Transform;
        player.FieldOfView = 55f;
        var orbit = player.GameObject.AddComponent<OrbitalFollow>();
        orbit.Offset = new Vector3(0, 5f, -11f);
        orbit.HorizontalAxis.Value = -30f;
        orbit.HorizontalAxis.MaxSpeed = 40f;
        // The provider sits on the same object as the orbit and stands in for player input, so the
        // view turns unattended.
        orbit.HorizontalAxis.InputProvider = player.GameObject.AddComponent<SteadyInput>();

        // Shared by two objects: the minimap camera draws into it and the overlay image below
        // displays it.
        var minimapTexture = new RenderTexture(220, 220);
        var minimap = new GameObject("Minimap Camera");
        var minimapCamera = minimap.AddComponent<Camera>();
        minimapCamera.TargetTexture = minimapTexture;
        minimapCamera.ClearColor = new Color(0.08f, 0.1f, 0.14f);
        // The brain and the virtual camera below must use the same channel. The main pair leaves
        // its channel at the default, which keeps the two views apart.
        minimap.AddComponent<CameraBrain>().Channel = 1;
        var minimapView = new GameObject("Minimap View").AddComponent<VirtualCamera>();
        minimapView.Channel = 1;
        minimapView.Follow = lookAt.Transform;
        minimapView.LookAt = lookAt.Transform;
        // The view is almost straight down. The small z offset keeps the view direction from being
        // exactly parallel to the up axis, where a look rotation has no defined heading.
        minimapView.FollowOffset = new Vector3(0, 28f, -0.01f);
        var minimapImage = new GameObject("Minimap").AddComponent<OverlayImage>();
        minimapImage.Texture = minimapTexture;
        // Right-aligned with a 24 pixel margin: on a 1280 wide screen x is 1280 - 220 - 24 = 1036.
        // It is worked out once, so a later change of width does not move it.
        minimapImage.Position = new Vector2(Screen.Width - minimapTexture.Width - 24, 24);
        minimapImage.Border = 3;

        var caption = new GameObject("Caption").AddComponent<OverlayText>();
        caption.Text = "Quorel - world showcase";
        caption.Size = 28;
    }

    /// <summary>
    /// Position and scale are local to the parent; without a parent they are world values.
    /// </summary>
    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, Transform? parent = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return obj;
    }

    /// <summary>Walks its object round a circle about the origin, facing the way it goes, with a footstep now and then.</summary>
    private sealed class CircleWalk : Behaviour
    {
        private const float Radius = 5f;
        /// <summary>
        /// Units per second along the circle. Divided by the radius it gives 0.4 radians per
        /// second, or a lap in about 15.7 seconds.
        /// </summary>
        private const float Speed = 2f;
        private float m_angle;
        /// <summary>
        /// Seconds since the last footstep was played.
        /// </summary>
        private float m_sinceStep;

        protected override void OnUpdate()
        {
            m_angle += Speed / Radius * Time.DeltaTime;
            var position = new Vector3(MathF.Cos(m_angle) * Radius, 1f, MathF.Sin(m_angle) * Radius);
            // The derivative of the position by angle, already of unit length. At angle 0 the
            // walker stands at x = 5 and heads along +Z.
            var heading = new Vector3(-MathF.Sin(m_angle), 0f, MathF.Cos(m_angle));
            Transform.SetPositionAndRotation(position, Rotations.Look(heading, Vector3.UnitY));
            // Raised slightly off the ground so the circle does not flicker against the plane at y
            // = 0.
            DebugDraw.Circle(new Vector3(0, 0.02f, 0), Radius, Vector3.UnitY, new Color(1f, 1f, 1f, 0.6f));
            DebugDraw.Line(position, position + heading * 1.5f, Color.Red);
            m_sinceStep += Time.DeltaTime;
            // At 2 units per second this is a step every 0.9 units or so. The reset drops any
            // excess time, so one long frame plays a single step. Without an audio source the
            // timer is not reset.
            if (m_sinceStep >= 0.45f && GetComponent<AudioSource>() is { } steps)
            {
                m_sinceStep = 0f;
                steps.Play();
            }
        }
    }

    /// <summary>A slow, steady push on the orbit: the camera circles the walker on its own.</summary>
    private sealed class SteadyInput : Behaviour, IAxisInputProvider
    {
        /// <summary>
        /// A constant half push on axis 0, the one that turns the orbit; other axes stay still.
        /// </summary>
        public float GetAxisValue(int axis) => axis == 0 ? 0.5f : 0f;
    }
}
