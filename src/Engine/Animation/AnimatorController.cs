namespace Quorel.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition that tests it fires, or it is reset.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is clear.</summary>
    IfNot,

    /// <summary>The float or int is above the threshold.</summary>
    Greater,

    /// <summary>The float or int is below the threshold.</summary>
    Less,

    /// <summary>The int equals the threshold.</summary>
    Equals,

    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>One clip of a blend state and the parameter value at which it plays alone.</summary>
public readonly record struct BlendMotion(float Threshold, AnimationClip Clip);

/// <summary>
/// A state of a controller: a clip (or none) played at a speed, or a blend of clips weighted by a float parameter
/// (each clip alone at its threshold, neighbours mixed in between, the ends held beyond the first and last).
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, string fullPath, string? blendParameter = null, BlendMotion[]? motions = null)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(fullPath);
        BlendParameter = blendParameter;
        Motions = motions ?? Array.Empty<BlendMotion>();
    }

    public string Name { get; }

    /// <summary>The clip of a plain state; null for a blend state.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public int NameHash { get; }

    /// <summary>The hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>The float parameter a blend state weighs its motions by; null for a plain state.</summary>
    public string? BlendParameter { get; }

    // The blend parameter's index in the controller; -1 for a plain state.
    internal int BlendParameterIndex { get; init; } = -1;

    /// <summary>A blend state's clips in rising threshold order; empty for a plain state.</summary>
    public IReadOnlyList<BlendMotion> Motions { get; }

    /// <summary>
    /// Seconds one pass of the state takes: its clip's length, or 1 for a state without motion. A blend state
    /// counts in passes of its longest clip; its clips keep step with each other by normalized time.
    /// </summary>
    public float Length
    {
        get
        {
            if (Motions.Count > 0)
            {
                var longest = 0f;
                // By index: read every frame, and a foreach over the read-only list would box its enumerator.
                for (var i = 0; i < Motions.Count; i++)
                {
                    longest = MathF.Max(longest, Motions[i].Clip.Length);
                }
                return longest > 0f ? longest : 1f;
            }
            return Clip is { Length: > 0f } clip ? clip.Length : 1f;
        }
    }

    public bool Loops => Motions.Count > 0 ? Motions[0].Clip.Wrap == ClipWrap.Loop : Clip is { Wrap: ClipWrap.Loop };

    internal List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>
/// A change of state, from one state or from any state. It fires when every condition holds and, with an exit
/// time, once the state's normalized time has reached it. With a duration the old state's pose fades into the new
/// one over that many seconds; without, the change is immediate.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions, int[] parameterIndices, float? exitTime,
        bool canTransitionToSelf, float duration)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ParameterIndices = parameterIndices;
        ExitTime = exitTime;
        CanTransitionToSelf = canTransitionToSelf;
        Duration = duration;
    }

    /// <summary>Seconds of cross-fade; 0 for an immediate change.</summary>
    public float Duration { get; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    // perf: each condition's parameter as its index in the controller, so a frame's checks look up no names.
    internal int[] ParameterIndices { get; }

    public float? ExitTime { get; }

    /// <summary>For a transition from any state: whether it may re-enter its target while already there.</summary>
    public bool CanTransitionToSelf { get; }
}

/// <summary>
/// The parameters, states and transitions of one animation layer, shared by every animator that uses it
/// (templates and their clones). Built once; it freezes when an animator first uses it.
/// </summary>
public sealed class AnimatorController
{
    public const string LayerName = "Base Layer";

    private readonly List<AnimatorParameter> m_parameters = new();
    private readonly Dictionary<string, int> m_parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> m_states = new();
    private readonly List<AnimatorTransition> m_anyState = new();
    private bool m_frozen;

    public IReadOnlyList<AnimatorParameter> Parameters => m_parameters;

    public IReadOnlyList<AnimatorState> States => m_states;

    /// <summary>The state an animator enters when enabled: the first one added, unless set.</summary>
    public AnimatorState? DefaultState { get; private set; }

