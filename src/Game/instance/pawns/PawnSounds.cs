using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The sounds a living pawn makes now and then (a monster's rattle): every sound at once, then again after a pause
/// drawn between the two intervals. The first play comes in the pawn's first living frame.
/// </summary>
public sealed class IdleEffects : ICloneableValue
{
    public float IntervalMin = 8f;
    public float IntervalMax = 16f;
    public string[] Sounds = [];

    /// <summary>Engine seconds from which the next play is due.</summary>
    public float NextPlayTime;

    public void Update(Pawn pawn, float now)
    {
        if (now <= NextPlayTime) return;
        PawnSounds.PlayAll(pawn, Sounds);
        NextPlayTime = now + IntervalMin + (float)Random.Shared.NextDouble() * MathF.Max(0f, IntervalMax - IntervalMin);
    }

    // Each copy of a template keeps its own next play time.
    object ICloneableValue.CloneValue(CloneContext context) => new IdleEffects { IntervalMin = IntervalMin, IntervalMax = IntervalMax, Sounds = Sounds };
}

/// <summary>The sounds a pawn makes as it dies.</summary>
public sealed class DeathEffects : ICloneableValue
{
    public string[] Sounds = [SoundLibrary.Death];

    public void Play(Pawn pawn) => PawnSounds.PlayAll(pawn, Sounds);

    object ICloneableValue.CloneValue(CloneContext context) => new DeathEffects { Sounds = Sounds };
}

internal static class PawnSounds
{
    /// <summary>Plays each sound template that exists on the pawn, following it.</summary>
    public static void PlayAll(Pawn pawn, string[] sounds)
    {
        if (sounds.Length == 0 || SFXPlayer.Instance is not { } player) return;
        var resources = pawn.GameObject.World.Resources;
        foreach (var name in sounds)
        {
            if (resources.Contains(name) && resources.Load<SFX>(name) is { } sound) player.Play(sound, pawn.Transform.Position, pawn.Transform);
        }
    }
}
