using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>How a rig stands and moves: its size, its stoop and the length of its stride.</summary>
/// <param name="Scale">The rig's size against a player's; moves and bobs scale with it.</param>
/// <param name="Hunch">Degrees the torso leans forward at rest (the head leans back to look ahead).</param>
/// <param name="Stride">Multiplies the swing of legs and arms.</param>
/// <param name="Pace">Multiplies the step rate.</param>
internal sealed record BodyStyle(string Key, float Scale, float Hunch, float Stride, float Pace)
{
    public static readonly BodyStyle Player = new("player", 1f, 0f, 1f, 1f);
    public static readonly BodyStyle Skeleton = new("skeleton", 1f, 24f, 0.8f, 1.1f);
    public static readonly BodyStyle Boss = new("boss", 1.9f, 16f, 0.7f, 0.7f);
}

/// <summary>
/// The animation controller of the humanoid rigs (players and monsters): "Velocity" blends idle, walk and run;
/// "Dead" falls over and stays down, and clearing it gets up; "Menu_Idle" holds a relaxed stance; "Win", "Lose",
/// "Emote" and every kit animation name are one-shot triggers; "FaceUp" and "FaceDown" are get-ups played by name.
/// Every clip poses the same set of joints, so blends and cross-fades never leave a joint behind.
/// </summary>
public static class BodyAnimations
{
    public const string Velocity = "Velocity";
    public const string Dead = "Dead";
    public const string MenuIdle = "Menu_Idle";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Emote = "Emote";
    public const string FaceUp = "FaceUp";
    public const string FaceDown = "FaceDown";
    public const string Locomotion = "Locomotion";
    public const string DeadState = "Dead";

    /// <summary>"Velocity" at which the walk and the run play alone (the pawn's speed over its top speed).</summary>
    public const float WalkVelocity = 0.4f;
    public const float RunVelocity = 1f;

    // The joints of the rig, by path below the body's root.
    public const string RigPath = "Rig";
    public const string HipsPath = "Rig/Hips";
    public const string TorsoPath = "Rig/Hips/Torso";
    public const string HeadPath = "Rig/Hips/Torso/Head";
    public const string ArmLPath = "Rig/Hips/Torso/ArmL";
    public const string ArmRPath = "Rig/Hips/Torso/ArmR";
    public const string LegLPath = "Rig/Hips/LegL";
    public const string LegRPath = "Rig/Hips/LegR";
    public const string HandRPath = "Rig/Hips/Torso/ArmR/HandR";
    public const string KneeLPath = "Rig/Hips/LegL/KneeL";
    public const string KneeRPath = "Rig/Hips/LegR/KneeR";

    /// <summary>The one-shot animations the kits name, beside "Win", "Lose" and "Emote".</summary>
    private static readonly string[] s_knownActions =
        ["Attack1", "Attack2", "Hit", "Cast", "Shoot", "ShootVolley", "Shout", "Slam", "Summon", "Cheer", "Alert", "Resurrect", "Open"];

    private static readonly Dictionary<string, AnimatorController> s_controllers = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>The trigger names of a controller: the fixed ones, the known actions and every kit's animation.</summary>
    public static IReadOnlyList<string> ActionNames()
    {
        var names = new List<string> { Win, Lose, Emote };
        names.AddRange(s_knownActions);
        foreach (var kit in GameData.Kits ?? [])
        {
            if (!string.IsNullOrEmpty(kit.Animation) && !names.Contains(kit.Animation))
            {
                names.Add(kit.Animation);
            }
        }
        return names;
    }

    /// <summary>The shared controller of a body style, built once per style and set of kit names.</summary>
    internal static AnimatorController For(BodyStyle style)
    {
        var actions = ActionNames();
        var key = style.Key + "|" + string.Join(",", actions);
        lock (s_lock)
        {
            if (!s_controllers.TryGetValue(key, out var controller))
            {
                controller = Build(style, actions);
                s_controllers[key] = controller;
            }
            return controller;
        }
    }

