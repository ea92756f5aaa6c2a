namespace Quorel.Net;

/// <summary>Anchor for reflection over this assembly (tests, registries).</summary>
public static class AssemblyMarker
{
}
