using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>Where and on what a kit plays.</summary>
public readonly record struct KitContext(Transform? Parent, CharacterAnimations? Animations, Vector3 Position, Vector3 Forward, float Radius)
{
    public static KitContext FromTransform(Transform transform) => new(transform, null, transform.Position, transform.Forward, 1f);

    public static KitContext FromPawn(Pawn pawn) => FromTransform(pawn.Transform) with { Animations = pawn.Animations };

    public static KitContext AtPosition(Vector3 position, float radius) => new(null, null, position, Vector3.Zero, radius);
}

/// <summary>
/// Plays presentation kits (animation trigger, sound, effects) for one pawn and undoes the tracked ones. Effect and
/// sound templates that are not registered play nothing.
/// </summary>
public sealed class KitController
{
    /// <summary>Untracked effects are gone after this long unless their template says otherwise.</summary>
    public const float UntrackedEffectLifetime = 3f;

    /// <summary>Copies an effect's pool starts with at the least: a sweep that hits several monsters plays several at once.</summary>
    public const int WarmEffects = 8;

    /// <summary>
    /// Copies an effect's or a sound's pool is made with: one for every pawn of the level, since each may be hit,
    /// fall or rattle at the same moment as all the others (a strike that fells a row of them), and a pool that
    /// grows mid-fight makes a copy there and then.
    /// </summary>
    public static int PoolRoom => Math.Max(WarmEffects, PlayerSystem.Instance?.Pawns.Count ?? 0);

    private readonly Dictionary<KitRow, Undo> m_activeKits = new();
    private readonly Stack<Undo> m_spareUndos = new();

    // What stopping a tracked kit takes back. Kept and reused rather than made of closures: a cast kit is tracked on
    // every cast.
    private sealed class Undo
    {
        public CharacterAnimations? Animations;
        public string? Trigger;
        public SFXPlayer? Player;
        public SFX? Sound;
        public int PlayID;
        public GameObject? Pos;
        public int PosSpawn;
        public GameObject? Root;
        public int RootSpawn;

        public void Run()
        {
            if (Trigger != null && Animations.IsAlive()) Animations!.ResetTrigger(Trigger);
            if (Sound != null) Player!.Stop(Sound, PlayID);
            if (Pos != null) EndEffect(Pos, PosSpawn);
            if (Root != null) EndEffect(Root, RootSpawn);
        }

        public void Clear()
        {
            Animations = null;
            Trigger = null;
            Player = null;
            Sound = null;
            PlayID = 0;
            Pos = null;
            PosSpawn = 0;
            Root = null;
            RootSpawn = 0;
        }
    }

    public bool IsTracked(KitRow row) => m_activeKits.ContainsKey(row);

    /// <summary>
    /// Makes the pools of a kit's effects and sound ahead of its first play (a fight's first crit, say), or grows
    /// them as the level's pawns come: see <see cref="PoolRoom"/>.
    /// </summary>
    public static void Prepare(KitRow? row)
    {
        if (row == null) return;
        PrepareEffect(Template<GameObject>(row.PosVFX));
        PrepareEffect(Template<GameObject>(row.RootVFX));
        PrepareEffect(Template<SFX>(row.SFX));
    }

    /// <summary>The pool of one effect or sound template, made or grown to <see cref="PoolRoom"/> and woken.</summary>
    public static void PrepareEffect(EngineObject? template)
    {
        if (template != null && PoolManager.Instance is { } pool) pool.Reserve(template, PoolRoom);
    }

    /// <summary>
    /// Prepares what a pawn that has just come can play, for one more pawn: its skills' kits, crits and level-ups,
    /// its sounds and its death's smoke. Its copies are made while the level fills, not at its first swing or fall.
    /// </summary>
    public static void PrepareFor(Pawn pawn, SkillContext context)
    {
        foreach (var skill in context.Skills.Values) PrepareSkill(skill.Data);
        Prepare(GameData.Config?.CritHitKit);
        Prepare(GameData.Config?.LevelUpKit);
        foreach (var name in pawn.DeathEffects.Sounds) PrepareEffect(Template<SFX>(name));
        foreach (var name in pawn.IdleEffects.Sounds) PrepareEffect(Template<SFX>(name));
        PrepareEffect(Template<GameObject>(EffectLibrary.Death));
    }

    /// <summary>
    /// Prepares every kit a skill can play on this side: its stages', its effects' on source and target and the
    /// kits they send, their buffs' and projectiles', and those of the skills its effects go on to.
    /// </summary>
    public static void PrepareSkill(SkillRow? skill) => PrepareSkill(skill, new HashSet<SkillRow>());