    /// <summary>
    /// The controller of a world object: the same parameters as a body, an idle loop, and an "Open" state that
    /// stays opened once its trigger is set (when the object has one). "FaceUp" and "FaceDown" return to idle.
    /// </summary>
    internal static AnimatorController ForObject(string key, AnimationClip idle, AnimationClip? open)
    {
        var actions = ActionNames();
        var cacheKey = "object:" + key + "|" + string.Join(",", actions);
        lock (s_lock)
        {
            if (s_controllers.TryGetValue(cacheKey, out var cached))
            {
                return cached;
            }
            var c = new AnimatorController()
                .AddParameter(Velocity, AnimatorParameterType.Float)
                .AddParameter(Dead, AnimatorParameterType.Bool)
                .AddParameter(MenuIdle, AnimatorParameterType.Bool);
            foreach (var name in actions)
            {
                c.AddParameter(name, AnimatorParameterType.Trigger);
            }
            var idleState = c.AddState("Idle", idle);
            c.AddTransition(c.AddState(FaceUp), idleState, exitTime: 1f);
            c.AddTransition(c.AddState(FaceDown), idleState, exitTime: 1f);
            if (open is not null)
            {
                c.AddTransition(null, c.AddState("Open", open), duration: 0.05f, conditions: new AnimatorCondition("Open", AnimatorConditionMode.If));
            }
            c.SetDefaultState(idleState);
            s_controllers[cacheKey] = c;
            return c;
        }
    }

    private static AnimatorController Build(BodyStyle style, IReadOnlyList<string> actions)
    {
        var c = new AnimatorController()
            .AddParameter(Velocity, AnimatorParameterType.Float)
            .AddParameter(Dead, AnimatorParameterType.Bool)
            .AddParameter(MenuIdle, AnimatorParameterType.Bool);
        foreach (var name in actions)
        {
            c.AddParameter(name, AnimatorParameterType.Trigger);
        }
        var clips = new RigClips(style);
        var locomotion = c.AddBlendState(Locomotion, Velocity,
            [new(0f, clips.Idle()), new(WalkVelocity, clips.Walk()), new(RunVelocity, clips.Run())]);
        var menu = c.AddState("MenuIdle", clips.MenuIdle());
        var dead = c.AddState(DeadState, clips.Die());
        var faceDown = c.AddState(FaceDown, clips.GetUp(faceUp: false));
        var faceUp = c.AddState(FaceUp, clips.GetUp(faceUp: true));

        var alive = new AnimatorCondition(Dead, AnimatorConditionMode.IfNot);
        c.AddTransition(null, dead, duration: 0.15f, conditions: new AnimatorCondition(Dead, AnimatorConditionMode.If));
        c.AddTransition(dead, faceDown, duration: 0.1f, conditions: alive);
        c.AddTransition(faceDown, locomotion, exitTime: 1f, duration: 0.2f);
        c.AddTransition(faceUp, locomotion, exitTime: 1f, duration: 0.2f);
        c.AddTransition(locomotion, menu, duration: 0.3f, conditions: new AnimatorCondition(MenuIdle, AnimatorConditionMode.If));
        c.AddTransition(menu, locomotion, duration: 0.3f, conditions: new AnimatorCondition(MenuIdle, AnimatorConditionMode.IfNot));
        foreach (var name in actions)
        {
            var state = c.AddState(name, clips.Action(name));
            c.AddTransition(null, state, canTransitionToSelf: true, duration: 0.08f,
                conditions: [new AnimatorCondition(name, AnimatorConditionMode.If), alive]);
            c.AddTransition(state, locomotion, exitTime: 1f, duration: 0.2f);
        }
        c.SetDefaultState(locomotion);
        return c;
    }

    /// <summary>The clips of one style. Each names the joints it moves; the rest hold their standing pose.</summary>
    private sealed class RigClips(BodyStyle style)
    {
        private readonly float m_s = style.Scale;
        private readonly float m_hunch = style.Hunch;
        private readonly float m_stride = style.Stride;
        private readonly float m_pace = style.Pace;

