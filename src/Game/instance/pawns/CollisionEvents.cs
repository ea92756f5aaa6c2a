using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>Hands the trigger enters and exits of its object's colliders to whoever listens.</summary>
public sealed class CollisionEvents : Behaviour, ITriggerListener
{
    public event Action<Collider>? TriggerEnter;

    public event Action<Collider>? TriggerExit;

    public void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    public void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);
}

/// <summary>An interaction the interact button offers: what offers it, the skill it shows and what it runs.</summary>
public sealed record InteractData(Transform SourceTransform, SkillRow? InteractSkillData, Action InteractAction);
