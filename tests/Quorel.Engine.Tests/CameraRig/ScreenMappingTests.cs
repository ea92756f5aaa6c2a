/*
 * Checks that a camera's world-to-screen mapping and its screen-point rays agree. The constructor
 * boots a host and sets up a camera with a 200 by 100 target and a 90 degree field of view, so the
 * expected pixels can be worked out by hand. One test maps known points, the other goes from pixel
 * to ray and back.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.CameraRig;

public sealed class ScreenMappingTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private Camera m_camera = null!;

    public ScreenMappingTests() => m_host.Boot(_ =>
    {
        m_camera = new GameObject("Cam").AddComponent<Camera>();
        // A target texture fixes the pixel size, whatever the screen reports.
        m_camera.TargetTexture = new RenderTexture(200, 100);
        m_camera.FieldOfView = 90f;
    });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void PointsAheadMapToTheCentreAndRightAndUpMapToLargerCoordinates()
    {
        Assert.Equal(new Vector3(100, 50, 10), Round(m_camera.WorldToScreenPoint(new Vector3(0, 0, 10))));
        // 90 degrees vertically: at depth 10 the top edge is 10 up; horizontally the aspect doubles it.
        Assert.Equal(new Vector3(100, 100, 10), Round(m_camera.WorldToScreenPoint(new Vector3(0, 10, 10))));
        // At depth 10 half the view is 10 high and, with an aspect of 2, 20 wide, so x = 20 lands
        // on the right edge at pixel 200.
        Assert.Equal(new Vector3(200, 50, 10), Round(m_camera.WorldToScreenPoint(new Vector3(20, 0, 10))));
        Assert.True(m_camera.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0, "a point behind the camera has a negative depth");
    }

    [Theory]
    [InlineData(100f, 50f)]
    [InlineData(0f, 0f)]
    [InlineData(173f, 12f)]
    public void TheRayThroughAScreenPointPassesThroughWhatIsDrawnThere(float x, float y)
    {
        // The camera is moved and turned so that a mistake in the view transform cannot hide
        // behind an identity pose.
        m_camera.Transform.SetPositionAndRotation(new Vector3(2, 3, -4), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0f));

        var ray = m_camera.ScreenPointToRay(new Vector2(x, y));
        // A point 25 units along the ray must project back onto the pixel that the ray came from.
        var back = m_camera.WorldToScreenPoint(ray.GetPoint(25f));

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.True(back.Z > 0);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    /// <summary>
    /// Removes float noise so that whole vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
