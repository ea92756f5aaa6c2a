/*
 * Builds the bodies of players, enemies and objects from game data and checks that their animators
 * move the right joints. Each test makes a model with Build or the menu's CharacterModels, sets
 * animator parameters as game code would, steps the host and measures joint rotations or heights.
 * The constructor loads the static game data if needed and boots a host at 30 frames per second,
 * so 30 frames are one second of animation. Joint paths such as Rig/Hips/LegL and the parameter
 * and state names are a contract between the builders and these tests.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Looks;

/// <summary>
/// The game data is static, so the class joins the shared collection, whose test classes xUnit does
/// not run in parallel with one another.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BodyModelTests : IDisposable
{
    private static readonly object s_dataLock = new();
    private readonly HeadlessHost m_host = new(framesPerSecond: 30);

    // Any warning or error the building or animating logs fails the test.
    private readonly LogCapture m_log = LogCapture.Begin(strict: true);

    public BodyModelTests()
    {
        // The lock spans both the check and the load, so two instances cannot both find the data
        // missing and load it twice. Loaded data stays for later tests, as Dispose does not unload
        // it.
        lock (s_dataLock)
        {
            if (!GameDataLoader.IsLoaded)
            {
                TextAssets.Root = null;
                GameDataStartup.Load();
            }
        }
        m_host.Boot(_ => { });
    }

    /// <summary>
    /// The host goes first while the log capture is still open, so that messages logged during its
    /// teardown are still caught.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        m_log.Dispose();
    }

    public static TheoryData<string> Bodies => new() { "player:1:0", "player:2:1", "player:5:0", "player:0:1", "enemy:101", "enemy:102", "enemy:103", "object:201", "object:202" };

    /// <summary>
    /// Splits a key such as "player:2:1" into kind, id and, for players, a second number handed to
    /// BuildPlayer. An unknown class id passes null to BuildPlayer, whereas an unknown enemy or
    /// object id throws in First. A player key needs all three parts.
    /// </summary>
    private static GameObject Build(string body)
    {
        var p = body.Split(':');
        return p[0] switch
        {
            "player" => BodyModels.BuildPlayer(GameData.Classes.FirstOrDefault(c => c.ID == int.Parse(p[1])), int.Parse(p[2])),
            "enemy" => BodyModels.BuildEnemy(GameData.Enemies.First(e => e.ID == int.Parse(p[1]))),
            _ => BodyModels.BuildObject(GameData.Objects.First(o => o.ID == int.Parse(p[1]))),
        };
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed joint shows up by name instead of as a
    /// null reference later.
    /// </summary>
    private static Transform Joint(GameObject body, string path) => body.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// Gives the angle in degrees of the turn from a to b. The absolute value is taken because q
    /// and -q are the same rotation, and the clamp because rounding can push the dot product above
    /// 1, where Acos gives NaN. Two rotations 90 degrees apart have a dot product of about 0.707,
    /// whose Acos is 45 degrees, doubled to 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Measures the origins of the rendered pieces, not their outer edges, so the result is a
    /// little off the visible height and serves for comparison only. Min and Max throw if the body
    /// has no renderers.
    /// </summary>
    private static (float Min, float Max) HeightRange(GameObject body)
    {
        var ys = body.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform.Position.Y).ToArray();
        return (ys.Min(), ys.Max());
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void EveryBodyCarriesTheParametersAndStatesThePawnDrives(string body)
    {
        var model = Build(body);
        var controller = model.GetComponent<Animator>()?.Controller;
        Assert.NotNull(controller);
        Assert.Equal(AnimatorParameterType.Float, controller.FindParameter("Velocity")?.Type);
        Assert.Equal(AnimatorParameterType.Bool, controller.FindParameter("Dead")?.Type);
        Assert.Equal(AnimatorParameterType.Bool, controller.FindParameter("Menu_Idle")?.Type);
        // Joins the fixed triggers with the animation named by each kit, so a kit added to the
        // data with a new animation is checked here without changing the test. Kits without an
        // animation are left out, and names shared by kits are tested once.
        var triggers = new[] { "Win", "Lose", "Emote" }.Concat(GameData.Kits.Select(k => k.Animation).Where(a => !string.IsNullOrEmpty(a))).Distinct();
        Assert.All(triggers, name => Assert.Equal(AnimatorParameterType.Trigger, controller.FindParameter(name!)?.Type));
        Assert.NotNull(controller.FindState("FaceUp"));
        Assert.NotNull(controller.FindState("FaceDown"));
    }

    [Theory]
    [InlineData("player:1:0")]
    [InlineData("player:5:1")]
    [InlineData("enemy:101")]
    [InlineData("enemy:103")]
    public void VelocitySwingsTheLegsInTurnBendsTheKneesAndBobsTheBody(string body)
    {
        var model = Build(body);
        var animator = model.GetComponent<Animator>()!;
        var legL = Joint(model, "Rig/Hips/LegL");
        var legR = Joint(model, "Rig/Hips/LegR");
        var knee = Joint(model, "Rig/Hips/LegL/KneeL");
        var rig = Joint(model, "Rig");
        m_host.RunFrame();

        // Standing: the legs stay where they are.
        var rest = legL.LocalRotation;
        var still = 0f;
        for (var i = 0; i < 30; i++)
        {
            m_host.RunFrame();
            still = MathF.Max(still, AngleBetween(rest, legL.LocalRotation));
        }
        Assert.True(still < 3f, $"an idle leg swings {still} degrees");

        // Peaks are collected over the whole run, because a single frame could catch the leg
        // passing through its rest pose.
        var swing = 0f;
        var bend = 0f;
        var apart = 0f;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 45; i++)
        {
            animator.SetFloat("Velocity", 1f);
            m_host.RunFrame();
            swing = MathF.Max(swing, AngleBetween(rest, legL.LocalRotation));
            bend = MathF.Max(bend, AngleBetween(Quaternion.Identity, knee.LocalRotation));
            // Tells a stride from a hop: legs swinging in step would stay near 0 degrees apart
            // however far they swing, while 25 degrees forward and 25 back gives 50.
            apart = MathF.Max(apart, AngleBetween(legL.LocalRotation, legR.LocalRotation));
            lowest = MathF.Min(lowest, rig.LocalPosition.Y);
            highest = MathF.Max(highest, rig.LocalPosition.Y);
        }
        Assert.True(swing > 20f, $"a running leg swings only {swing} degrees");
        Assert.True(bend > 30f, $"the knee bends only {bend} degrees");
        Assert.True(apart > 40f, $"the legs stay together ({apart} degrees apart at most)");
        Assert.True(highest - lowest > 0.02f, $"the body does not bob ({lowest}..{highest})");
    }

    [Theory]
    [InlineData("player:2:0")]
    [InlineData("enemy:102")]
    [InlineData("enemy:103")]
    public void DeadLaysTheBodyDownUntilItIsCleared(string body)
    {
        var model = Build(body);
        var animator = model.GetComponent<Animator>()!;
        var head = Joint(model, "Rig/Hips/Torso/Head");
        m_host.RunFrame();
        // The standing height is measured per body, so the same 0.35 ratio serves small and large
        // ones. A head at 1.6 must drop below 0.56.
        var standing = head.Position.Y;

        animator.SetBool("Dead", true);
        m_host.RunFrames(30);
        Assert.True(head.Position.Y < standing * 0.35f, $"the head is still at {head.Position.Y} of {standing}");
        Assert.True(animator.CurrentState.IsName("Dead"));
        // A trigger does not move a corpse, and it stays down.
        animator.SetTrigger("Attack1");
        m_host.RunFrames(60);
        Assert.True(animator.CurrentState.IsName("Dead"));
        Assert.True(head.Position.Y < standing * 0.35f);

        animator.SetBool("Dead", false);
        // Attack1 was set while the body lay dead. It is cleared before the next frame so that it
        // cannot affect the get-up that is about to be checked.
        animator.ResetTrigger("Attack1");
        m_host.RunFrame();
        // Getting up passes through FaceDown at once, and only after the following two seconds is
        // the body back in Locomotion.
        Assert.True(animator.CurrentState.IsName("FaceDown"), "clearing Dead gets up");
        m_host.RunFrames(60);
        Assert.True(animator.CurrentState.IsName("Locomotion"));
        Assert.InRange(head.Position.Y, standing - 0.1f, standing + 0.1f);
    }

    [Fact]
    public void KitTriggersPlayOnceAndGetUpsPlayByName()
    {
        var model = Build("player:1:0");
        var animator = model.GetComponent<Animator>()!;
        var arm = Joint(model, "Rig/Hips/Torso/ArmR");
        m_host.RunFrame();
        var rest = arm.LocalRotation;

        animator.SetTrigger("Attack1");
        // The highest angle over a third of a second is kept, since the arm may already be on its
        // way down by the last frame.
        var raised = 0f;
        for (var i = 0; i < 10; i++)
        {
            m_host.RunFrame();
            raised = MathF.Max(raised, AngleBetween(rest, arm.LocalRotation));
        }
        Assert.True(raised > 90f, $"the sword arm rises only {raised} degrees");
        m_host.RunFrames(30);
        Assert.True(animator.CurrentState.IsName("Locomotion"));
        Assert.True(AngleBetween(rest, arm.LocalRotation) < 3f);

        // Play switches state at once, without a frame between it and the two checks. The head
        // must already be low, so the pose is applied at the same time.
        animator.Play("FaceUp");
        Assert.True(animator.CurrentState.IsName("FaceUp"));
        Assert.True(Joint(model, "Rig/Hips/Torso/Head").Position.Y < 0.8f, "a get-up starts lying down");
        m_host.RunFrames(60);
        Assert.True(animator.CurrentState.IsName("Locomotion"));

        animator.SetBool("Menu_Idle", true);
        m_host.RunFrame();
        Assert.True(animator.CurrentState.IsName("MenuIdle"));
    }

    [Fact]
    public void MonstersAreToldApartFromPlayers()
    {
        // ToArray builds each body once. Left as a lazy query, every later pass over it would
        // build new models.
        var players = new[] { "player:1:0", "player:2:1", "player:5:0" }.Select(Build).ToArray();
        var skeletons = new[] { "enemy:101", "enemy:102" }.Select(Build).ToArray();
        var boss = Build("enemy:103");

        // Red must be strong and both other channels weak, so a white or orange glow does not
        // count. At least two such renderers are needed, one for each eye.
        static bool RedGlow(MeshRenderer r) => r.Emission.R > 0.8f && r.Emission.G < 0.3f && r.Emission.B < 0.3f;
        Assert.All(skeletons.Append(boss), m => Assert.True(m.GetComponentsInChildren<MeshRenderer>().Count(RedGlow) >= 2, $"{m.Name} has no red eyes"));
        Assert.All(players, p => Assert.DoesNotContain(p.GetComponentsInChildren<MeshRenderer>(), RedGlow));

        var playerHeight = players.Max(p => HeightRange(p).Max);
        Assert.True(HeightRange(boss).Max > 1.6f * playerHeight, "the boss is not much bigger than a player");
        // Players wear their class colour; skeletons are bone: pale and unsaturated.
        static float Saturation(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        // Saturation here is the largest channel minus the smallest: (0.8, 0.2, 0.2) gives 0.6,
        // and a bone tone of (0.9, 0.85, 0.8) gives 0.1. Only the first two players are held to
        // the colour limit, so the class 5 body may be pale.
        var chest = players.Select(p => p.Transform.Find("Rig/Hips/Torso/Chest")!.GetComponent<MeshRenderer>()!.Color).ToArray();
        Assert.All(chest.Take(2), c => Assert.True(Saturation(c) > 0.3f));
        var bone = skeletons[0].Transform.Find("Rig/Hips/Torso/Rib")!.GetComponent<MeshRenderer>()!.Color;
        Assert.True(Saturation(bone) < 0.15f && bone.R > 0.7f);
    }

    [Fact]
    public void TheChestOpensAndTheMenuModelIsThePlayerBody()
    {
        var chest = Build("object:201");
        var lid = Joint(chest, "Model/Lid");
        m_host.RunFrame();
        chest.GetComponent<Animator>()!.SetTrigger("Open");
        m_host.RunFrames(30);
        Assert.True(AngleBetween(Quaternion.Identity, lid.LocalRotation) > 90f);

        var menu = Quorel.UI.CharacterModels.Build("Characters/RangerFemale", 2, 1);
        var match = BodyModels.BuildPlayer(GameData.Classes.First(c => c.ID == 2), 1);
        Assert.Equal(match.Name, menu.Name);
        // Compares name and colour of the pieces in hierarchy order, so an added, missing or
        // reordered piece fails as well as a recoloured one.
        var parts = (GameObject g) => g.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Name, r.Color)).ToArray();
        Assert.Equal(parts(match), parts(menu));
        // Turned to the menu cameras, which look along +Z, and animated: the menu idle plays.
        var body = menu.GetComponentInChildren<Animator>()!;
        // Below -0.99 means within about 8 degrees of facing straight along -Z.
        Assert.True(body.Transform.Forward.Z < -0.99f);
        Quorel.UI.CharacterModels.SetIdle(menu);
        m_host.RunFrame();
        Assert.True(body.CurrentState.IsName("MenuIdle"));
    }

    [Fact]
    public void AMenuModelBuiltWithItsSceneKeepsTheMenuIdleOnceTheSceneActivates()
    {
        GameObject? model = null;
        // The idle is set while the scene is still being built, before its objects are active. The
        // two frames after loading show that activation does not reset the animator to its default
        // state.
        m_host.World.Scenes.Register("MenuStage", _ =>
        {
            model = Quorel.UI.CharacterModels.Build("Characters/Healer", 5, 0);
            Quorel.UI.CharacterModels.SetIdle(model);
        });
        m_host.World.Scenes.LoadNow("MenuStage");
        m_host.RunFrames(2);
        Assert.True(model!.GetComponentInChildren<Animator>()!.CurrentState.IsName("MenuIdle"));
    }

    [Fact]
    public void ACopyOfARegisteredModelAnimatesItsOwnJoints()
    {
        Quorel.UI.CharacterModels.Register(m_host.World);
        var first = m_host.World.Resources.Instantiate("Characters/Warrior")!;
        var second = m_host.World.Resources.Instantiate("Characters/Warrior")!;
        m_host.RunFrame();
        var walking = first.GetComponentInChildren<Animator>()!;
        // The second copy is the control. If the copies shared joints or an animator bound to the
        // registered model, driving the first would move its legs too.
        var legs = new[] { first, second }.Select(m => m.GetComponentInChildren<Animator>()!.Transform.Find("Rig/Hips/LegL")!).ToArray();
        // One rest pose serves both copies, as they come from the same model and have run the same
        // single frame.
        var rest = legs[1].LocalRotation;
        var (walked, stood) = (0f, 0f);
        for (var i = 0; i < 20; i++)
        {
            walking.SetFloat("Velocity", 1f);
            m_host.RunFrame();
            walked = MathF.Max(walked, AngleBetween(rest, legs[0].LocalRotation));
            stood = MathF.Max(stood, AngleBetween(rest, legs[1].LocalRotation));
        }
        Assert.True(walked > 20f, "the walking copy stands still");
        Assert.True(stood < 3f, "the standing copy walks along");
    }
}
