namespace Quorel.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: named parameters that drive transitions between
/// states, each state posing the object tree with its clip. Moved once per frame by the animation pass; every
/// enable starts over from the default state with the parameters at their defaults, so a re-activated object
/// replays its animation. Main thread only.
/// </summary>
public sealed class Animator : AnimatedBehaviour
{
    private AnimatorController? m_controller;

    [NotCloned]
    private float[] m_values = Array.Empty<float>();

    [NotCloned]
    private AnimatorState? m_state;

    [NotCloned]
    private float m_stateTime;

    [NotCloned]
    private ClipBindings m_bindings = new();

    // The state being faded out, its time and the fade's progress; no fade while m_fadeFrom is null.
    [NotCloned]
    private AnimatorState? m_fadeFrom;

    [NotCloned]
    private float m_fadeFromTime;

    [NotCloned]
    private float m_fadeElapsed;

    [NotCloned]
    private float m_fadeDuration;

    [NotCloned]
    private HashSet<string>? m_warned;

    /// <summary>A stable 32-bit hash of a state or parameter name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var c in name)
        {
            h = (h ^ c) * 16777619u;
        }
        return unchecked((int)h);
    }

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            if (ReferenceEquals(m_controller, value))
            {
                return;
            }
            m_controller = value;
            m_bindings.Clear();
            Restart();
        }
    }

    /// <summary>Where layer 0 stands; all zeros without a controller.</summary>
    public AnimatorStateInfo CurrentState => GetCurrentStateInfo(0);

    /// <summary>Where a layer stands. There is one layer, 0.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "An animator has one layer, 0.");
        }
        EnsureState();
        var state = m_state;
        return state is null
            ? default
            : new AnimatorStateInfo(state.NameHash, state.FullPathHash, m_stateTime / state.Length, state.Length, state.Loops);
    }

    // ---- parameters: an unknown name or a name of another type is reported once and otherwise ignored ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => m_controller?.FindParameter(name) is not null;

    /// <summary>Jumps to a state by name at a normalized time and poses the object there at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        EnsureState();
        var state = m_controller?.FindState(stateName);
        if (state is null)
        {
            WarnOnce("state:" + stateName, $"The animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        m_fadeFrom = null;
        Enter(state, normalizedTime * state.Length);
        Pose();
    }

    protected internal override void OnEnabled() => Restart();

    internal override void Advance(float deltaTime)
    {
        EnsureState();
        var state = m_state;
        if (state is null)
        {
            return;
        }
        var step = deltaTime * Speed;
        m_stateTime += step * state.Speed * PaceOf(state);
        if (m_fadeFrom is { } from)
        {
            m_fadeFromTime += step * from.Speed * PaceOf(from);
            m_fadeElapsed += step;
            if (m_fadeElapsed >= m_fadeDuration)
            {
                m_fadeFrom = null;
            }
        }
        if (TryTransition(state, out var duration) is { } next)
        {
            if (duration > 0f)
            {
                m_fadeFrom = state;
                m_fadeFromTime = m_stateTime;
                m_fadeElapsed = 0f;
                m_fadeDuration = duration;
            }
            else
            {
                m_fadeFrom = null;
            }
            Enter(next, 0f);
        }
        Pose();
    }

    private void Restart()
    {
        m_state = null;
        m_stateTime = 0f;
        m_fadeFrom = null;
        var controller = m_controller;
        if (controller is null)
        {
            m_values = Array.Empty<float>();
            return;
        }
        controller.Freeze();
        if (m_values.Length != controller.Parameters.Count)
        {
            m_values = new float[controller.Parameters.Count];
        }
        for (var i = 0; i < m_values.Length; i++)
        {
            var p = controller.Parameters[i];
            m_values[i] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        }
        m_bindings.Clear();
        m_state = controller.DefaultState;
    }

    // Parameters may be set on an animator that was never enabled (an inactive template's clone).
    private void EnsureState()
    {
        if (m_controller is not null && m_values.Length != m_controller.Parameters.Count)
        {
            Restart();
        }
    }

    private void Enter(AnimatorState state, float time)
    {
        m_state = state;
        m_stateTime = time;
    }

    private void Pose()
    {
        if (m_state is not { } state || m_gameObject is null)
        {
            return;
        }
        if (m_bindings.IsEmpty)
        {
            PrepareClips();
        }
        var weight = 1f;
        if (m_fadeFrom is { } from)
        {
            weight = Math.Clamp(m_fadeElapsed / m_fadeDuration, 0f, 1f);
            Accumulate(from, m_fadeFromTime, 1f - weight);
        }
        Accumulate(state, m_stateTime, weight);
        m_bindings.Apply();
    }

    // Every state's clips are bound with the first pose, so a clip first played mid-fight (a death, a hit)
    // makes nothing new.
    private void PrepareClips()
    {
        if (m_controller is null)
        {
            return;
        }
        var states = m_controller.States;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Clip is { } clip)
            {
                m_bindings.Prepare(Transform, clip);
            }
            var motions = states[i].Motions;
            for (var m = 0; m < motions.Count; m++)
            {
                m_bindings.Prepare(Transform, motions[m].Clip);
            }
        }
    }

    private void Accumulate(AnimatorState state, float time, float weight)
    {
        if (state.Clip is { } clip)
        {
            m_bindings.Accumulate(Transform, clip, clip.WrapTime(time), weight);
            return;
        }
        var motions = state.Motions;
        if (motions.Count == 0)
        {
            return;
        }
        // Blended clips keep step by normalized time, so a walk and a run put their feet down together.
        var normalized = time / state.Length;
        var (a, b, t) = BlendPair(state);
        var clipA = motions[a].Clip;
        m_bindings.Accumulate(Transform, clipA, clipA.WrapTime(normalized * clipA.Length), weight * (1f - t));
        if (b != a)
        {
            var clipB = motions[b].Clip;
            m_bindings.Accumulate(Transform, clipB, clipB.WrapTime(normalized * clipB.Length), weight * t);
        }
    }

    // The two neighbouring motions around the parameter's value and the share of the second.
    private (int A, int B, float T) BlendPair(AnimatorState state)
    {
        var motions = state.Motions;
        var value = m_values[state.BlendParameterIndex];
        if (!(value > motions[0].Threshold))
        {
            return (0, 0, 0f);
        }
        for (var i = 1; i < motions.Count; i++)
        {
            if (value < motions[i].Threshold)
            {
                var low = motions[i - 1].Threshold;
                var span = motions[i].Threshold - low;
                return span > 0f ? (i - 1, i, (value - low) / span) : (i, i, 0f);
            }
        }
        var last = motions.Count - 1;
        return (last, last, 0f);
    }

    // How fast a state's time runs against real seconds: a blend state runs at the pace of its mixed clips.
    private float PaceOf(AnimatorState state)
    {
        if (state.Motions.Count == 0)
        {
            return 1f;
        }
        var (a, b, t) = BlendPair(state);
        var length = state.Motions[a].Clip.Length * (1f - t) + state.Motions[b].Clip.Length * t;
        return length > 0f ? state.Length / length : 1f;
    }

    // One transition per frame at most: any-state ones first, then the state's own, each in the order added.
    private AnimatorState? TryTransition(AnimatorState state, out float duration)
    {
        var controller = m_controller!;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var any = controller.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.CanTransitionToSelf || !ReferenceEquals(t.To, state)) && Holds(t, state))
            {
                duration = t.Duration;
                return Fire(t);
            }
        }
        foreach (var t in state.Transitions)
        {
            if (Holds(t, state))
            {
                duration = t.Duration;
                return Fire(t);
            }
        }
        duration = 0f;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state)
    {
        if (t.ExitTime is { } exit && m_stateTime / state.Length < exit)
        {
            return false;
        }
        // By index: a foreach over the read-only list would box its enumerator on every check.
        var conditions = t.Conditions;
        var indices = t.ParameterIndices;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = m_values[indices[i]];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private AnimatorState Fire(AnimatorTransition t)
    {
        var controller = m_controller!;
        var conditions = t.Conditions;
        var indices = t.ParameterIndices;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = indices[i];
            if (controller.Parameters[index].Type == AnimatorParameterType.Trigger)
            {
                m_values[index] = 0f;
            }
        }
        return t.To;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        var index = Lookup(name, type);
        if (index >= 0)
        {
            m_values[index] = value;
        }
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var index = Lookup(name, type);
        return index >= 0 ? m_values[index] : 0f;
    }

    private int Lookup(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureState();
        var controller = m_controller;
        if (controller is null)
        {
            WarnOnce("controller", $"The animator on '{Name}' has no controller.");
            return -1;
        }
        var index = controller.IndexOf(name);
        if (index < 0)
        {
            WarnOnce("parameter:" + name, $"The animator on '{Name}' has no parameter '{name}'.");
            return -1;
        }
        var actual = controller.Parameters[index].Type;
        if (actual != type)
        {
            WarnOnce("type:" + name, $"The parameter '{name}' of the animator on '{Name}' is a {actual}, not a {type}.");
            return -1;
        }
        return index;
    }

    // A name set every frame would otherwise flood the log.
    private void WarnOnce(string key, string message)
    {
        m_warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (m_warned.Add(key))
        {
            EngineLog.Warning(message);
        }
    }
}
