/*
 * Covers the small helpers of the game: components that steer a transform, hierarchy and collider
 * extensions, text and parsing helpers, conversions and weighted picks. ToolsTests boots a
 * headless host for each test, because many helpers act on live engine objects and some take
 * effect only once a frame has run. WeightedPickTests needs no host; it replaces the static random
 * source with a fixed draw, so each pick can be worked out by hand, and puts the source back
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Tools;
using Quorel.UI;
using Color = Quorel.Engine.Color;
using ToolExtensions = Quorel.Tools.Extensions;

namespace Quorel.Game.Tests.Core;

public sealed class ToolsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public ToolsTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Allows for rounding in single-precision rotation maths, where exact equality would be too
    /// strict.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

    [Fact]
    public void BillboardLooksTheWayTheMainCameraLooks()
    {
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0f);
        var sign = new GameObject("Sign");
        sign.AddComponent<Billboard>();

        m_host.RunFrame();
        // The sign copies the camera's viewing direction; it does not turn towards the camera's
        // position.
        Assert.True(Near(cameraObject.Transform.Forward, sign.Transform.Forward));
    }

    [Fact]
    public void BillboardWithoutAMainCameraWarnsOnceAndStaysPut()
    {
        var sign = new GameObject("Sign");
        sign.AddComponent<Billboard>();
        using (LogCapture.Begin().Expect(LogType.Warning, "no main camera"))
        {
            // Three frames without a camera, but only one warning is expected.
            m_host.RunFrames(3);
        }
        Assert.Equal(Quaternion.Identity, sign.Transform.Rotation);
    }

    [Fact]
    public void IgnoreParentRotationKeepsItsWorldRotationButFollowsThePosition()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.AddComponent<IgnoreParentRotation>();
        m_host.RunFrame();

        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.Position = new Vector3(5, 0, 0);
        m_host.RunFrame();

        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation) > 0.99999f);
        // The quarter turn about Y carries the local offset (0, 0, 1) to (1, 0, 0), and adding the
        // parent's (5, 0, 0) gives (6, 0, 0). The child still orbits its parent although its own
        // rotation stays fixed.
        Assert.True(Near(new Vector3(6, 0, 0), child.Transform.Position));
    }

    /// <summary>
    /// The alpha passed in applies only to the disabled state; an enabled group goes to full
    /// opacity whatever is given.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f, 1f)]
    [InlineData(false, 0.4f, 0.4f)]
    public void SetInteractableDimsAndBlocks(bool enabled, float alpha, float expectedAlpha)
    {
        var group = new GameObject("Group").AddComponent<Quorel.Engine.UI.CanvasGroup>();
        // Both flags start at the opposite of the expected value, so the assertions prove that the
        // call wrote them.
        group.BlocksRaycasts = !enabled;
        group.Interactable = !enabled;
        UIUtils.SetInteractable(group, enabled, alpha);
        Assert.Equal(expectedAlpha, group.Alpha);
        Assert.Equal(enabled, group.BlocksRaycasts);
        Assert.Equal(enabled, group.Interactable);
    }

    [Fact]
    public void DestroyAllChildrenDestroysAtTheEndOfTheFrame()
    {
        var root = new GameObject("Root").Transform;
        // With no children the call must simply do nothing.
        root.DestroyAllChildren();
        new GameObject("A", root);
        new GameObject("B", root);
        root.DestroyAllChildren();
        // Destruction is deferred, so both children are still counted until the frame has run.
        Assert.Equal(2, root.ChildCount);
        m_host.RunFrame();
        Assert.Equal(0, root.ChildCount);
    }

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void DestroyAllChildrenWithTakesEveryActiveCarrierItsOwnObjectIncluded()
    {
        var root = new GameObject("Root");
        root.AddComponent<Marker>();
        var plain = new GameObject("Plain", root.Transform);
        var marked = new GameObject("Marked", plain.Transform);
        marked.AddComponent<Marker>();
        var hidden = new GameObject("Hidden", root.Transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        // The root carries the marker itself, so it goes and takes its whole hierarchy along, the
        // hidden child included.
        root.Transform.DestroyAllChildrenWith<Marker>();
        m_host.RunFrame();
        Assert.False(root.IsAlive());
        Assert.False(marked.IsAlive());

        // This second root has no marker and survives, which makes it visible that the search
        // skips inactive carriers: the hidden child stays.
        var other = new GameObject("Other");
        var otherMarked = new GameObject("Marked", other.Transform);
        otherMarked.AddComponent<Marker>();
        var otherHidden = new GameObject("Hidden", other.Transform);
        otherHidden.AddComponent<Marker>();
        otherHidden.SetActive(false);
        other.Transform.DestroyAllChildrenWith<Marker>();
        m_host.RunFrame();
        Assert.True(other.IsAlive());
        Assert.False(otherMarked.IsAlive());
        Assert.True(otherHidden.IsAlive());
    }

    [Fact]
    public void AddOrGetComponentAddsOnlyOnce()
    {
        var go = new GameObject("Go");
        var first = go.AddOrGetComponent<Marker>();
        Assert.Same(first, go.AddOrGetComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void SetLayerRecursivelyReachesEveryDescendant()
    {
        var root = new GameObject("Root");
        // Two levels down, so setting only the direct children's layer would not pass.
        var grandchild = new GameObject("Grandchild", new GameObject("Child", root.Transform).Transform);
        ToolExtensions.SetLayerRecursively(root, 5);
        Assert.Equal(5, root.Layer);
        Assert.Equal(5, grandchild.Layer);
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so layer 33 tests the same bit as
    /// layer 1. With bit 31 set the mask is negative, so the result has to be compared with zero
    /// for inequality, not for being greater.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 0, false)]
    [InlineData(-1, 31, true)]
    [InlineData(-1, 0, true)]
    [InlineData(1 << 31, 31, true)]
    public void LayerMaskContains(int mask, int layer, bool expected) => Assert.Equal(expected, mask.Contains(layer));

    [Fact]
    public void ClosestPointOnlyForCollidersThatSupportIt()
    {
        var ball = new GameObject("Ball").AddComponent<SphereCollider>();
        ball.Radius = 1f;
        var floor = new GameObject("Floor").AddComponent<MeshCollider>();
        floor.SetMesh([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f)], [0, 2, 1]);
        var far = new Vector3(3f, 0f, 0f);

        // From (3, 0, 0) the nearest point of a unit sphere at the origin is (1, 0, 0).
        Assert.True(ball.TryGetClosestPoint(far, out var onBall));
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), onBall) < 0.01f);
        Assert.False(floor.SupportsClosestPoint());
        // When no closest point can be given, the out value is the query point itself, so a caller
        // that ignores the result still has a usable position.
        Assert.False(floor.TryGetClosestPoint(far, out var unchanged));
        Assert.Equal(far, unchanged);
        // Null counts as supported here, yet the query on it returns false, so the first answer
        // alone does not promise a point.
        Assert.True(((Collider?)null).SupportsClosestPoint());
        Assert.False(((Collider?)null).TryGetClosestPoint(far, out unchanged));
        Assert.Equal(far, unchanged);
    }

    /// <summary>
    /// The channels 1, 0.5 and 0 become FF, 80 and 00, where 0.5 × 255 = 127.5 is rounded up to
    /// 128. The alpha of 0.2 is dropped.
    /// </summary>
    [Fact]
    public void ColourTagUsesRedGreenBlueOnly() =>
        Assert.Equal("<color=#FF8000>hot</color>", "hot".Color(new Color(1f, 0.5f, 0f, 0.2f)));

    [Fact]
    public void ColouredOutsideTextCannotCloseTheTagOrAddMarkup()
    {
        // Holds both a closing tag and a size tag. Parsed back, they must come out as plain
        // characters, with every run still red and at size 20.
        const string name = "Eve</color><size=90>big";
        var runs = Quorel.Engine.UI.RichText.Parse(name.Color(new Color(1f, 0f, 0f)), 20f, false);
        Assert.Equal(name, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal((20f, new Color(1f, 0f, 0f)), (r.Size, r.Color)));
    }

    [Fact]
    public void TryParseFallsBackWithAWarning()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Under German rules "1,5" is one and a half, while the invariant culture would take
            // the comma as a group separator and read 15. The result shows that the current
            // culture is used.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5f, "1,5".TryParse(0f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        using (LogCapture.Begin().Expect(LogType.Warning, "Unable to parse: abc"))
        {
            Assert.Equal(2f, "abc".TryParse(2f));
        }
    }

    /// <summary>
    /// Zero is the default of int, so it is replaced even where a caller meant it as a real value.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(3, 5, 3)]
    public void ValueOrDefaultReplacesOnlyTheDefault(int value, int fallback, int expected) =>
        Assert.Equal(expected, value.GetValueOrDefault(fallback));

    [Fact]
    public void ReferenceValueOrDefaultReplacesNull()
    {
        Assert.Equal("b", ((string?)null).GetValueOrDefault("b"));
        Assert.Equal("a", "a".GetValueOrDefault("b"));
    }

    [Fact]
    public void RemoveFirstRemovesOneMatch()
    {
        var list = new List<int> { 1, 2, 3, 2 };
        Assert.True(list.RemoveFirst(x => x == 2));
        // Only the first 2 is removed, and the remaining elements keep their order.
        Assert.Equal(new[] { 1, 3, 2 }, list);
        Assert.False(list.RemoveFirst(x => x == 9));
    }

    [Fact]
    public void ConversionsCopyComponentsUnchanged()
    {
        // A conversion that normalised the quaternion would change these components and fail the
        // round trip.
        var q = new Quaternion(0.1f, -2f, 3f, 4f); // not normalised on purpose
        Assert.Equal(q, q.ToFQuat().ToEngine());
        Assert.Equal(4f, q.ToFQuat().W);
        var v = new Vector3(1, -2, 3);
        Assert.Equal(v, v.ToFVec3().ToEngine());
        Assert.Equal(-2f, v.ToFVec3().Y);
        var w = new Vector2(5, 6);
        Assert.Equal(w, w.ToFVec2().ToEngine());
        Assert.Equal(new Vector3(2, -6, 12), ToolExtensions.ComponentwiseMultiply(v, new Vector3(2, 3, 4)));
    }
}

/// <summary>
/// UniformValue is static, so classes that could be affected by a replaced random source must not
/// run alongside this one.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WeightedPickTests : IDisposable
{
    /// <summary>
    /// Taken when the instance is created, before a test body replaces the source, so Dispose can
    /// restore it.
    /// </summary>
    private readonly Func<float> m_uniform = ToolExtensions.UniformValue;

    public void Dispose() => ToolExtensions.UniformValue = m_uniform;

    /// <summary>
    /// The threshold is the draw times the total weight. For weights 1, 1, 2 the total is 4: a draw
    /// of 0.3 gives 1.2, first reached by the running sum 2 at index 1, and 0.51 gives 2.04,
    /// reached only at index 2. If all weights are zero the threshold is 0, which the first element
    /// already meets.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, 0f, 0)]
    [InlineData(new[] { 1f, 1f, 2f }, 0.3f, 1)]
    [InlineData(new[] { 1f, 1f, 2f }, 0.5f, 1)] // the running sum reaching the threshold exactly counts
    [InlineData(new[] { 1f, 1f, 2f }, 0.51f, 2)]
    [InlineData(new[] { 0f, 0f, 0f }, 0.7f, 0)]
    [InlineData(new[] { 0f, 3f, 0f }, 0.99f, 1)]
    public void PicksTheFirstElementWhoseRunningSumReachesTheThreshold(float[] weights, float draw, int expected)
    {
        ToolExtensions.UniformValue = () => draw;
        Assert.Equal(expected, weights.RandomElementIndexByWeight(w => w));
        // Select turns the array into a plain sequence, so the element form is checked on input
        // that is not a list.
        Assert.Equal(weights[expected], weights.Select(w => w).RandomElementByWeight(w => w));
    }

    [Fact]
    public void AWalkThatEndsARoundingStepShortPicksTheLastWeightedElement()
    {
        // Summed in double the total is 1e8 + 16; the single-precision walk never gets past 1e8.
        var weights = new[] { 1e8f }.Concat(Enumerable.Repeat(1f, 16)).Append(0f).ToArray();
        ToolExtensions.UniformValue = () => 1f;
        Assert.Equal(16, weights.RandomElementIndexByWeight(w => w));
    }

    [Fact]
    public void AnEmptySequenceIsAnError()
    {
        // No valid index exists for an empty sequence, so the call throws instead of returning a
        // marker value.
        var error = Assert.Throws<ArgumentException>(() => Array.Empty<float>().RandomElementIndexByWeight(w => w));
        Assert.Contains("RandomElementIndexByWeight called with empty sequence", error.Message, StringComparison.Ordinal);
    }
}
