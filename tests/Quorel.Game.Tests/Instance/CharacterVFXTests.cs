/*
 * Tests the cosmetic side of a spawned local pawn through its character's VFX component, in a
 * world that is stepped frame by frame. OnFloor builds the ground, the match phase, the pawn and a
 * footstep template, and Walk feeds movement input one frame at a time, so the playing state is
 * read only after simulated frames. Prefabs and materials are looked up by path in the world's
 * resources, so a test registers a path before it hands over an item row naming it, or leaves it
 * out to get the failure.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Game.Tests.Core;
using Quorel.Tests.Support;

namespace Quorel.Game.Tests.Instance;

/// <summary>A body's cosmetic effects: footsteps while it walks on the ground, skin colours, eyes.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CharacterVFXTests : InstanceFixture
{
    private const string Steps = "Customization/VFX/TestSteps";

    private LocalPawn OnFloor()
    {
        // The box is 1 high and centred at y = -0.5, which puts its top face at y = 0.
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(3);
        var resources = Host.World.Resources;
        if (!resources.Contains(Steps))
        {
            resources.RegisterTemplate(Steps, () =>
            {
                var effect = new GameObject("TestSteps");
                effect.AddComponent<VFX>();
                return effect;
            });
        }
        return Players.LocalPawn!;
    }

    private void Walk(LocalPawn local, Vector2 input, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The input is given again before each frame, zero input included, so the footstep
            // rule sees the current stick when the frame runs.
            local.Move(1, input, input, false);
            Host.RunFrame();
        }
    }

    [Fact]
    public void TheFootstepsPlayWhileTheBodyWalksOnTheGroundOnceItHasItsBodyAndAnEffect()
    {
        var local = OnFloor();
        var vfx = local.Character!.VFX!;
        Assert.NotNull(vfx.m_footLeft);
        Assert.NotNull(vfx.m_eyeRight);

        // Before it has its body the footstep rule does not run: the effect plays on as set.
        vfx.SetFootstepVFX(new VFXItemRow { Prefab = Steps });
        var steps = vfx.FootstepVFX!;
        Assert.Same(local.Transform, steps.Transform.Parent);
        Walk(local, Vector2.Zero, 5);
        Assert.True(steps.IsPlaying);

        // Init hands over the body. From here five idle frames stop the effect, where the same
        // five left it playing before.
        vfx.Init(local.Character, local.Character.CurrentLoadout);
        Walk(local, Vector2.Zero, 5);
        Assert.False(steps.IsPlaying);
        Walk(local, Vector2.UnitX, 10);
        Assert.True(steps.IsPlaying);
        // A slow creep is no walk.
        Walk(local, new Vector2(0.4f, 0), 10);
        Assert.False(steps.IsPlaying);
        // The same effect object was stopped and started again above, so a stop must leave it
        // alive.
        Assert.True(steps.IsAlive(), "The stopped footsteps were destroyed");
    }

    [Fact]
    public void AFootstepEffectThatCannotBeLoadedIsReportedAndChangesNothing()
    {
        var local = OnFloor();
        var vfx = local.Character!.VFX!;
        LogCapture.Current!.Expect(LogType.Error, "The footstep vfx prefab 'Customization/VFX/Nowhere' could not be loaded.");
        vfx.SetFootstepVFX(new VFXItemRow { Prefab = "Customization/VFX/Nowhere" });
        Assert.Null(vfx.FootstepVFX);
    }

    [Fact]
    public void SkinColoursReplaceTheLastSkinAndNoseMaterialsAndEyesGoToTheirPoints()
    {
        var local = OnFloor();
        var vfx = local.Character!.VFX!;
        var resources = Host.World.Resources;
        var tan = new Material("Tan", Color.White);
        resources.RegisterAsset("Customization/SkinColors/Tan", tan);
        var renderer = local.GameObject.GetComponentInChildren<MeshRenderer>()!;
        var firstSkin = new Material("Skin_Base", Color.Black);
        var lastSkin = new Material("skin_shade", Color.Black);
        var nose = new Material("Nose", Color.Black);
        // The three go in at the end of the list, so TakeLast(3) reads them whatever materials the
        // renderer already had.
        renderer.Materials.AddRange([firstSkin, lastSkin, nose]);

        // The nose colour is missing: skipped.
        vfx.SetSkinColor(new SkinColorItemRow { PrimaryMaterial = "Customization/SkinColors/Tan", SecondaryMaterial = null });
        Assert.Equal([firstSkin, tan, nose], renderer.Materials.TakeLast(3));

        resources.RegisterTemplate("Customization/Eyes/Round", () => new GameObject("Round"));
        vfx.SetEyes(new EyesItemRow { PrefabLeft = "Customization/Eyes/Round", PrefabRight = "Customization/Eyes/Round" });
        // The new eye is read as the last child of its point, and an instance bears its template's
        // name plus "(Clone)".
        Assert.Equal("Round(Clone)", vfx.m_eyeLeft!.GetChild(vfx.m_eyeLeft.ChildCount - 1).GameObject.Name);
        Assert.Equal("Round(Clone)", vfx.m_eyeRight!.GetChild(vfx.m_eyeRight.ChildCount - 1).GameObject.Name);
    }
}
