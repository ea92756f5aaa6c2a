using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>
/// Registers the shell's templates and scenes with a world: "Bootstrap" with the managers, the loading overlays,
/// the dialogs, the first scene the start-up runs in, and an empty login scene for hosts without the front end.
/// </summary>
public static class ShellResources
{
    /// <summary>The first scene: nothing of its own, the start-up brings everything.</summary>
    public const string StartScene = "Start";

    public const string ManagersTemplate = "Managers";

    /// <summary>Drawn above every scene's canvases; the loading overlay goes above the dialogs.</summary>
    public const int DialogSortingOrder = 100;
    public const int LoadingSortingOrder = 200;

    /// <param name="bootstrapExtras">Adds process-lifetime components to the bootstrap template (the analytics hub).</param>
    public static void Register(World world, Action<GameObject>? bootstrapExtras = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        GenericDialog.RegisterTemplate(world);
        ConnectionStatusDialog.RegisterTemplate(world);
        RegisterLoadingScreen(world, LoadingScreen.DefaultTemplate, allowActivation: true);
        RegisterLoadingScreen(world, LoadingScreen.ReconnectionTemplate, allowActivation: true);
        // The overlays the instance rows name: the town, lobby and tutorial come up as soon as they are loaded;
        // a dungeon's overlay spins the map carousel first, which lets the scene in.
        foreach (var name in PlainOverlays)
        {
            RegisterLoadingScreen(world, name, allowActivation: true);
        }
        foreach (var (name, tint) in CarouselOverlays)
        {
            RegisterLoadingScreen(world, name, allowActivation: false, carouselTint: tint);
        }
        world.Resources.RegisterTemplate(ManagersTemplate, BuildManagers);
        world.Resources.RegisterTemplate(Bootstrap.TemplateName, () =>
        {
            var root = new GameObject(Bootstrap.TemplateName);
            root.AddComponent<PersistAcrossScenes>();
            var bootstrap = root.AddComponent<Bootstrap>();
            bootstrap.m_managersPrefab = world.Resources.Load<GameObject>(ManagersTemplate);
            bootstrapExtras?.Invoke(root);
            return root;
        });
        world.Scenes.Register(StartScene, _ => new GameObject(StartScene));
    }

    /// <summary>An empty "LoginScreen" scene for hosts that do not register the front end's login screen.</summary>
    public static void RegisterLoginStandIn(World world)
    {
        if (!world.Scenes.IsRegistered(LoginScreenStandIn.SceneName))
        {
            world.Scenes.Register(LoginScreenStandIn.SceneName, _ =>
            {
                Log.Info("Login scene: this host has no login screen; the scene is empty.");
                new GameObject(LoginScreenStandIn.SceneName);
            });
        }
    }

    private static GameObject BuildManagers()
    {
        var root = new GameObject(ManagersTemplate);
        var pools = new GameObject("Pool", root.Transform);
        root.AddComponent<PoolManager>().Root = pools.Transform;
        root.AddComponent<Notifications>();
        root.AddComponent<NotificationLibrary>();
        root.AddComponent<PersistentData>();
        root.AddComponent<LoadableAssets>().m_config = LoadableAssetsConfig.FromFolder(Path.Combine(Sprites.Root, Sprites.Folder));
        root.AddComponent<DeepLinks>();
        root.AddComponent<ButtonSounds>();
        root.AddComponent<InventoryNotifications>();
        // Made after the network client, which they listen to from their creation on.
        root.AddComponent<SettingsManager>();
        root.AddComponent<Friends>();
        root.AddComponent<Inbox>();
        root.AddComponent<ChatSystem>();
        root.AddComponent<Party>();
        root.AddComponent<Events>();
        root.AddComponent<Quests>();
        root.AddComponent<Offers>();
        root.AddComponent<TalentSystem>();
        root.AddComponent<XPLevels>().m_levelUpBanner = TalentParts.BannerTemplate(root.Transform);
        var canvas = UIObjects.CreateCanvas("DialogCanvas", new Vector2(1920, 1080), DialogSortingOrder, root.Transform);
        DialogManager.Create(canvas.Transform);
        var messages = UIObjects.Create("Messages", canvas.Transform);
        messages.Rect().Stretch();
        messages.AddComponent<GenericMessages>().m_msgPrefab = OnScreenMessage.BuildTemplate(canvas.GameObject.World);
        return root;
    }

