using System.Numerics;
using Quorel.Engine;

namespace Quorel.Tools;

/// <summary>Keeps the world rotation the object started with: it moves with its parent but never turns with it.</summary>
public sealed class IgnoreParentRotation : Behaviour
{
    [NotCloned]
    private Quaternion m_initialRotation = Quaternion.Identity;

    protected override void OnStart() => m_initialRotation = Transform.Rotation;

    protected override void OnLateUpdate() => Transform.Rotation = m_initialRotation;
}
