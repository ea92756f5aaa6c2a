/*
 * Checks the parts of rendering and input that can be tested by calculation, without opening a
 * window. The camera tests project points through the view and projection matrices, the mesh tests
 * measure each shape and its winding, and the shadow tests push points through the flattening
 * matrix. The key tests cover the mapping to engine keys and feed taps through an input source
 * into InputState, frame by frame.
 */
using System.Numerics;
using Quorel.Desktop.Rendering;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

public class ViewMathTests
{
    // Where a world point lands on screen: x right and y up in -1..1, and whether it is in front of the camera.
    private static (float X, float Y, bool Visible) Project(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 point)
    {
        // Vectors are rows here, so the view is applied first and stands on the left.
        Matrix4x4 viewProjection = CameraMath.View(cameraPosition, cameraRotation) * CameraMath.Projection(60, 16f / 9, 0.3f, 1000);
        Vector4 clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        float depth = clip.Z / clip.W;
        // Dividing by a negative W flips X and Y, so a point behind the camera would get a
        // mirrored position; W must be positive as well as the depth lying in 0..1.
        return (clip.X / clip.W, clip.Y / clip.W, clip.W > 0 && depth >= 0 && depth <= 1);
    }

    /// <summary>
    /// A positive angle turns +Z towards +X.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    [Theory]
    // Looking along +Z: +X is on the right, +Y up.
    [InlineData(0f, 1f, 0f, 10f, true, false)]
    [InlineData(0f, -1f, 0f, 10f, false, false)]
    [InlineData(0f, 0f, 1f, 10f, false, true)]
    // Yawed 90 degrees the camera looks along +X, and its right is -Z.
    [InlineData(90f, 10f, 0f, -1f, true, false)]
    [InlineData(90f, 10f, 0f, 1f, false, false)]
    // Yaw 180: looking along -Z, +X is on the left.
    [InlineData(180f, 1f, 0f, -10f, false, false)]
    public void TheWorldIsSeenUnmirrored(float yaw, float x, float y, float z, bool onTheRight, bool above)
    {
        var (sx, sy, visible) = Project(Vector3.Zero, Yaw(yaw), new Vector3(x, y, z));

        Assert.True(visible);
        // A point on the centre line projects to about zero, where the sign is only rounding
        // noise. The row at (0, 1, 10) therefore tests above but not onTheRight; the Y check below
        // works the same way.
        if (MathF.Abs(sx) > 1e-4f)
        {
            Assert.Equal(onTheRight, sx > 0);
        }
        if (MathF.Abs(sy) > 1e-4f)
        {
            Assert.Equal(above, sy > 0);
        }
    }

    [Fact]
    public void WhatIsBehindTheCameraIsNotDrawn()
    {
        // With no rotation the camera looks along +Z, so from z = 5 the origin is behind it and
        // from z = -5 in front.
        Assert.False(Project(new Vector3(0, 0, 5), Quaternion.Identity, Vector3.Zero).Visible);
        Assert.True(Project(new Vector3(0, 0, -5), Quaternion.Identity, Vector3.Zero).Visible);
    }

    [Fact]
    public void NonsenseCameraSettingsStillGiveAFiniteProjection()
    {
        // Field of view, aspect, near and far are all unusable: not a number, zero, negative, and
        // a far plane at zero.
        Matrix4x4 p = CameraMath.Projection(float.NaN, 0, -1, 0);

        Assert.All(new[] { p.M11, p.M22, p.M33, p.M43 }, v => Assert.True(float.IsFinite(v)));
    }
}