    /// <summary>Instance overlays without a carousel.</summary>
    public static readonly string[] PlainOverlays = ["Loading/Town", "Loading/Lobby", "Loading/Tutorial"];

    /// <summary>Instance overlays with the map carousel, each with its own backdrop.</summary>
    public static readonly (string Name, Color Tint)[] CarouselOverlays =
    [
        ("Loading/Dungeon1", new Color(0.12f, 0.08f, 0.1f)),
        ("Loading/Dungeon2", new Color(0.07f, 0.1f, 0.12f)),
    ];

    private const int CarouselSlots = 4;
    private static readonly Vector2 s_mapSize = new(512, 256);

    // A window on a column of map slots; the arrow marks the height the chosen map stops at.
    private static void AddCarousel(Transform parent)
    {
        var window = UIObjects.Create("Carousel", parent);
        window.Rect().Place(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), new Vector2(0.5f), Vector2.Zero, new Vector2(s_mapSize.X, s_mapSize.Y * 1.5f));
        window.AddComponent<RectMask>();
        var strip = UIObjects.Create("Strip", window.Transform);
        strip.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, s_mapSize);
        var carousel = strip.AddComponent<LevelsCarousel>();
        carousel.m_viewportRect = window.GetComponent<RectTransform>();
        float spacing = s_mapSize.Y + 16;
        for (var i = 0; i < CarouselSlots; i++)
        {
            var slot = UIObjects.CreateImage("Map" + i, strip.Transform, Color.White);
            slot.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, s_mapSize);
            slot.Transform.LocalPosition = new Vector3(0, -spacing * i, 0);
            var item = slot.GameObject.AddComponent<LevelItem>();
            item.m_levelImage = slot;
            carousel.m_levelItems.Add(item);
        }
        // Beside the window, not in it (the window clips its children), at the height of its middle: the chosen
        // map glides there.
        var arrow = UIObjects.CreateImage("Arrow", parent, UIControls.Accent);
        arrow.RectTransform.Place(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), new Vector2(1, 0.5f), new Vector2(-s_mapSize.X / 2 - 12, 0), new Vector2(28, 28));
        carousel.m_leftArrow = arrow.Transform;
    }

    private static void RegisterLoadingScreen(World world, string name, bool allowActivation, Color? carouselTint = null)
    {
        world.Resources.RegisterTemplate(name, () =>
        {
            var canvas = UIObjects.CreateCanvas(name, new Vector2(1920, 1080), LoadingSortingOrder);
            var root = canvas.GameObject;
            root.AddComponent<PersistAcrossScenes>();
            var screen = root.AddComponent<LoadingScreen>();
            screen.m_allowActivation = allowActivation;

            var background = UIObjects.CreateImage("Background", root.Transform, new Color(0.07f, 0.09f, 0.14f));
            background.RectTransform.Stretch();
            var track = UIObjects.CreateImage("Track", root.Transform, new Color(0.16f, 0.19f, 0.26f), UIControls.Rounded);
            track.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.2f), new Vector2(0.5f), Vector2.Zero, new Vector2(720, 24));
            var bar = UIObjects.CreateImage("Bar", track.Transform, UIControls.Accent, UIControls.Rounded);
            bar.RectTransform.Place(new Vector2(0, 0), new Vector2(0.6f, 1f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);

            var status = UIObjects.CreateLabel("Status", root.Transform, string.Empty, 28, new Color(1f, 0.55f, 0.45f));
            status.RectTransform.Place(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(0.5f), Vector2.Zero, new Vector2(1600, 60));
            status.GameObject.SetActive(false);
            screen.m_status = status;
            if (carouselTint is { } tint)
            {
                background.Color = tint;
                AddCarousel(root.Transform);
            }
            return root;
        });
    }
}
