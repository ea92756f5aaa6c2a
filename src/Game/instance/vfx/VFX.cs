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
    private bool m_initialized;

    // The destroy watch: looked at every late update while the object is active, so a play allocates nothing.
    // An effect played while its object was inactive is watched once it is active.
    [NotCloned]
    private bool m_watching;

    [NotCloned]
    private bool m_sawIdle;

    // A pooled effect's own end time (a plain one is handed to the engine's timed destroy).
    [NotCloned]
    private double m_endAt = double.PositiveInfinity;

    public bool IsPlaying => m_playing;

    protected override void OnCreated()
    {
        Init();
        if (m_playOnAwake) Play();
    }

    // A one-off effect switched off (parked in its pool, say) is over: nothing of it plays on while it waits.
    protected override void OnDisabled()
    {
        if (!m_destroyAfter || !m_playing) return;
        m_playing = false;
        foreach (var particles in m_particles)
        {
            if (particles.IsAlive()) particles.Stop(clear: true);
        }
    }

    public void Init()
    {
        m_particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        m_animations = GetComponentsInChildren<ClipPlayer>(includeInactive: true).ToArray();
        m_tweens = GetComponentsInChildren<QBTween>(includeInactive: true).ToArray();
        m_initialized = true;
    }

    public virtual void Play()
    {
        if (m_playing) return;
        m_playing = true;
        if (!m_initialized) Init();
        foreach (var particles in m_particles) particles.Play();
        foreach (var animation in m_animations) animation.Play();
        foreach (var tween in m_tweens) tween.Play();
        if (m_destroyAfter) Watch();
        if (m_destroyAfterTime > 0f)
        {
            if (IsPooled) m_endAt = Time.ScaledTime + m_destroyAfterTime;
            else Destroy(GameObject, m_destroyAfterTime);
        }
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
        if (m_destroyAfter) Watch();
    }

    public void Restart()
    {
        m_playing = false;
        Play();
    }

    /// <summary>
    /// A pooled copy handed out again: plays from the start as a new copy would (placed first, so it starts where
    /// it belongs), its earlier play forgotten.
    /// </summary>
    public void Respawn()
    {
        m_watching = false;
        m_endAt = double.PositiveInfinity;
        m_playing = false;
        foreach (var particles in m_particles)
        {
            if (particles.IsAlive()) particles.Stop(clear: true);
        }
        if (m_playOnAwake) Play();
    }

    private bool IsPooled => PoolManager.Instance is { } pool && pool.IsHandedOut(GameObject);

    private void Watch()
    {
        if (m_watching) return;
        m_watching = true;
        m_sawIdle = !AnyPlaying(m_particles, m_animations, m_tweens);
    }

    // Ends one late update after the first that found nothing playing.
    protected override void OnLateUpdate()
    {
        if (m_endAt <= Time.ScaledTime + 1e-6)
        {
            End();
            return;
        }
        if (!m_watching) return;
        if (m_sawIdle)
        {
            End();
            return;
        }
        m_sawIdle = !AnyPlaying(m_particles, m_animations, m_tweens);
    }

    // A pooled copy goes back to its pool, any other is destroyed.
    private void End()
    {
        m_watching = false;
        m_endAt = double.PositiveInfinity;
        if (PoolManager.Instance is { } pool && pool.IsHandedOut(GameObject)) pool.ReleaseObject(GameObject);
        else Destroy(GameObject);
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
