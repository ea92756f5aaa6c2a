using System.Numerics;

namespace Quorel.Engine.Tests.Tweening;

/// <summary>Stands in for an image: a tint and a fill.</summary>
public sealed class FakeImage : Behaviour, IColorTarget, IFillTarget
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;
}

/// <summary>Stands in for a canvas group: an opacity of its own.</summary>
public sealed class FakeGroup : Behaviour, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Stands in for an audio source.</summary>
public sealed class FakeSource : Behaviour, IVolumeTarget
{
    public float Volume { get; set; } = 1f;
}

/// <summary>Stands in for a UI rectangle transform.</summary>
public sealed class FakeRect : Transform, IAnchoredPositionTarget
{
    public Vector2 AnchoredPosition { get; set; }
}

public static class TweenTestTimings
{
    public static TweenTiming Linear(float seconds) => new(seconds, Ease.Linear);
}
