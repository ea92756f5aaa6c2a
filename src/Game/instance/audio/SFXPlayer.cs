using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Plays sound-effect templates: each play takes a copy of the template from the pool, plays one clip on it and
/// hands it back when the clip has ended. The release waits the clip's length over the pitch it plays at (a low
/// pitch plays longer), and stopping a copy cancels its pending release, so a copy handed out again is never cut
/// off by the release of an earlier play.
/// </summary>
public sealed class SFXPlayer : SingletonBehaviour<SFXPlayer>
{
    public const string DebugTextsKey = "SFXDebugTexts";
    public const string DebugTextTemplate = "DebugWorldText";

    // A pitch this close to zero would hold a copy for ever.
    private const float MinPitch = 0.01f;

    [NotCloned]
    private readonly Dictionary<SFX, SFXState> m_states = new(ReferenceEqualityComparer.Instance);

    // Each playing copy's release time on the unscaled clock; walked each frame rather than a routine apiece, so a
    // play allocates nothing once warm.
    [NotCloned]
    private readonly Dictionary<SFX, double> m_releases = new(ReferenceEqualityComparer.Instance);

    [NotCloned]
    private readonly List<SFX> m_due = new();

    [NotCloned]
    private bool m_debugTexts;

    public bool DebugTexts => m_debugTexts;

    [NotCloned]
    private readonly HashSet<SFX> m_looping = new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies out of the pool now (playing, or looping until stopped).</summary>
    public int ActiveCount => m_releases.Count + m_looping.Count;

    protected override void OnEnabled() => m_debugTexts = StoredSettings.GetInt(DebugTextsKey) == 1;

    // The release routines die with this component (the level goes away): silence what still plays. The pool is
    // cleared before the next level loads, which takes the copies back.
    protected override void OnDisabled()
    {
        foreach (var copy in m_releases.Keys.Concat(m_looping).ToArray())
        {
            if (copy.IsAlive()) copy.StopSound();
        }
        m_releases.Clear();
        m_looping.Clear();
    }

    /// <summary>The template's state, made from the template on first use and kept for the rest of the run.</summary>
    public SFXState GetState(SFX template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_states.TryGetValue(template, out var state))
        {
            state = template.GetDefaultState();
            m_states.Add(template, state);
        }
        return state;
    }

    /// <summary>
    /// Plays the template at <paramref name="position"/> (under <paramref name="parent"/> when given), or with the
    /// template's own placement; the playing copy, or null when the template has no clip to play.
    /// </summary>
    public SFX? Play(SFX template, Vector3? position = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var state = GetState(template);
        if (state.GetClip() is not { } clip) return null;
        float pitchOffset = RandomValues.Range(state.PitchRandomOffset.X, state.PitchRandomOffset.Y);
        float volumeOffset = RandomValues.Range(state.VolumeRandomOffset.X, state.VolumeRandomOffset.Y);
        var copy = Take(template, position, parent);
        CancelRelease(copy);
        copy.Play(clip, pitchOffset, volumeOffset);
        float length = clip.Length / MathF.Max(MathF.Abs(copy.Source?.Pitch ?? 1f), MinPitch);
        if (m_debugTexts && (position != null || parent != null))
        {
            ShowDebugText(template, clip, position ?? parent!.Position, length);
        }
        if (copy.Source is { Loop: true }) m_looping.Add(copy);
        else m_releases[copy] = Time.UnscaledTime + length;
        return copy;
    }

    /// <summary>Hands a playing copy back at once; its pending release is cancelled. A copy already back is left alone.</summary>
    public void Stop(SFX? copy)
    {
        if (copy is null) return;
        bool handedOut = m_releases.ContainsKey(copy) | m_looping.Remove(copy);
        CancelRelease(copy);
        if (!handedOut) return;
        if (copy.IsAlive()) copy.StopSound();
        Release(copy);
    }

    /// <summary>Stops the copy only while it still plays the play <paramref name="playID"/> (<see cref="SFX.PlayID"/>) handed out.</summary>
    public void Stop(SFX? copy, int playID)
    {
        if (copy.IsAlive() && copy.PlayID == playID) Stop(copy);
    }

    private void CancelRelease(SFX copy) => m_releases.Remove(copy);

    protected override void OnUpdate()
    {
        if (m_releases.Count == 0) return;
        // Sources keep time in unscaled seconds, so the copies wait on the same clock.
        double now = Time.UnscaledTime + 1e-6;
        foreach (var (copy, at) in m_releases)
        {
            if (at <= now) m_due.Add(copy);
        }
        foreach (var copy in m_due)
        {
            m_releases.Remove(copy);
            // A copy destroyed with its parent is still handed back, so the pool forgets it.
            Release(copy);
        }
        m_due.Clear();
    }

    private static SFX Take(SFX template, Vector3? position, Transform? parent)
    {
        if (PoolManager.Instance is { } pool)
        {
            if (!pool.HasPool(template)) pool.Reserve(template, KitController.PoolRoom);
            return position is Vector3 at
                ? pool.SpawnObject(template, at, Quaternion.Identity, parent)
                : pool.SpawnObject(template, parent, worldPositionStays: false);
        }
        // Without a pool (a bare scene) each play is its own copy.
        return position is Vector3 p
            ? EngineObject.Instantiate(template, p, Quaternion.Identity, parent)
            : EngineObject.Instantiate(template, parent);
    }

    private static void Release(SFX copy)
    {
        // A copy on its way out with the level's pool is no longer the pool's to take back.
        if (copy.IsAlive() && copy.GameObject.IsDestroyPending) return;
        if (PoolManager.Instance is { } pool) pool.ReleaseObject(copy);
        else if (copy.IsAlive()) EngineObject.Destroy(copy.GameObject);
    }

    private void ShowDebugText(SFX template, AudioClip clip, Vector3 at, float seconds)
    {
        var resources = GameObject.World.Resources;
        var textTemplate = resources.Contains(DebugTextTemplate) ? resources.Load<GameObject>(DebugTextTemplate) : null;
        var pool = PoolManager.Instance;
        GameObject label;
        if (textTemplate != null && pool != null) label = pool.SpawnObject(textTemplate, at, Quaternion.Identity);
        else
        {
            label = textTemplate != null ? EngineObject.Instantiate(textTemplate, at, Quaternion.Identity) : new GameObject(DebugTextTemplate);
            if (label.GetComponent<WorldText>() == null) label.AddComponent<WorldText>();
            label.Transform.Position = at;
        }
        if (Camera.Main is { } camera) label.Transform.Forward = camera.Transform.Forward;
        if (label.GetComponent<WorldText>() is { } text) text.Text = template.GameObject.Name + "\n" + clip.Name;
        if (textTemplate != null && pool != null) pool.ReleaseObject(label, seconds);
        else EngineObject.Destroy(label, seconds);
    }
}