    internal IReadOnlyList<AnimatorTransition> AnyStateTransitions => m_anyState;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        if (m_parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        }
        m_parameterIndex[name] = m_parameters.Count;
        m_parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        }
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is finite.");
        }
        var state = new AnimatorState(name, clip, speed, LayerName + "." + name);
        m_states.Add(state);
        DefaultState ??= state;
        return state;
    }

    /// <summary>Adds a state that blends <paramref name="motions"/> by the float <paramref name="parameter"/>.</summary>
    public AnimatorState AddBlendState(string name, string parameter, IReadOnlyList<BlendMotion> motions, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(motions);
        ThrowIfFrozen();
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        }
        if (FindParameter(parameter) is not { Type: AnimatorParameterType.Float })
        {
            throw new ArgumentException($"A blend state needs a float parameter of the controller, not '{parameter}'.", nameof(parameter));
        }
        if (motions.Count == 0 || motions.Any(m => m.Clip is null || !float.IsFinite(m.Threshold)))
        {
            throw new ArgumentException("A blend state needs at least one clip, each at a finite threshold.", nameof(motions));
        }
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is finite.");
        }
        var sorted = motions.OrderBy(m => m.Threshold).ToArray();
        var state = new AnimatorState(name, null, speed, LayerName + "." + name, parameter, sorted) { BlendParameterIndex = IndexOf(parameter) };
        m_states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public void SetDefaultState(AnimatorState state)
    {
        ThrowIfFrozen();
        DefaultState = OwnState(state);
    }

    /// <summary>
    /// Adds a transition; <paramref name="from"/> null means from any state (checked before a state's own).
    /// <paramref name="duration"/> is the cross-fade in seconds.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float? exitTime = null, bool canTransitionToSelf = false,
        float duration = 0f, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        ThrowIfFrozen();
        OwnState(to);
        if (from is not null)
        {
            OwnState(from);
        }
        foreach (var c in conditions)
        {
            var parameter = FindParameter(c.Parameter)
                ?? throw new ArgumentException($"The condition names no parameter of the controller: '{c.Parameter}'.", nameof(conditions));
            var fits = parameter.Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            };
            if (!fits)
            {
                throw new ArgumentException($"A {parameter.Type} parameter ('{c.Parameter}') cannot be tested with {c.Mode}.", nameof(conditions));
            }
        }
        if (exitTime is { } e && !(e >= 0f && float.IsFinite(e)))
        {
            throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, "An exit time is a normalized time of 0 or more.");
        }
        if (from is null && exitTime is not null)
        {
            throw new ArgumentException("A transition from any state has no exit time.", nameof(exitTime));
        }
        if (!(duration >= 0f && float.IsFinite(duration)))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A cross-fade lasts 0 or more seconds.");
        }
        // A copy: the indices below stay true to it whatever the caller does with its array.
        conditions = (AnimatorCondition[])conditions.Clone();
        var indices = new int[conditions.Length];
        for (var i = 0; i < conditions.Length; i++)
        {
            indices[i] = IndexOf(conditions[i].Parameter);
        }
        var transition = new AnimatorTransition(from, to, conditions, indices, exitTime, canTransitionToSelf, duration);
        (from?.Transitions ?? m_anyState).Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in m_states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }
        return null;
    }

    internal AnimatorState? FindState(int hash)
    {
        foreach (var state in m_states)
        {
            if (state.NameHash == hash || state.FullPathHash == hash)
            {
                return state;
            }
        }
        return null;
    }

    public AnimatorParameter? FindParameter(string name) =>
        m_parameterIndex.TryGetValue(name, out var index) ? m_parameters[index] : null;

    internal int IndexOf(string name) => m_parameterIndex.TryGetValue(name, out var index) ? index : -1;

    internal void Freeze() => m_frozen = true;

    private AnimatorState OwnState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!m_states.Contains(state))
        {
            throw new ArgumentException($"The state '{state.Name}' belongs to another controller.", nameof(state));
        }
        return state;
    }

    // Animators size their parameter arrays and cache clips from the controller; later edits would not reach them.
    private void ThrowIfFrozen()
    {
        if (m_frozen)
        {
            throw new InvalidOperationException("The controller is in use by an animator and can no longer change.");
        }
    }
}