    private static void PrepareSkill(SkillRow? skill, HashSet<SkillRow> seen)
    {
        if (skill == null || !seen.Add(skill)) return;
        foreach (var kit in new[] { skill.CastKit, skill.PreAcKit, skill.AcKit, skill.ChannelKit, skill.PostAcKit }) Prepare(kit);
        foreach (var effect in skill.Effects ?? [])
        {
            Prepare(effect.SourceKit);
            Prepare(effect.TargetKit);
            Prepare(effect.EffectKit);
            Prepare(effect.KitToPerform);
            foreach (var buff in effect.Buffs ?? []) Prepare(buff.DurationKit);
            foreach (var projectile in effect.Projectile ?? []) Prepare(projectile.DestroyKit);
            foreach (var next in effect.Skill ?? []) PrepareSkill(next, seen);
        }
    }

    public void PerformKit(KitRow? row, KitContext context, bool trackLifetime)
    {
        if (row == null) return;
        if (context.Animations is { } animations && !string.IsNullOrEmpty(row.Animation)) animations.SetTrigger(row.Animation);
        if (m_activeKits.ContainsKey(row)) return;
        var undo = trackLifetime ? (m_spareUndos.Count > 0 ? m_spareUndos.Pop() : new Undo()) : null;
        if (undo != null && context.Animations != null && !string.IsNullOrEmpty(row.Animation))
        {
            undo.Animations = context.Animations;
            undo.Trigger = row.Animation;
        }
        if (SFXPlayer.Instance is { } player && Template<SFX>(row.SFX) is { } sfx && player.Play(sfx, context.Position) is { } copy && undo != null)
        {
            undo.Player = player;
            undo.Sound = copy;
            undo.PlayID = copy.PlayID;
        }
        if (Spawn(row.PosVFX, null, context) is { } pos)
        {
            var scale = SkillUtilsScale(row.ScalePosVFXWithRadius, context.Radius);
            pos.Transform.LocalScale = scale;
            if (undo != null) (undo.Pos, undo.PosSpawn) = (pos, SpawnOf(pos));
            else GiveLifetime(pos);
        }
        if (Spawn(row.RootVFX, context.Parent, context) is { } root)
        {
            root.Transform.LocalScale = Vector3.One * context.Radius;
            if (undo != null) (undo.Root, undo.RootSpawn) = (root, SpawnOf(root));
            else GiveLifetime(root);
        }
        if (undo != null) m_activeKits[row] = undo;
    }

    public void StopKit(KitRow? row)
    {
        if (row == null || !m_activeKits.Remove(row, out var undo)) return;
        undo.Run();
        undo.Clear();
        m_spareUndos.Push(undo);
    }

    /// <summary>Undoes every tracked kit (the pawn goes away).</summary>
    public void StopAll()
    {
        while (m_activeKits.Count > 0)
        {
            using var rows = m_activeKits.Keys.GetEnumerator();
            rows.MoveNext();
            StopKit(rows.Current);
        }
    }

    private static Vector3 SkillUtilsScale(ScaleAxes? axes, float radius) => SkillUtils.GetScale(axes, radius).ToEngine();

    private static T? Template<T>(string? name) where T : class
    {
        var world = World.Current;
        if (string.IsNullOrEmpty(name) || world == null || !world.Resources.Contains(name)) return null;
        return world.Resources.Load<T>(name);
    }

    // Placed before it comes alive, so an effect that plays at creation starts where it belongs. Effects come from
    // their template's pool where there is one (a fight plays them on every hit) and go back to it when they end.
    private static GameObject? Spawn(string? name, Transform? parent, KitContext context)
    {
        if (Template<GameObject>(name) is not { } template) return null;
        var rotation = context.Forward.LengthSquared() > 1e-6f ? Rotations.Look(context.Forward, Vector3.UnitY) : Quaternion.Identity;
        return SpawnEffect(template, context.Position, rotation, parent);
    }

    /// <summary>
    /// An effect from its template's pool where there is one (it goes back there when it ends), else a new copy;
    /// placed before it plays.
    /// </summary>
    public static GameObject SpawnEffect(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (PoolManager.Instance is not { } pool) return EngineObject.Instantiate(template, position, rotation, parent);
        if (!pool.HasPool(template)) pool.Reserve(template, PoolRoom);
        var effect = pool.SpawnObject(template, position, rotation, parent);
        if (effect.GetComponent<VFX>() is { } vfx) vfx.Respawn();
        return effect;
    }

    // An effect with its own lifetime ends itself; any other is given one.
    private static void GiveLifetime(GameObject effect)
    {
        if (effect.GetComponent<VFX>() != null) return;
        if (PoolManager.Instance is { } pool && pool.IsHandedOut(effect)) pool.ReleaseObject(effect, UntrackedEffectLifetime);
        else EngineObject.Destroy(effect, UntrackedEffectLifetime);
    }

    private static int SpawnOf(GameObject effect) => PoolManager.Instance?.SpawnOf(effect) ?? 0;

    // A pooled effect that has ended itself since (and may be someone else's now) is left alone.
    private static void EndEffect(GameObject effect, int spawn)
    {
        if (spawn == 0) EngineObject.Destroy(effect);
        else if (PoolManager.Instance is { } pool && pool.SpawnOf(effect) == spawn) pool.ReleaseObject(effect);
    }
}
