/*
 * Exercises the debugging helpers on the fixture's host: payload text dumps, the matchmaker state
 * mirror, debug menu toggles, the gear demo scene and the recording mode. Each test builds its own
 * component or scene, runs frames where the component needs them, and then reads its members
 * directly. Messages arrive through the fixture's fake network, so the listening component has to
 * exist before one is delivered.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class DebugToolsTests : FrontEndFixture
{
    private sealed class Sample
    {
        public int Count = 3;
        /// <summary>
        /// Holds a real backslash and a real line break; the dump must write them as two
        /// backslashes and a backslash with n, which keeps the text on one line.
        /// </summary>
        public string Text = "a\\b\nc";
        public float Ratio = 0.5f;
#pragma warning disable CS0649 // left null on purpose: a null field is not dumped
        public string? Missing;
#pragma warning restore CS0649
        public List<bool> Flags = [true, false];
        public Dictionary<string, long> Map = new() { ["k"] = 9 };
        /// <summary>
        /// The dump has no format for a double and is expected to write ??? for it, while the float
        /// above gets five decimals.
        /// </summary>
        public double Other = 1;
    }

    [Fact]
    public void PayloadsDumpFieldsListsPairsAndEscapedText() =>
        Assert.Equal("{Count=3 Text=a\\\\b\\nc Ratio=0.50000 Flags=[True;False] Map=[(k;9)] Other=???}", PayloadText.SerializeField(new Sample(), typeof(Sample)));

    [Fact]
    public void TheMatchmakerMirrorAnswersLevelStates()
    {
        var system = new GameObject("Debug").AddComponent<DebugSystem>();
        Host.RunFrame();
        // One path is enabled: queue 4, round 1, level 7. The lookups below change one identifier
        // at a time, so a miss at any depth must answer false.
        var config = new DebugMatchMakerConfig();
        var queue = new DebugQueueState { QueueID = 4 };
        var round = new DebugRoundState { RoundIndex = 1 };
        round.Levels.Add(new DebugLevelState { LevelID = 7, Enabled = true });
        queue.Rounds.Add(round);
        config.Queues.Add(queue);
        config.Rules.Add(new DebugRuleState { RuleID = 2, Enabled = true });
        Network.Deliver(config);

        Assert.True(system.StateOf(4, 1, 7));
        Assert.False(system.StateOf(4, 1, 8));
        Assert.False(system.StateOf(4, 2, 7));
        Assert.False(system.StateOf(5, 1, 7));
        Assert.Single(system.m_ruleStates);

        // A message without rules keeps the last ones.
        Network.Deliver(new DebugMatchMakerConfig());
        Assert.Single(system.m_ruleStates);
    }

    [Fact]
    public void MenuTogglesWrapAndTheMenuStaysOff()
    {
        // Starts on the last of two values, so a single click has to wrap from 1 to 0.
        var state = new DebugMenuToggle.State { Values = ["off", "on"], Value = 1 };
        int clicks = 0;
        state.OnClick = _ => clicks++;
        state.Click();
        Assert.Equal((0, 1), (state.Value, clicks));
        DebugMenu.Create();
        Assert.Null(DebugMenu.Instance);
    }

    [Fact]
    public void GearTogglesPutGearOnAndTakeItOff()
    {
        var controller = GearDemoScene.Build();
        Host.RunFrames(2);
        var buttons = controller.m_panel!.GameObject.GetComponentsInChildren<GearButton>();
        Assert.Equal(new[] { "Helmet", "Shield", "Cape" }, buttons.Select(b => b.m_text!.Text));
        Assert.Equal(new System.Numerics.Vector2(30, -70), buttons[2].Rect().AnchoredPosition);

        buttons[0].m_toggle!.IsOn = true;
        var character = controller.m_character!.Transform;
        Assert.NotNull(character.Find("Helmet(Clone)"));
        buttons[0].m_toggle!.IsOn = false;
        // Putting gear on is visible at once, but its removal is only checked after a frame has
        // run.
        Host.RunFrame();
        Assert.Null(character.Find("Helmet(Clone)"));
    }

    [Fact]
    public void RecordingModeHoldsCanvasesAt1080AndHidesToasts()
    {
        var recording = new GameObject("Recording").AddComponent<RecordingMode>();
        var console = new GameObject("Console").AddComponent<DebugMessages>();
        console.Messages = Quorel.Engine.UI.UIObjects.Create("Toasts", Canvas.Transform).Rect();
        Host.RunFrame();
        var scaler = Canvas.GetComponent<Quorel.Engine.UI.CanvasScaler>()!;
        var before = scaler.ReferenceResolution;

        recording.Toggle(new DebugMenuToggle.State { Values = ["off", "on"], Value = 1 });
        Assert.Equal(1080f, scaler.ReferenceResolution.Y);
        Assert.False(console.Messages.GameObject.ActiveSelf);
        recording.Toggle(new DebugMenuToggle.State { Values = ["off", "on"], Value = 0 });
        Assert.Equal(before, scaler.ReferenceResolution);
        Assert.True(console.Messages.GameObject.ActiveSelf);
    }
}