public class PrimitiveMeshTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, false)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, false)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, false)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, false)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, false)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, true)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, true)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, true)]
    public void ShapesHaveTheirDocumentedSizeAndFaceOutward(PrimitiveShape shape, float width, float height, bool coarse)
    {
        PrimitiveMesh mesh = PrimitiveMesh.Create(shape, coarse);

        Vector3 min = mesh.Positions.Aggregate(Vector3.Min);
        Vector3 max = mesh.Positions.Aggregate(Vector3.Max);
        Assert.Equal(width, max.X - min.X, 3);
        Assert.Equal(width, max.Z - min.Z, 3);
        Assert.Equal(height, max.Y - min.Y, 3);
        // The shape must be centred on the origin, which the outward test below relies on when it
        // takes a triangle's middle as its outward direction.
        Assert.Equal(Vector3.Zero, (min + max) / 2);

        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Count % 3);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]];
            Vector3 b = mesh.Positions[mesh.Indices[t + 1]];
            Vector3 c = mesh.Positions[mesh.Indices[t + 2]];
            // The cross product follows the order of the indices, so swapping two of them would
            // reverse its sign. For the plane, a triangle's middle lies in the plane itself and
            // the dot product would be zero, hence the fixed up direction.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Every shape is convex around its centre, the plane faces up.
            Vector3 outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {t / 3} faces inward");
        }
    }
}

public class KeyMapTests
{
    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Escape, Key.Escape)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Pause, Key.Pause)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.A, Key.A)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Z, Key.Z)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.D9, Key.D9)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.NumPad0, Key.Keypad0)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.F12, Key.F12)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Back, Key.Backspace)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.OemTilde, Key.BackQuote)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.None, Key.None)]
    public void KeysMapByMeaning(Microsoft.Xna.Framework.Input.Keys from, Key to) => Assert.Equal(to, KeyMap.ToEngine(from));

    /// <summary>
    /// Clearing the held keys first means a key counts as held only if the taps report it in that
    /// very sample.
    /// </summary>
    private sealed class TapsOnly(KeyTaps taps) : IInputSource
    {
        public void Sample(InputSnapshot snapshot)
        {
            snapshot.HeldKeys.Clear();
            taps.AddTo(snapshot.HeldKeys);
        }
    }

    // Pressed and released between two polls: the frame after still sees it go down, the next sees it come up.
    [Fact]
    public void AKeyTappedBetweenTwoPollsGoesDownForOneFrame()
    {
        var taps = new KeyTaps();
        var source = new TapsOnly(taps);
        var input = new InputState();
        // An empty first frame gives the tap a state with no keys held to change from.
        input.Advance(source);
        taps.Down(Microsoft.Xna.Framework.Input.Keys.D1);
        taps.Down(Microsoft.Xna.Framework.Input.Keys.None);

        input.Advance(source);
        Assert.True(input.GetKeyDown(Key.D1));
        input.Advance(source);
        Assert.True(input.GetKeyUp(Key.D1));
        Assert.False(input.GetKey(Key.D1));
        // The release lasts one frame too; by now no key may be left held.
        input.Advance(source);
        Assert.False(input.AnyKey);
    }
}

public class ShadowMathTests
{
    [Theory]
    [InlineData(0f, 2f, 0f, 0.5f, -1f, 0f, 1f, 0f)]     // light slanting along +X: the shadow lands further along +X
    [InlineData(3f, 1f, -2f, 0f, -1f, 0f, 3f, -2f)]   // straight down: right below
    [InlineData(0f, 4f, 0f, 0.3f, -0.6f, -0.3f, 2f, -2f)]
    public void CastersAreFlattenedAlongTheLightOntoTheGround(float x, float y, float z, float lx, float ly, float lz, float sx, float sz)
    {
        // A point moves along the light by t = (ground - y) / ly. In the first row t = (0 - 2) /
        // -1 = 2, so x becomes 0 + 2 × 0.5 = 1. The light's length cancels out, so the third row's
        // direction need not be a unit vector.
        Matrix4x4 flatten = SceneRenderer.Flatten(new Vector3(lx, ly, lz), 0f);

        Vector3 shadow = Vector3.Transform(new Vector3(x, y, z), flatten);

        Assert.Equal(0f, shadow.Y, 4);
        Assert.Equal(sx, shadow.X, 3);
        Assert.Equal(sz, shadow.Z, 3);
    }
}
