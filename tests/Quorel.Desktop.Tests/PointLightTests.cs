/*
 * Checks how point lights fade with distance, which two are picked for a position, and which
 * ranges are refused. The constructor boots a headless host before each test, and Point creates
 * lights on game objects under it.
 */
using System.Numerics;
using Quorel.Desktop.Rendering;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

public sealed class PointLightTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public PointLightTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private static Light Point(string name, Vector3 at, float range, float intensity = 1f)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Transform.Position = at;
        light.Range = range;
        light.Intensity = intensity;
        return light;
    }

    [Fact]
    public void AnObjectTakesTheTwoBrightestLightsThatReachIt()
    {
        var near = Point("near", new Vector3(1, 0, 0), 10f);
        var bright = Point("far but bright", new Vector3(6, 0, 0), 10f, 4f);
        var dim = Point("dim", new Vector3(0, 2, 0), 10f, 0.2f);
        var beyond = Point("out of range", new Vector3(0, 0, 3), 2.5f, 50f);

        // The list is deliberately out of order of strength, so the result cannot come from list
        // position.
        var (first, firstStrength, second, secondStrength) = SceneRenderer.StrongestTwo([dim, beyond, near, bright], Vector3.Zero);

        // Falloff is (1 - d / range)²: the near light gives 0.81, the bright one 4 × 0.16.
        Assert.Same(near, first);
        // The dim light loses with 0.2 × 0.8² = 0.128, and the one out of range gives nothing
        // despite its intensity of 50.
        Assert.Equal(0.81f, firstStrength, 3);
        Assert.Same(bright, second);
        Assert.Equal(0.64f, secondStrength, 3);
        Assert.Equal(0f, beyond.Attenuation(3f));

        // From here the light is 4 away with a range of 2.5, so no light qualifies.
        var (none, _, _, _) = SceneRenderer.StrongestTwo([beyond], new Vector3(0, 0, -1));
        Assert.Null(none);
    }

    [Fact]
    public void ARangeIsAPositiveNumber()
    {
        var light = new GameObject("Torch").AddComponent<Light>();
        Assert.Throws<ArgumentOutOfRangeException>(() => light.Range = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => light.Range = float.PositiveInfinity);
        // At distance 0 the falloff is 1 whatever the range.
        Assert.Equal(1f, light.Attenuation(0f));
    }
}
