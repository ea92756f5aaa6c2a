using System.Collections;
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The lifetime of an effect object: plays and stops the particle systems, clip players and tween components under
/// it, and (with destroy-after) destroys its object once none of them plays any more, or a fixed time after each
/// play. Playing counts from the moment <see cref="Play()"/> is called, so an effect is never taken for finished
/// before its first frame.
/// </summary>
public class VFX : Behaviour
{
    public bool m_playOnAwake;
    public bool m_clearOnStop;
    public bool m_destroyAfter = true;
    public float m_destroyAfterTime;

    [NotCloned]
    private ParticleSystem[] m_particles = Array.Empty<ParticleSystem>();

    [NotCloned]
    private ClipPlayer[] m_animations = Array.Empty<ClipPlayer>();

    [NotCloned]
    private QBTween[] m_tweens = Array.Empty<QBTween>();

    [NotCloned]
    private bool m_playing;

    [NotCloned]
    private Routine? m_destroyRoutine;

    // A watch asked for while the object was not active starts when it is.
    [NotCloned]
    private bool m_watchPending;

    public bool IsPlaying => m_playing;

    protected override void OnCreated()
    {
        Init();
        if (m_playOnAwake) Play();
    }

    protected override void OnEnabled()
    {
        if (!m_watchPending) return;
        m_watchPending = false;
        m_destroyRoutine = StartRoutine(CoDestroyWatch());
    }

    protected override void OnDisabled()
    {
        // The watch stays remembered, so a later play starts no second one.
        StopRoutine(m_destroyRoutine);
    }

    public void Init()
    {
        m_particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        m_animations = GetComponentsInChildren<ClipPlayer>(includeInactive: true).ToArray();
        m_tweens = GetComponentsInChildren<QBTween>(includeInactive: true).ToArray();
    }

    public virtual void Play()
    {
        if (m_playing) return;
        m_playing = true;
        Init();
        foreach (var particles in m_particles) particles.Play();
        foreach (var animation in m_animations) animation.Play();
        foreach (var tween in m_tweens) tween.Play();
        if (m_destroyAfter && m_destroyRoutine == null && !m_watchPending)
        {
            if (IsActiveAndEnabled) m_destroyRoutine = StartRoutine(CoDestroyWatch());
            else m_watchPending = true;
        }
        if (m_destroyAfterTime > 0f) Destroy(GameObject, m_destroyAfterTime);
    }

    public void Play(Vector3 scale)
    {
        Transform.LocalScale = scale;
        Play();
    }

    public void Stop()
    {
        if (!m_playing) return;
        m_playing = false;
        foreach (var particles in m_particles)
        {
            if (particles.IsAlive()) particles.Stop(m_clearOnStop);
        }
        foreach (var animation in m_animations)
        {
            if (animation.IsAlive()) animation.Stop();
        }
        foreach (var tween in m_tweens)
        {
            if (tween.IsAlive()) tween.Stop();
        }
        if (m_destroyAfter && m_destroyRoutine == null && IsActiveAndEnabled) StartRoutine(CoDestroyWatch());
    }

    public void Restart()
    {
        m_playing = false;
        Play();
    }

    private IEnumerator CoDestroyWatch()
    {
        var particles = m_particles;
        var animations = m_animations;
        var tweens = m_tweens;
        while (true)
        {
            bool playing = AnyPlaying(particles, animations, tweens);
            yield return Wait.Frame;
            if (!playing) break;
        }
        m_destroyRoutine = null;
        Destroy(GameObject);
    }

    // perf: plain loops, run every frame of every live effect (an Any over an array allocates its enumerator).
    private static bool AnyPlaying(ParticleSystem[] particles, ClipPlayer[] animations, QBTween[] tweens)
    {
        foreach (var p in particles)
        {
            if (p.IsAlive() && p.IsPlaying) return true;
        }
        foreach (var a in animations)
        {
            if (a.IsAlive() && a.IsPlaying) return true;
        }
        foreach (var t in tweens)
        {
            if (t.IsAlive() && t.IsPlaying) return true;
        }
        return false;
    }
}

/// <summary>An effect that is handed the activation of the skill it shows.</summary>
public class SkillVFX : VFX
{
    public virtual void Prepare(ActivationContext context)
    {
    }
}

/// <summary>A skill effect that flies onto the skill's target.</summary>
public sealed class JumpToTargetVFX : SkillVFX
{
    public float m_duration = 0.3f;

    public override void Prepare(ActivationContext context)
    {
        if (context.Target is not { } target || PlayerSystem.Instance is not { } players) return;
        if (!players.Pawns.TryGetValue(target.Owner, out var pawn) || !EngineObject.Alive(pawn)) return;
        Tweens.Position(Transform, TweenSettings<Vector3>.FromCurrent(pawn.Transform.Position, new TweenTiming(m_duration)));
    }
}

/// <summary>Publishes the level's light-probe values to the shaders when it starts.</summary>
public sealed class LevelGraphicsSettings : Behaviour
{
    public float m_probeMultiplier = 3f;
    public bool m_useProbes;

    protected override void OnStart()
    {
        var settings = GameObject.World.RenderSettings;
        settings.SetGlobalFloat("_ProbeMultiplier", m_probeMultiplier);
        settings.SetGlobalFloat("_USELIGHTPROBES", m_useProbes ? 1f : 0f);
    }
}
