/*
 * Plays one short match in a real window against a local server and checks that two pictures of it
 * were saved at the window's default size. The test builds the server, the world and the host, and
 * the host's start callback adds a Driver that outlives scene changes. From then on the Driver's
 * OnUpdate clicks through the screens and steers the pawn, with m_step as the marker of how far it
 * has come. The Driver asserts nothing: it leaves Failure and Shots for the test to read after the
 * run, which it ends through Application.Quit.
 */
using System.Numerics;
using Quorel.Desktop.Rendering;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Tests.Support;
using Quorel.UI;
using StbImageSharp;

namespace Quorel.Desktop.Tests.Screens;

/// <summary>
/// The in-match HUD in a real window against the local server: logged in, queued, in the dungeon fighting (bars,
/// buttons, damage numbers), and at the results. The pictures are kept under the temporary folder for a look.
/// </summary>
[Collection(SdlVideoCollection.Name)]
public sealed class HudScreenshotTests : IDisposable
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "quorel-hud-shots");

    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-hud-").FullName;

    public void Dispose()
    {
        // These settings are process-wide, so they are cleared here before another test in the
        // same process can meet them.
        DataFolder.Path = null;
        Application.ResetQuit();
        Settings.Instance = null;
        StoredSettings.Reset();
        // An IOException while deleting leaves the folder behind instead of failing a test that
        // has passed.
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Plays the way into the dungeon and a fight, and saves the window at the moments worth a look.</summary>
    private sealed class Driver : Behaviour
    {
        public DesktopHost? m_host;
        public readonly List<string> Shots = new();
        public string? Failure;
        /// <summary>
        /// 0 login, 1 create the character, 2 enter the world, 3 start the match, 4 wait for the
        /// dungeon, 5 fight until the first picture, 6 fight on to the results.
        /// </summary>
        private int m_step;
        private int m_frames;
        private int m_waited;

        protected override void OnUpdate()
        {
            m_frames++;
            // Ends a run whose current step never gets what it waits for; the step number in
            // Failure tells where it stuck.
            if (m_frames > 20000)
            {
                Failure = "gave up at step " + m_step;
                Application.Quit();
                return;
            }
            var world = GameObject.World;
            // A case whose guard fails matches nothing, so the same step is simply tried again on
            // the next update.
            switch (m_step)
            {
                case 0 when world.FindComponent<LoginScreen>() is { IsChoosing: true } login:
                    login.m_startButton!.Click();
                    m_step++;
                    break;
                case 1 when world.FindComponent<CharacterSelection>() is { m_isInitialized: true } characters:
                    characters.m_classSelections.First(c => c.m_classID == 1).m_toggle!.IsOn = true;
                    characters.m_nameTextbox!.Text = "Hud <b>Hero</b>";
                    characters.m_createCharacterButton!.Click();
                    m_step++;
                    break;
                // The data folder starts empty, so a count of one means the character made in step
                // 1 has arrived.
                case 2 when world.FindComponent<CharacterSelection>() is { m_characterInfos.Count: 1, CurrentPage: CharacterSelection.Page.CharacterSelection } characters:
                    characters.m_enterWorldButton!.Click();
                    m_step++;
                    break;
                case 3 when world.FindComponent<MainMenuView>() is { IsActiveAndEnabled: true } menu && !InstanceSystem.IsJoining:
                    menu.Play(1);
                    m_step++;
                    break;
                // Being in the instance is not enough: until the pawn takes input it cannot be
                // steered, and before an enemy exists Fight would head for the exit portal.
                case 4 when InstanceSystem.CurrentID?.StartsWith("CATACOMBS", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
                    && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn.CharacterMotor.InputEnabled: true } players
                    && players.Pawns.Values.OfType<Enemy>().Any():
                    m_step++;
                    break;
                case 5:
                    Fight(world, shootOnHit: true);
                    break;
                case 6:
                    Fight(world, shootOnHit: false);
                    // The counter rises only in updates that find the panel active, so the picture
                    // is taken on the 16th of them.
                    if (HUD.Instance?.m_results is { GameObject.ActiveInHierarchy: true } && ++m_waited > 15)
                    {
                        Shoot("hud-results.png");
                        Application.Quit();
                    }
                    break;
            }
        }

        /// <summary>
        /// One update of play: approach the nearest living enemy, strike within 1.4 units, or walk
        /// to the exit portal when none is left.
        /// </summary>
        private void Fight(World world, bool shootOnHit)
        {
            // A match that ends before the first picture still moves on to step 6; the test then
            // fails on its count of two shots.
            if (PlayerSystem.Instance is not { LocalPawn: { } local } players || MatchSystem.Instance?.MatchResult != null)
            {
                if (m_step == 5) m_step = 6;
                return;
            }
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            var target = enemy?.Transform.Position ?? DungeonLayout.ExitPortal;
            var offset = target - local.Transform.Position;
            // Height is dropped, so reach and aim are measured along the floor.
            offset.Y = 0;
            var context = players.SkillContexts[local.ID];
            var strike = context.Skills.Values.First(s => s.Data.IDText == "SK_WAR_STRIKE");
            if (enemy == null || offset.Length() > 1.4f)
            {
                var step = Towards(local.Transform.Position, target);
                local.Move(1, WorldToInput(step), WorldToInput(step), false);
            }
            else
            {
                local.Move(1, Vector2.Zero, Vector2.Zero, false);
                if (context.CanUseSkill(strike, InstanceSystem.CurrentFrame)) local.Skills!.UseSkill(players, strike, Vector3.Normalize(offset), strike.Data.Aiming, false);
            }
            // Floating text counts as a damage number only if it parses as an integer.
            bool numberShows = world.FindComponents<FloatingText>().Any(t => t.GameObject.ActiveInHierarchy && int.TryParse(t.m_text?.Text, out _));
            // The picture needs the number and the hurt enemy's bar in the same update; a bar at
            // 0.97 is still too full, one at 0.9 will do.
            if (shootOnHit && numberShows && enemy != null && PawnUIManager.Instance!.Bars.TryGetValue(enemy.ID, out var bar) && bar.UI.m_healthbar!.Value < 0.95f)
            {
                Shoot("hud-fight.png");
                m_step = 6;
            }
        }

        // The back buffer still holds the frame drawn last.
        private void Shoot(string name)
        {
            Directory.CreateDirectory(ShotFolder);
            string path = Path.Combine(ShotFolder, name);
            Screenshot.Save(m_host!.GraphicsDevice, path);
            Shots.Add(path);
        }

        /// <summary>
        /// Returns the floor offset to walk along, not normalised. The dungeon is taken as three
        /// rooms in a row, split at Z -13 and -1 with doors at X 0, and a target in another room is
        /// reached door by door.
        /// </summary>
        private static Vector3 Towards(Vector3 from, Vector3 to)
        {
            static int Room(float z) => z < -13f ? 0 : z < -1f ? 1 : 2;
            Vector3 next = to;
            int here = Room(from.Z), there = Room(to.Z);
            if (here != there)
            {
                float door = here < there ? (here == 0 ? -13f : -1f) : (here == 2 ? -1f : -13f);
                float side = here < there ? -1f : 1f;
                // Line up 1.5 before the door, then aim 1.5 beyond it. From Z -20 to Z 5 the door
                // is -13 and side is -1: the pawn heads for Z -14.5 until X is within 0.5 of the
                // middle, then for -11.5.
                next = MathF.Abs(from.X) > 0.5f && MathF.Abs(from.Z - door) > 1f ? new Vector3(0, from.Y, door + side * 1.5f) : new Vector3(0, from.Y, door - side * 1.5f);
            }
            var offset = next - from;
            offset.Y = 0;
            return offset;
        }

        /// <summary>
        /// Turns a floor direction by the camera's yaw into the input Move is given. World +X
        /// becomes (1, 0) at yaw 0 and (0, 1) at a quarter turn.
        /// </summary>
        private static Vector2 WorldToInput(Vector3 direction)
        {
            direction = Vector3.Normalize(direction);
            float yaw = IngameCamera.Yaw;
            float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
            return new Vector2(direction.X * cos - direction.Z * sin, direction.X * sin + direction.Z * cos);
        }
    }

    [DisplayFact]
    public void TheHudInAFightAndAtTheResultsReadsInTheWindow()
    {
        DataFolder.Path = m_dir;
        Application.ResetQuit();
        StoredSettings.Reset();
        using var server = new LocalPlay(m_dir, _ => { });
        server.Match.Options.FillWithBots = false;
        server.Match.Options.TimeScale = 0.1;
        using var world = new World();
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        world.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = server.Host.PublicKey,
            BuildKey = server.Host.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = server.Regions.ListAddress,
        });
        Driver? driver = null;
        DesktopHost? window = null;
        using (var host = new DesktopHost(world, ShellResources.StartScene, new CommandLine(), () =>
        {
            Bootstrap.Init();
            var root = new GameObject("HudShotDriver");
            root.AddComponent<PersistAcrossScenes>();
            driver = root.AddComponent<Driver>();
            driver.m_host = window;
        }))
        {
            // The callback cannot use host inside host's own initializer, so it reads this
            // variable instead; it must be set before Run, or the Driver would have no graphics
            // device to shoot from.
            window = host;
            host.Run();
            Assert.Null(host.Failure);
            // The warning is announced to StrictLog only where there is no audible device.
            if (world.Audio.Device is not { IsAudible: true }) StrictLog.Expect(LogType.Warning, "no audio device; sound is off");
        }
        Assert.NotNull(driver);
        // Checked before the count of shots, because its text names the step that stuck.
        Assert.Null(driver!.Failure);
        Assert.Equal(2, driver.Shots.Count);
        foreach (string shot in driver.Shots)
        {
            using var file = File.OpenRead(shot);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
            Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (image.Width, image.Height));
        }
    }
}
