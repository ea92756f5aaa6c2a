using System.Numerics;
using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.Desktop;

/// <summary>
/// A debugging view of the loot dialog over the match HUD: a warrior by two fallen skeletons in the main hall, the
/// loot button lit, and the dialog showing the two bodies' loot (copper from both on one row).
/// </summary>
public static class LootShowcase
{
    public const string Name = "loot-showcase";

    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(Name)) world.Scenes.Register(Name, _ => Build());
    }

    private static void Build()
    {
        var world = World.Current!;
        InstanceScenes.RegisterTemplates(world);
        // Opened straight from the command line, the start-up's managers (the dialogs among them) are not there yet.
        if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
        DungeonLevel.BuildGeometry();
        var warrior = FightShowcase.Body(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), new Vector3(0.4f, 0, 6.2f), -20f);
        foreach (var (at, yaw) in new[] { (new Vector3(-0.9f, 0, 7.6f), 200f), (new Vector3(1.6f, 0, 8.4f), 120f) })
        {
            var fallen = FightShowcase.Body(BodyModels.BuildEnemy(new Core.EnemyRow { ID = BodyModels.SkeletonEnemy, Prefab = "Enemies/Skeleton" }), at, yaw);
            fallen.GetComponent<Character>()!.OnDied();
            CorpseLoot.AddGlow(fallen.Transform);
        }

        var cameraObject = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearColor = DungeonLevel.BackgroundColor;
        var camera = InstanceScenes.BuildCameraRig(cameraObject.AddComponent<CameraBrain>());
        var player = camera.m_cameras[0].VirtualCamera!;
        var lookAt = warrior.GetComponent<Character>()!.CameraLookAt!;
        player.Follow = lookAt;
        player.LookAt = lookAt;
        // Orbited round to the warrior's side, so the bodies show beside the dialog.
        player.Orbital!.HorizontalAxis.Value = 75f;
        HudBuilder.Build();
        new GameObject("Showcase").AddComponent<Opener>().Camera = player;
    }

    private static Proto.LootContainerContent Container(int entityID, params (int LootID, int Item, long Count)[] entries)
    {
        var content = new Proto.LootContainerContent { EntityID = entityID };
        content.Contents.Add(entries.Select(e => new Proto.LootEntry { LootID = e.LootID, ItemTypeID = e.Item, Count = e.Count }));
        return content;
    }

    /// <summary>Wakes the camera, lights the loot button and shows the dialog once the HUD has started.</summary>
    private sealed class Opener : Behaviour
    {
        public VirtualCamera? Camera;
        private int m_frames;

        protected override void OnStart()
        {
            if (Camera != null) Camera.Enabled = true;
        }

        protected override void OnUpdate()
        {
            if (++m_frames != 3) return;
            var world = GameObject.World;
            world.FindComponent<HUD>(includeInactive: true)?.m_controls?.SetActive(true);
            world.FindComponent<ButtonLoot>(includeInactive: true)?.OnLootStatusChanged(true);
            if (world.Resources.Load<LootDialog>(LootSystem.DialogTemplateName) is not { } template || DialogManager.Instance == null) return;
            var contents = new Proto.LootContainerContents();
            // Copper (9) from both bodies, an iron helm (30) and silver (8) from one.
            contents.Contents.Add([Container(100001, (1, 9, 11), (2, 30, 1)), Container(100002, (3, 9, 7), (4, 8, 2))]);
            var dialog = Dialog.Spawn(template);
            dialog.Prepare(contents);
            dialog.Show();
        }
    }
}
