namespace Quorel.Core;

/// <summary>A presentation bundle: an animation trigger, a sound and visual effects at body points.</summary>
public sealed class KitRow : BaseRow
{
    public string? IDText;
    public string? Animation;
    [Resource("Resources")] public string? SFX;
    [Resource("Resources")] public string? PosVFX;
    public ScaleAxes? ScalePosVFXWithRadius;
    [Resource("Resources")] public string? RootVFX;
    [Resource("Resources")] public string? HeadVFX;
    [Resource("Resources")] public string? LeftHandVFX;
    [Resource("Resources")] public string? RightHandVFX;

    public override string ToString() => IDText ?? "Kit";
}
