using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.Bench;

/// <summary>
/// The client in a real dungeon match: the whole headless client, logged in through its front end, on the local
/// server started in process, the dungeon holding a given number of pawns (the player and its monsters, on a grid
/// in the hall ahead of it). Each frame the player closes in on the nearest live monster and strikes it, as a
/// player would. The server keeps real time, so the loop that measures it paces its frames at 60 a second.
/// </summary>
public sealed class DungeonMatch : IDisposable
{
    private const int WarriorClass = 1;
    private const string WarriorStrike = "SK_WAR_STRIKE";
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-bench-" + Guid.NewGuid().ToString("N"));
    private readonly LocalPlay m_server;
    private readonly HeadlessHost m_host;
    private readonly PlayerSystem m_players;
    private readonly LocalPawn m_local;
    private readonly SkillContext m_context;
    private readonly Skill m_strike;
    private readonly int m_user;

    public DungeonMatch(int pawns)
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        m_server = new LocalPlay(m_folder);
        var options = m_server.Match.Options;
        options.Tutorial = false;
        options.FillWithBots = false;
        options.TimeScale = 0.1;
        var dungeon = LevelPoints.Dungeon;
        options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = Monsters(dungeon.PlayerSpawns[0], pawns - 1),
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };

        m_host = new HeadlessHost();
        var world = m_host.World;
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        world.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = m_server.Host.PublicKey,
            BuildKey = m_server.Host.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = m_server.Regions.ListAddress,
        });
        m_host.Boot(ShellResources.StartScene, Bootstrap.Init);

        var login = Until(() => Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "the region list");
        login.m_startButton!.Click();
        var characters = Until(() => Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "the character screen");
        characters.m_classSelections.First(c => c.m_classID == WarriorClass).m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = "Bench Hero";
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection ? characters : null, "the new character");
        characters.m_enterWorldButton!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "the main menu");
        var consent = Until(() => world.FindComponents<GenericDialog>().FirstOrDefault(d => d.IsActiveAndEnabled), "the consent question");
        consent.m_buttonSecondary!.Click();
        menu.Play(1);
        m_players = Until(() => InstanceSystem.CurrentID?.StartsWith("CATACOMBS", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn: not null } p ? p : null, "the dungeon", 120);
        Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match && m_players.LocalPawn!.CharacterMotor!.InputEnabled
            && m_players.Pawns.Count >= pawns ? m_players : null, "the match start with every pawn");
        m_local = m_players.LocalPawn!;
        m_user = (int)MetaServices.Network.ClientID;
        m_context = m_players.SkillContexts[m_local.ID];
        m_strike = m_context.Skills.Values.First(s => s.Data.IDText == WarriorStrike);
    }

    /// <summary>Pawns in the scene (the player, its monsters, alive or dead).</summary>
    public int PawnCount => m_players.Pawns.Count;

    public bool PlayerAlive => m_local.IsAlive;

    public World World => m_host.World;


    // Skeletons on a grid across the hall ahead of the spawn, a metre and a half apart.
    private static (int EnemyID, FVec3 Position)[] Monsters(FVec3 spawn, int count)
    {
        const int skeleton = 101;
        var spawns = new (int, FVec3)[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / 10, column = i % 10;
            spawns[i] = (skeleton, new FVec3(spawn.X - 6.75f + 1.5f * column, spawn.Y, spawn.Z + 4f + 1.5f * row));
        }
        return spawns;
    }

    /// <summary>
    /// Heals the player to full on the server, as a healer at its side would, once it is down to half: any number
    /// of monsters keep fighting it. Rarely does anything; the loop calls it outside the frame it measures.
    /// </summary>
    public void KeepPlayerAlive()
    {
        if (m_local.Health > m_local.MaxHealth / 2) return;
        m_server.Match.Read(_ =>
        {
            if (m_server.Match.InstanceOf(m_user) is not { } instance || instance.Player(m_user)?.Entity is not { Alive: true } entity) return false;
            int heal = (int)(entity.MaxHealth - entity.Health);
            entity.Health = entity.MaxHealth;
            instance.World.Events.HealthChanged(null, entity, heal, heal, DamageTags.None);
            return true;
        });
    }

    /// <summary>
    /// Heals every hurt monster to full on the server, as the bench's own hand, so the fight goes on for the whole
    /// run however few monsters there are: a small dungeon would otherwise be cleared, and the match end and the
    /// town's load measured instead. A monster a blow kills outright still falls. The loop calls it outside the
    /// frame it measures, only when a monster's bar shows a loss.
    /// </summary>
    public void KeepMonstersAlive()
    {
        bool hurt = false;
        foreach (var pawn in m_players.Pawns.Values) hurt |= pawn is Enemy { IsAlive: true } enemy && enemy.Health < enemy.MaxHealth;
        if (!hurt) return;
        m_server.Match.Read(_ =>
        {
            if (m_server.Match.InstanceOf(m_user) is not { } instance) return false;
            foreach (var entity in instance.World.Entities)
            {
                if (entity.Kind != EntityKind.Monster || !entity.Alive || entity.Health >= entity.MaxHealth) continue;
                int heal = (int)(entity.MaxHealth - entity.Health);
                entity.Health = entity.MaxHealth;
                instance.World.Events.HealthChanged(null, entity, heal, heal, DamageTags.None);
            }
            return true;
        });
    }

    /// <summary>Live monsters in the scene.</summary>
    public int LiveMonsters => m_players.Pawns.Values.Count(p => p is Enemy { IsAlive: true });

    /// <summary>One frame: close in on the nearest live monster and strike it when in reach; true when struck.</summary>
    public bool Frame()
    {
        Enemy? target = null;
        float best = float.MaxValue;
        foreach (var pawn in m_players.Pawns.Values)
        {
            if (pawn is not Enemy enemy || !enemy.IsAlive) continue;
            float distance = Vector3.DistanceSquared(enemy.Transform.Position, m_local.Transform.Position);
            if (distance < best)
            {
                best = distance;
                target = enemy;
            }
        }
        bool struck = false;
        if (target != null && m_local.IsAlive)
        {
            var offset = target.Transform.Position - m_local.Transform.Position;
            offset.Y = 0;
            float reach = MathF.Max(1f, (m_strike.Data.Range ?? 2f) - 0.5f);
            if (offset.Length() > reach)
            {
                m_local.Move(1, ToInput(offset), ToInput(offset), false);
            }
            else
            {
                m_local.Move(1, Vector2.Zero, Vector2.Zero, false);
                if (m_context.CanUseSkill(m_strike, InstanceSystem.CurrentFrame))
                {
                    m_local.Skills!.UseSkill(m_players, m_strike, Vector3.Normalize(offset), m_strike.Data.Aiming, false);
                    struck = true;
                }
            }
        }
        m_host.RunFrame();
        return struck;
    }

    private static Vector2 ToInput(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        float yaw = IngameCamera.Yaw;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        return new Vector2(direction.X * cos - direction.Z * sin, direction.X * sin + direction.Z * cos);
    }

    private T? Find<T>() where T : Behaviour => m_host.World.FindComponent<T>();

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (find() is { } found) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not come");
            m_host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        NetClient.Disconnect();
        m_host.RunFrames(3);
        m_host.Dispose();
        m_server.Dispose();
        DataFolder.Path = null;
        StoredSettings.Reset();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
