namespace Quorel.Engine;

/// <summary>
/// Where an animator's layer stands. <see cref="NormalizedTime"/> counts passes through the state: 0 at entry,
/// 1 at the end of the first pass, and it keeps growing while the state stays (2 after a second loop).
/// </summary>
public readonly record struct AnimatorStateInfo(int NameHash, int FullPathHash, float NormalizedTime, float Length, bool Loops)
{
    public bool IsName(string name) =>
        Animator.StringToHash(name) is var h && (h == NameHash || h == FullPathHash);
}
