namespace Quorel.Engine;

/// <summary>
/// An off-screen picture a camera draws into instead of the window (a minimap). The host owns the GPU side and
/// redraws it every frame; the engine only knows its size.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }
}
