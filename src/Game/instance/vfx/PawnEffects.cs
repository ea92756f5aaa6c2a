using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>What a pawn's death looks like: a puff of dark smoke where it falls (its sounds are its <see cref="DeathEffects"/>).</summary>
public static class PawnEffects
{
    public static void PlayDeath(Pawn pawn)
    {
        var world = pawn.GameObject.World;
        if (world.Resources.Contains(EffectLibrary.Death) && world.Resources.Load<GameObject>(EffectLibrary.Death) is { } smoke)
        {
            KitController.SpawnEffect(smoke, pawn.Transform.Position, Quaternion.Identity);
        }
    }
}
