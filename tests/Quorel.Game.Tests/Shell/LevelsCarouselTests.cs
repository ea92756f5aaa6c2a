/*
 * Runs the loading overlay with a strip of map images through whole scene loads, checking which
 * images the strip shows, which slot it settles on and that the target scene becomes active. The
 * constructor registers an empty "Arena" scene and a hand-built overlay template. A test then
 * swaps in its own map rows, calls LoadingScreen.LoadScene and steps the host frame by frame. The
 * game tables and the loading screen's state are static, so the tables are saved and put back
 * around a test and the loading screen is reset before it.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;

namespace Quorel.Game.Tests.Shell;

public sealed class LevelsCarouselTests : ShellFixture
{
    /// <summary>
    /// The two static tables as they stood before the test. UseMaps assigns new arrays instead of
    /// editing these, so putting the references back is enough to undo it.
    /// </summary>
    private readonly InstanceRow[] m_savedInstances;
    private readonly MatchMakingRow[] m_savedMatchMaking;

    public LevelsCarouselTests()
    {
        // The packaged tables: one test checks the overlays and maps they name.
        if (!GameDataLoader.IsLoaded)
        {
            TextAssets.Root = null;
            GameDataStartup.Load();
        }
        // Must come after the load above, or the saved arrays would not be the packaged ones that
        // the last test checks.
        m_savedInstances = GameData.Instances;
        m_savedMatchMaking = GameData.MatchMaking;
        LoadingScreen.ResetStatics();
        ShellResources.Register(Host.World);
        Host.World.Scenes.Register("Arena", _ => new GameObject("ArenaRoot"));
        Host.World.Resources.RegisterTemplate("CarouselLoading", BuildOverlay);
    }

    public override void Dispose()
    {
        // Restored before the base teardown, so that later tests in the process don't see this
        // test's maps.
        GameData.Instances = m_savedInstances;
        GameData.MatchMaking = m_savedMatchMaking;
        base.Dispose();
    }

    /// <summary>
    /// Builds the smallest overlay the carousel can run in: a persistent canvas, a strip with four
    /// image slots, and an arrow marking where the chosen slot should rest.
    /// </summary>
    private static GameObject BuildOverlay()
    {
        var canvas = UIObjects.CreateCanvas("CarouselLoading", new Vector2(1280, 720));
        canvas.GameObject.AddComponent<PersistAcrossScenes>();
        // Activation starts out held and no test here calls AllowActivation, so the scene can
        // become active only once something in the overlay releases it.
        canvas.GameObject.AddComponent<LoadingScreen>().m_allowActivation = false;
        var strip = UIObjects.Create("Strip", canvas.Transform);
        strip.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var carousel = strip.AddComponent<LevelsCarousel>();
        for (var i = 0; i < 4; i++)
        {
            var slot = UIObjects.CreateImage("Slot" + i, strip.Transform, Color.White);
            slot.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
            // Slots are 100 high and 100 apart, so they stack without gaps at y = 0, -100, -200
            // and -300. The arrow below sits at -100, level with Slot1's starting place.
            slot.Transform.LocalPosition = new Vector3(0, -100 * i, 0);
            var item = slot.GameObject.AddComponent<LevelItem>();
            item.m_levelImage = slot;
            carousel.m_levelItems.Add(item);
        }
        var arrow = UIObjects.Create("Arrow", strip.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, -100, 0);
        carousel.m_leftArrow = arrow.Transform;
        return canvas.GameObject;
    }

    private static InstanceRow Map(string id, string image) => new() { IDText = id, Scene = "Arena", Image = image, LoadingScreen = new[] { "CarouselLoading" } };

    /// <summary>
    /// Fills both tables from the same rows: the instance list, and a single matchmaking row whose
    /// one sequence has one round per map. With no arguments that sequence has no rounds.
    /// </summary>
    private void UseMaps(params InstanceRow[] maps)
    {
        GameData.Instances = maps;
        GameData.MatchMaking = new[]
        {
            new MatchMakingRow { Rounds = new[] { new RoundSequencesRow { Rounds = maps.Select(m => new RoundsRow { Map = m }).ToArray() } } },
        };
    }

    /// <summary>
    /// Looked up from the showing overlay at each read. It throws if there is no overlay or strip,
    /// so tests call LoadScene first.
    /// </summary>
    private LevelsCarousel Carousel => LoadingScreen.Instance!.GetComponentInChildren<LevelsCarousel>()!;

    [Fact]
    public void TheStripCyclesTheMapImagesAndStopsOnTheLoadingInstancesImageBeforeActivation()
    {
        var target = Map("forest", "UI/Levels/Forest");
        // Three maps but only two images: "plain" has an empty one, which must not reach the
        // strip.
        UseMaps(Map("cave", "UI/Levels/Cave"), target, Map("plain", ""));
        LoadingScreen.LoadScene("Arena", target);
        Host.RunFrame();
        var carousel = Carousel;
        Assert.Equal(new[] { "UI/Levels/Cave", "UI/Levels/Forest" }, carousel.LevelImages.Order());
        // Fewer images than slots: they repeat in order.
        var names = carousel.m_levelItems.Select(i => i.SpriteName).ToArray();
        // Two images over four slots repeat with period two, so slot 0 matches slot 2 and slot 1
        // matches slot 3.
        Assert.Equal(names[0], names[2]);
        Assert.Equal(names[1], names[3]);

        Host.RunUntil(() => carousel.StopOnIndex is not null, 600, "choosing the stop slot");
        Assert.Equal("UI/Levels/Forest", carousel.m_levelItems[carousel.StopOnIndex!.Value].SpriteName);
        // Choosing the stop slot must not release the scene yet; the flag is still off here, and
        // the switch comes in the frames that follow.
        Assert.False(LoadingScreen.Instance!.m_allowActivation);
        Host.RunUntil(() => Host.World.ActiveScene.Name == "Arena", 600, "the activation");
    }

    [Fact]
    public void AMissingTargetImageIsPutInTheStripSoTheLoadStillEnds()
    {
        var target = Map("secret", "UI/Levels/Secret");
        // The target is left out of both tables on purpose. Without its image in the strip there
        // would be no slot to stop on.
        UseMaps(Map("cave", "UI/Levels/Cave"));
        LoadingScreen.LoadScene("Arena", target);
        Host.RunFrame();
        Assert.Contains("UI/Levels/Secret", Carousel.LevelImages);
        Host.RunUntil(() => Host.World.ActiveScene.Name == "Arena", 600, "the activation");
    }

    [Fact]
    public void AStripWithoutAnyImageAllowsActivationAfterABoundedWait()
    {
        var target = Map("blank", "");
        // No maps and a target with an empty image leave the strip nothing to show, so activation
        // cannot depend on reaching a stop slot.
        UseMaps();
        LoadingScreen.LoadScene("Arena", target);
        Host.RunUntil(() => Host.World.ActiveScene.Name == "Arena", 600, "the activation");
    }

    [Fact]
    public void EveryOverlayTheInstancesNameExistsAndADungeonSpinsItsCarouselOntoItsMap()
    {
        // This test reads the packaged rows, so that a renamed or missing overlay in the real data
        // fails here.
        GameData.Instances = m_savedInstances;
        GameData.MatchMaking = m_savedMatchMaking;
        Assert.NotEmpty(GameData.Instances);
        foreach (var row in GameData.Instances)
        {
            foreach (var overlay in row.LoadingScreen ?? [])
            {
                Assert.True(Host.World.Resources.Contains(overlay), $"{row.IDText} names the missing overlay {overlay}");
            }
        }

        var dungeon = GameData.Instances.Single(i => i.IDText == "CATACOMBS");
        // Set up before the overlay appears, so the slots can find real sprites. The tests above
        // compare sprite names only and need no asset source.
        var assets = new GameObject("Assets").AddComponent<LoadableAssets>();
        assets.m_config = LoadableAssetsConfig.FromFolder(Path.Combine(AppContext.BaseDirectory, Sprites.Folder));
        // A copy of the dungeon's row with the scene replaced by the empty "Arena": the real
        // overlay and image are used without loading the real map, and the shared row stays
        // unchanged.
        LoadingScreen.LoadScene("Arena", new InstanceRow { IDText = dungeon.IDText, Scene = "Arena", Image = dungeon.Image, LoadingScreen = dungeon.LoadingScreen });
        Host.RunFrame();
        var carousel = Carousel;
        Assert.True(carousel.IsPlaying);
        Assert.All(carousel.m_levelItems, item => Assert.NotNull(item.m_levelImage!.Sprite));
        Host.RunUntil(() => carousel.StopOnIndex is not null, 600, "choosing the stop slot");
        var stop = carousel.m_levelItems[carousel.StopOnIndex!.Value];
        Assert.Equal(dungeon.Image, stop.SpriteName);
        Host.RunUntil(() => Host.World.ActiveScene.Name == "Arena", 600, "the activation");
        // The overlay's canvas is scaled to the screen: the chosen map still comes to rest at the arrow.
        Assert.InRange(Math.Abs(stop.Transform.Position.Y - carousel.m_leftArrow!.Position.Y), 0f, 1f);
    }
}
