namespace Quorel.Engine;

/// <summary>Something with a volume that a tween can fade (an audio source): linear gain, 0 silent to 1 full.</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}
