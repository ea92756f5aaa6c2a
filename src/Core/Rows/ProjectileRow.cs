/*
 * Describes a projectile's motion type, size and bounces, along with its prefab and the kit linked
 * to its destruction.
 */
namespace Quorel.Core;

public sealed class ProjectileRow : BaseRow
{
    public int ID;
    public string? IDText;
    public ProjectileType Type;
    public float Radius;
    public int Bounces;
    public float? AngularVelocity;
    [Resource("Resources")] public string? Prefab;
    public float TEMPHeight;
    /// <summary>
    /// Null and ScaleAxes.None are different values, so handle both.
    /// </summary>
    public ScaleAxes? ScalePrefabWithRadius;
    public KitRow? DestroyKit;

    public override string ToString() => IDText ?? $"Projectile {ID}";
}
