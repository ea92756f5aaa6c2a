using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>What a pawn's death looks and sounds like: a puff of dark smoke where it falls and the death sound on it.</summary>
public static class PawnEffects
{
    public static void PlayDeath(Pawn pawn)
    {
        var world = pawn.GameObject.World;
        if (SFXPlayer.Instance is { } player && world.Resources.Contains(SoundLibrary.Death) && world.Resources.Load<SFX>(SoundLibrary.Death) is { } sound)
        {
            player.Play(sound, pawn.Transform.Position, pawn.Transform);
        }
        if (world.Resources.Contains(EffectLibrary.Death) && world.Resources.Load<GameObject>(EffectLibrary.Death) is { } smoke)
        {
            EngineObject.Instantiate(smoke, pawn.Transform.Position, Quaternion.Identity);
        }
    }
}
