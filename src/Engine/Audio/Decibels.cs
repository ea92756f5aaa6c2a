namespace Quorel.Engine;

/// <summary>Mixer volumes: decibels to linear gain and back. -80 dB and below is silence.</summary>
public static class Decibels
{
    public const float Silence = -80f;

    public static float ToGain(float decibels) =>
        float.IsNaN(decibels) || decibels <= Silence ? 0f : MathF.Pow(10f, MathF.Min(decibels, 20f) / 20f);

    public static float FromGain(float gain) => gain <= 1e-4f || float.IsNaN(gain) ? Silence : MathF.Max(Silence, 20f * MathF.Log10(gain));
}
