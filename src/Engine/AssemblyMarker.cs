namespace Quorel.Engine;

/// <summary>Anchor for reflection over this assembly (tests, registries).</summary>
public static class AssemblyMarker
{
}
