using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game.Tests.Instance;

// Small stand-ins for the UI widgets, which reach the tweens through the same interfaces.

public sealed class FakeImage : Behaviour, IColorTarget, IFillTarget
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;
}

public sealed class FakeLabel : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

public sealed class FakeCanvasGroup : Behaviour, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

public sealed class FakeRectTransform : Transform, IAnchoredPositionTarget
{
    public Vector2 AnchoredPosition { get; set; }
}

public sealed class Unrelated : Behaviour
{
}