        private enum J
        {
            RigY, RigZ, RigPitch,
            TorsoPitch, TorsoYaw, TorsoRoll,
            HeadPitch, HeadYaw,
            ArmLPitch, ArmLRoll, ArmRPitch, ArmRRoll, ArmRPull,
            LegLPitch, LegLRoll, LegRPitch, LegRRoll,
            HandRPitch, KneeLPitch, KneeRPitch,
        }

        private static readonly (string Path, AnimatedProperty Property)[] s_channels =
        [
            (RigPath, AnimatedProperty.LocalPositionY), (RigPath, AnimatedProperty.LocalPositionZ), (RigPath, AnimatedProperty.LocalRotationX),
            (TorsoPath, AnimatedProperty.LocalRotationX), (TorsoPath, AnimatedProperty.LocalRotationY), (TorsoPath, AnimatedProperty.LocalRotationZ),
            (HeadPath, AnimatedProperty.LocalRotationX), (HeadPath, AnimatedProperty.LocalRotationY),
            (ArmLPath, AnimatedProperty.LocalRotationX), (ArmLPath, AnimatedProperty.LocalRotationZ),
            (ArmRPath, AnimatedProperty.LocalRotationX), (ArmRPath, AnimatedProperty.LocalRotationZ), (ArmRPath, AnimatedProperty.LocalPositionZ),
            (LegLPath, AnimatedProperty.LocalRotationX), (LegLPath, AnimatedProperty.LocalRotationZ),
            (LegRPath, AnimatedProperty.LocalRotationX), (LegRPath, AnimatedProperty.LocalRotationZ),
            (HandRPath, AnimatedProperty.LocalRotationX),
            (KneeLPath, AnimatedProperty.LocalRotationX), (KneeRPath, AnimatedProperty.LocalRotationX),
        ];

        // Standing pose: arms a little out from the body, the torso at its stoop, the head looking ahead.
        private float Rest(J j) => j switch
        {
            J.TorsoPitch => m_hunch,
            J.HeadPitch => -m_hunch * 0.7f,
            J.ArmLRoll => -7f,
            J.ArmRRoll => 7f,
            J.ArmLPitch or J.ArmRPitch => -m_hunch * 0.5f,
            _ => 0f,
        };

        private AnimationClip Clip(string name, float length, ClipWrap wrap, params (J Joint, AnimationCurve Curve)[] moves)
        {
            var clip = new AnimationClip(name, length, wrap);
            for (var i = 0; i < s_channels.Length; i++)
            {
                var joint = (J)i;
                var curve = Array.Find(moves, m => m.Joint == joint).Curve ?? AnimationCurve.Constant(0f, length, Rest(joint));
                clip.Add(s_channels[i].Path, s_channels[i].Property, curve);
            }
            return clip;
        }

        // A smooth loop: mean + amplitude * sin(2π (t / period + phase)), keyed with its exact slopes.
        private static AnimationCurve Wave(float period, float mean, float amplitude, float phase = 0f)
        {
            const int steps = 8;
            var keys = new Keyframe[steps + 1];
            for (var i = 0; i <= steps; i++)
            {
                var t = period * i / steps;
                var a = 2f * MathF.PI * (t / period + phase);
                var slope = amplitude * 2f * MathF.PI / period * MathF.Cos(a);
                keys[i] = new Keyframe(t, mean + amplitude * MathF.Sin(a), slope, slope);
            }
            return new AnimationCurve(keys);
        }

        // Flat-tangent keys: (time, value) pairs, eased in and out of each.
        private static AnimationCurve Keys(params (float Time, float Value)[] points) =>
            new(points.Select(p => new Keyframe(p.Time, p.Value)).ToArray());

        private (J, AnimationCurve) Offset(J joint, params (float Time, float Value)[] points) =>
            (joint, Keys(points.Select(p => (p.Time, Rest(joint) + p.Value)).ToArray()));

