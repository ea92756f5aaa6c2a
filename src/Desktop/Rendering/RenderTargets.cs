using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;

namespace Quorel.Desktop.Rendering;

/// <summary>The GPU pictures behind the engine's <see cref="RenderTexture"/>s, made on first use and kept with them.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly ConditionalWeakTable<RenderTexture, RenderTarget2D> m_targets = new();
    private readonly List<RenderTarget2D> m_made = new();

    public RenderTargets(GraphicsDevice device) => m_device = device;

    /// <summary>The picture for <paramref name="texture"/>; what a UI image showing it draws.</summary>
    public RenderTarget2D Get(RenderTexture texture)
    {
        if (!m_targets.TryGetValue(texture, out RenderTarget2D? target))
        {
            // Stencil for the shadows, like the window's own buffer.
            target = new RenderTarget2D(m_device, texture.Width, texture.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            m_targets.Add(texture, target);
            m_made.Add(target);
        }
        return target;
    }

    public bool TryGet(RenderTexture texture, out RenderTarget2D? target) => m_targets.TryGetValue(texture, out target);

    public void Dispose()
    {
        foreach (RenderTarget2D target in m_made)
        {
            target.Dispose();
        }
        m_made.Clear();
        m_targets.Clear();
    }
}