        public AnimationClip Idle()
        {
            const float period = 2.4f;
            return Clip("Idle", period, ClipWrap.Loop,
                (J.RigY, Wave(period, 0f, 0.012f * m_s, 0.25f)),
                (J.TorsoPitch, Wave(period, Rest(J.TorsoPitch), 1.5f)),
                (J.HeadYaw, Wave(period * 2f, 0f, 6f)),
                (J.ArmLRoll, Wave(period, Rest(J.ArmLRoll), -2f)),
                (J.ArmRRoll, Wave(period, Rest(J.ArmRRoll), 2f)));
        }

        public AnimationClip MenuIdle()
        {
            const float period = 3f;
            return Clip("MenuIdle", period, ClipWrap.Loop,
                (J.RigY, Wave(period, 0f, 0.015f * m_s, 0.25f)),
                (J.TorsoYaw, Wave(period, 8f, 3f)),
                (J.HeadYaw, Wave(period, -10f, 8f, 0.1f)),
                (J.ArmLRoll, Wave(period, -12f, -3f)),
                (J.ArmRRoll, Wave(period, 12f, 3f)),
                (J.LegLRoll, AnimationCurve.Constant(0f, period, -5f)),
                (J.LegRRoll, AnimationCurve.Constant(0f, period, 5f)));
        }

        // Legs swing in opposition, each knee folding as its foot comes through, arms against the legs; the body
        // bobs twice a stride and leans into the move.
        private AnimationClip Gait(string name, float period, float legSwing, float kneeBend, float armSwing, float bob, float lean)
        {
            period /= m_pace;
            legSwing *= m_stride;
            kneeBend *= m_stride;
            armSwing *= m_stride;
            return Clip(name, period, ClipWrap.Loop,
                (J.RigY, Wave(period / 2f, bob * 0.5f * m_s, bob * 0.5f * m_s, 0.25f)),
                (J.TorsoPitch, AnimationCurve.Constant(0f, period, Rest(J.TorsoPitch) + lean)),
                (J.TorsoYaw, Wave(period, 0f, 5f * m_stride)),
                (J.HeadPitch, AnimationCurve.Constant(0f, period, Rest(J.HeadPitch) - lean * 0.6f)),
                (J.HeadYaw, Wave(period, 0f, -4f * m_stride)),
                (J.LegLPitch, Wave(period, 0f, -legSwing)),
                (J.LegRPitch, Wave(period, 0f, legSwing)),
                (J.KneeLPitch, Wave(period, kneeBend * 0.5f, kneeBend * 0.5f, 0.3f)),
                (J.KneeRPitch, Wave(period, kneeBend * 0.5f, kneeBend * 0.5f, 0.8f)),
                (J.ArmLPitch, Wave(period, Rest(J.ArmLPitch), armSwing)),
                (J.ArmRPitch, Wave(period, Rest(J.ArmRPitch), -armSwing)));
        }

        public AnimationClip Walk() => Gait("Walk", 1.0f, 28f, 35f, 24f, 0.05f, 4f);

        public AnimationClip Run() => Gait("Run", 0.66f, 46f, 80f, 45f, 0.1f, 12f);

        // Pitches forward onto the face and lies still, arms flung out.
        public AnimationClip Die()
        {
            const float period = 0.8f;
            var lying = 0.2f * m_s;
            return Clip("Die", period, ClipWrap.ClampForever,
                (J.RigPitch, Keys((0f, 0f), (0.15f, -8f), (0.7f, 90f))),
                (J.RigY, Keys((0f, 0f), (0.7f, lying))),
                (J.RigZ, Keys((0f, 0f), (0.7f, 0.2f * m_s))),
                Offset(J.TorsoPitch, (0f, 0f), (0.6f, -m_hunch)),
                Offset(J.HeadYaw, (0f, 0f), (0.7f, 35f)),
                (J.ArmLRoll, Keys((0f, Rest(J.ArmLRoll)), (0.5f, -80f))),
                (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (0.5f, 70f))),
                (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (0.5f, -30f))),
                (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.5f, -50f))),
                (J.LegLRoll, Keys((0f, 0f), (0.6f, -12f))),
                (J.LegRRoll, Keys((0f, 0f), (0.6f, 8f))));
        }

        // From lying on the face (or the back) to standing: push up, knee under, rise.
        public AnimationClip GetUp(bool faceUp)
        {
            const float period = 1.1f;
            var sign = faceUp ? -1f : 1f;
            var lying = 0.2f * m_s;
            return Clip(faceUp ? FaceUp : FaceDown, period, ClipWrap.Once,
                (J.RigPitch, Keys((0f, 90f * sign), (0.45f, 50f * sign), (1f, 0f))),
                (J.RigY, Keys((0f, lying), (0.5f, lying * 0.6f), (1f, 0f))),
                Offset(J.TorsoPitch, (0f, 0f), (0.5f, 25f * sign), (1f, 0f)),
                Offset(J.ArmLPitch, (0f, -90f * sign), (0.4f, -60f * sign), (1f, 0f)),
                Offset(J.ArmRPitch, (0f, -90f * sign), (0.4f, -60f * sign), (1f, 0f)),
                Offset(J.LegLPitch, (0f, 0f), (0.4f, -70f * sign), (1f, 0f)),
                (J.KneeLPitch, Keys((0f, 0f), (0.4f, 80f), (1f, 0f))),
                Offset(J.LegRPitch, (0f, 0f), (0.6f, -20f * sign), (1f, 0f)));
        }

        public AnimationClip Action(string name) => name switch
        {
            "Attack1" => Swing(name),
            "Attack2" => Throw(name),
            "Hit" => Flinch(name),
            "Cast" => RaiseArms(name, 0.8f),
            "Resurrect" => RaiseArms(name, 1.2f),
            "Shoot" => Draw(name, aimUp: 0f, 0.8f),
            "ShootVolley" => Draw(name, aimUp: 45f, 1.0f),
            "Shout" => Shout(name),
            "Slam" => Slam(name),
            "Summon" => Summon(name),
            "Cheer" or Win => Cheer(name),
            Lose => Slump(name),
            "Alert" => Alert(name),
            _ => Gesture(name),
        };

        // Weapon arm up behind the head, then a fast cut down and across, the torso turning into it.
        private AnimationClip Swing(string name) => Clip(name, 0.6f, ClipWrap.Once,
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.18f, -160f), (0.34f, -10f), (0.6f, Rest(J.ArmRPitch)))),
            (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (0.18f, 25f), (0.34f, -10f), (0.6f, Rest(J.ArmRRoll)))),
            Offset(J.TorsoYaw, (0f, 0f), (0.18f, -25f), (0.34f, 30f), (0.6f, 0f)),
            Offset(J.TorsoPitch, (0f, 0f), (0.18f, -6f), (0.34f, 14f), (0.6f, 0f)),
            (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (0.2f, -45f), (0.6f, Rest(J.ArmLPitch)))),
            Offset(J.LegLPitch, (0f, 0f), (0.3f, -22f), (0.6f, 0f)),
            Offset(J.LegRPitch, (0f, 0f), (0.3f, 14f), (0.6f, 0f)));

        private AnimationClip Throw(string name) => Clip(name, 0.7f, ClipWrap.Once,
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.3f, -170f), (0.45f, -70f), (0.7f, Rest(J.ArmRPitch)))),
            Offset(J.TorsoYaw, (0f, 0f), (0.3f, -30f), (0.45f, 20f), (0.7f, 0f)),
            Offset(J.TorsoPitch, (0f, 0f), (0.3f, -10f), (0.45f, 12f), (0.7f, 0f)));

        // Knocked back: the chest and head snap back, the arms fly out, the body rocks.
        private AnimationClip Flinch(string name) => Clip(name, 0.4f, ClipWrap.Once,
            Offset(J.TorsoPitch, (0f, 0f), (0.08f, -18f), (0.4f, 0f)),
            Offset(J.HeadPitch, (0f, 0f), (0.08f, -22f), (0.4f, 0f)),
            Offset(J.ArmLRoll, (0f, 0f), (0.08f, -30f), (0.4f, 0f)),
            Offset(J.ArmRRoll, (0f, 0f), (0.08f, 30f), (0.4f, 0f)),
            (J.RigZ, Keys((0f, 0f), (0.08f, -0.12f * m_s), (0.4f, 0f))));

        // Both arms rise above the head and hold, the head looks up; the right hand keeps what it holds upright.
        private AnimationClip RaiseArms(string name, float length) => Clip(name, length, ClipWrap.Once,
            (J.HandRPitch, Keys((0f, 0f), (length * 0.3f, 150f), (length * 0.75f, 150f), (length, 0f))),
            (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (length * 0.3f, -150f), (length * 0.75f, -150f), (length, Rest(J.ArmLPitch)))),
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (length * 0.3f, -150f), (length * 0.75f, -150f), (length, Rest(J.ArmRPitch)))),
            (J.ArmLRoll, Keys((0f, Rest(J.ArmLRoll)), (length * 0.3f, -25f), (length, Rest(J.ArmLRoll)))),
            (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (length * 0.3f, 25f), (length, Rest(J.ArmRRoll)))),
            Offset(J.HeadPitch, (0f, 0f), (length * 0.3f, -20f), (length * 0.75f, -20f), (length, 0f)),
            Offset(J.TorsoPitch, (0f, 0f), (length * 0.3f, -8f), (length, 0f)),
            (J.RigY, Keys((0f, 0f), (length * 0.3f, 0.06f * m_s), (length * 0.75f, 0.06f * m_s), (length, 0f))));

        // Bow arm out in front, string hand drawn back to the chin, turned side-on; loose, then recover.
        private AnimationClip Draw(string name, float aimUp, float length) => Clip(name, length, ClipWrap.Once,
            (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (length * 0.25f, -90f - aimUp), (length * 0.75f, -90f - aimUp), (length, Rest(J.ArmLPitch)))),
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (length * 0.25f, -90f - aimUp), (length * 0.75f, -90f - aimUp), (length, Rest(J.ArmRPitch)))),
            (J.ArmRPull, Keys((0f, 0f), (length * 0.25f, 0.05f), (length * 0.6f, -0.35f), (length * 0.68f, 0f), (length, 0f))),
            (J.ArmLRoll, Keys((0f, Rest(J.ArmLRoll)), (length * 0.25f, 12f), (length * 0.75f, 12f), (length, Rest(J.ArmLRoll)))),
            Offset(J.TorsoYaw, (0f, 0f), (length * 0.25f, 25f), (length * 0.75f, 25f), (length, 0f)),
            Offset(J.HeadYaw, (0f, 0f), (length * 0.25f, -25f), (length * 0.75f, -25f), (length, 0f)));

        // Chest out, head back, arms flung wide and held: a war cry.
        private AnimationClip Shout(string name) => ArmsWide(name, 0.9f, 55f, -40f, -12f, -25f);

        // Both arms high, then down hard with a crouch: a ground pound.
        private AnimationClip Slam(string name) => Clip(name, 1.0f, ClipWrap.Once,
            (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (0.4f, -170f), (0.55f, 10f), (1f, Rest(J.ArmLPitch)))),
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.4f, -170f), (0.55f, 10f), (1f, Rest(J.ArmRPitch)))),
            Offset(J.TorsoPitch, (0f, 0f), (0.4f, -15f), (0.55f, 35f), (0.8f, 35f), (1f, 0f)),
            (J.KneeLPitch, Keys((0f, 0f), (0.55f, 40f), (0.8f, 40f), (1f, 0f))),
            (J.KneeRPitch, Keys((0f, 0f), (0.55f, 40f), (0.8f, 40f), (1f, 0f))),
            Offset(J.LegLPitch, (0f, 0f), (0.55f, -25f), (0.8f, -25f), (1f, 0f)),
            Offset(J.LegRPitch, (0f, 0f), (0.55f, -25f), (0.8f, -25f), (1f, 0f)),
            (J.RigY, Keys((0f, 0f), (0.4f, 0.12f * m_s), (0.55f, -0.15f * m_s), (0.8f, -0.15f * m_s), (1f, 0f))));

        // Arms spread high to call the dead up, face to the sky.
        private AnimationClip Summon(string name) => ArmsWide(name, 1.1f, 85f, -50f, -15f, -30f);

        // Arms out to the sides by roll and forward by pitch, the torso and head tipped back, held, then let go.
        private AnimationClip ArmsWide(string name, float length, float roll, float pitch, float lean, float look)
        {
            var (rise, hold) = (length * 0.3f, length * 0.78f);
            return Clip(name, length, ClipWrap.Once,
                (J.ArmLRoll, Keys((0f, Rest(J.ArmLRoll)), (rise, -roll), (hold, -roll), (length, Rest(J.ArmLRoll)))),
                (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (rise, roll), (hold, roll), (length, Rest(J.ArmRRoll)))),
                (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (rise, pitch), (length, Rest(J.ArmLPitch)))),
                (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (rise, pitch), (length, Rest(J.ArmRPitch)))),
                Offset(J.TorsoPitch, (0f, 0f), (rise, lean), (hold, lean), (length, 0f)),
                Offset(J.HeadPitch, (0f, 0f), (rise, look), (hold, look), (length, 0f)));
        }

        // Arms up and two hops.
        private AnimationClip Cheer(string name) => Clip(name, 1.2f, ClipWrap.Once,
            (J.ArmLPitch, Keys((0f, Rest(J.ArmLPitch)), (0.2f, -170f), (1f, -170f), (1.2f, Rest(J.ArmLPitch)))),
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.2f, -170f), (1f, -170f), (1.2f, Rest(J.ArmRPitch)))),
            (J.ArmLRoll, Keys((0f, Rest(J.ArmLRoll)), (0.2f, -20f), (1.2f, Rest(J.ArmLRoll)))),
            (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (0.2f, 20f), (1.2f, Rest(J.ArmRRoll)))),
            (J.RigY, Keys((0f, 0f), (0.3f, 0.3f * m_s), (0.5f, 0f), (0.7f, 0.3f * m_s), (0.9f, 0f))),
            Offset(J.HeadPitch, (0f, 0f), (0.3f, -20f), (1.2f, 0f)));

        private AnimationClip Slump(string name) => Clip(name, 1.4f, ClipWrap.Once,
            Offset(J.TorsoPitch, (0f, 0f), (0.4f, 35f), (1.1f, 35f), (1.4f, 0f)),
            Offset(J.HeadPitch, (0f, 0f), (0.4f, 30f), (1.1f, 30f), (1.4f, 0f)),
            (J.RigY, Keys((0f, 0f), (0.4f, -0.08f * m_s), (1.1f, -0.08f * m_s), (1.4f, 0f))));

        private AnimationClip Alert(string name) => Clip(name, 0.6f, ClipWrap.Once,
            Offset(J.HeadYaw, (0f, 0f), (0.12f, 25f), (0.3f, -20f), (0.6f, 0f)),
            Offset(J.TorsoPitch, (0f, 0f), (0.12f, -10f), (0.6f, 0f)),
            Offset(J.ArmLRoll, (0f, 0f), (0.12f, -20f), (0.6f, 0f)),
            Offset(J.ArmRRoll, (0f, 0f), (0.12f, 20f), (0.6f, 0f)),
            (J.RigY, Keys((0f, 0f), (0.12f, 0.06f * m_s), (0.3f, 0f))));

        // The emote and any other named gesture: a raised hand waving.
        private AnimationClip Gesture(string name) => Clip(name, 1.2f, ClipWrap.Once,
            (J.ArmRPitch, Keys((0f, Rest(J.ArmRPitch)), (0.2f, -160f), (1f, -160f), (1.2f, Rest(J.ArmRPitch)))),
            (J.ArmRRoll, Keys((0f, Rest(J.ArmRRoll)), (0.2f, 20f), (0.4f, 50f), (0.6f, 20f), (0.8f, 50f), (1f, 20f), (1.2f, Rest(J.ArmRRoll)))),
            Offset(J.HeadYaw, (0f, 0f), (0.3f, 10f), (1.2f, 0f)));
    }
}
