/*
 * Registers the named HUD scenes and plays each one without a server. Build swaps in a staged
 * network and, outside the rewards scene, a staged link, then creates the level, match systems,
 * camera and HUD before adding a Director. The Director counts frames: Stage announces the
 * participants and pawns, Dress puts the HUD into the state its scene is named for, and timed hits
 * and emotes follow. Messages travel through StagedNetwork.Deliver to the listeners registered on
 * that same instance, so Build and the Director must share it. Stage has to run before Dress,
 * which looks up the pawns and counts on their starting health.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>
/// The match HUD over a staged fight in the dungeon's hall, for screenshots (`--scene hud/fight`, `hud/emotes`,
/// `hud/menu`, `hud/layout`, `hud/options`, `hud/results`, `hud/rewards`, `hud/crowd`, `hud/spectate`): the world model is fed the messages a server would send.
/// </summary>
public static class HudShowcase
{
    public const string Prefix = "hud/";
    /// <summary>
    /// Also returned by StagedNetwork.ClientID, which is what makes pawn 7 the local player. The
    /// players here have positive ids and the monsters negative ones, and Monster derives its
    /// CharacterID from that sign.
    /// </summary>
    private const int Self = 7;
    private const int Friend = 8;
    private const int Boss = -30;
    private static readonly int[] s_skeletons = [-20, -21, -22];

    /// <summary>
    /// Each name is matched as a string in Build, OnUpdate, Stage or Dress, so renaming one here
    /// means renaming it there. A name without a case in Dress, such as "fight" or "crowd", just
    /// gets the common setup.
    /// </summary>
    private static readonly string[] s_names = ["fight", "emotes", "menu", "layout", "options", "results", "rewards", "crowd", "spectate"];

    public static void Register(World world)
    {
        foreach (var name in s_names)
        {
            // Skipping names already registered lets Register run again on the same world. The
            // lambda captures this iteration's name, so each scene builds its own variant.
            if (!world.Scenes.IsRegistered(Prefix + name)) world.Scenes.Register(Prefix + name, _ => Build(world, name));
        }
    }

    private static void Build(World world, string name)
    {
        // Installed before any object is created, so whatever registers a listener during the
        // build does so on this instance. The Director gets the same one at the end; a second
        // instance would have its own empty registry and its deliveries would reach nobody.
        var network = new StagedNetwork();
        MetaServices.Network = network;
        if (name == "rewards")
        {
            // The rewards scene alone, as the inventory opens it after a match.
            if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
            var view = RewardsScreen.Build();
            // Shortens the pause between rewards so that the four entries below follow each other
            // almost at once.
            view.m_delayBetweenRewards = 0.05f;
            view.Prepare(
            [
                new Proto.BundleContent { Item = new Proto.BundleItem { TypeID = CurrencyItemRow.BronzeCurrencyID, Count = 120 } },
                new Proto.BundleContent { Item = new Proto.BundleItem { TypeID = CurrencyItemRow.SilverCurrencyID, Count = 4 } },
                new Proto.BundleContent { Item = new Proto.BundleItem { TypeID = 40, Count = 1 } },
                new Proto.BundleContent { Item = new Proto.BundleItem { TypeID = 424242, Count = 2 } },
            ], 0, 1);
            // Leaves before the link, the level and the Director are made, so nothing is delivered
            // over the staged network in this scene.
            return;
        }
        InstanceServices.Link = new StagedLink();
        InstanceScenes.RegisterTemplates(world);
        // Opened straight from the command line, the start-up's managers are not there yet.
        if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
        // Managers that already exist are kept and only the absent ones are added, so this object
        // may end up with no components when the start-up has already run.
        var managers = new GameObject("Systems");
        if (InstanceSystem.Instance == null) managers.AddComponent<InstanceSystem>();
        if (Inventory.Instance == null) managers.AddComponent<Inventory>();
        if (Loadout.Instance == null) managers.AddComponent<Loadout>();

        DungeonLevel.BuildGeometry();
        var systems = new GameObject("MatchSystems");
        systems.AddComponent<MatchSystem>();
        systems.AddComponent<PlayerSystem>();
        systems.AddComponent<BuffHandler>();
        systems.AddComponent<ProjectileSystem>();
        systems.AddComponent<WorldSelection>();
        systems.AddComponent<Observer>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Intensity = 0.9f;
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearColor = DungeonLevel.BackgroundColor;
        var brain = cameraObject.AddComponent<CameraBrain>();
        var rig = InstanceScenes.BuildCameraRig(brain);
        // Higher than in play, so the bars of near and far pawns stand apart on the picture.
        if (rig.m_cameras[0].VirtualCamera?.GetComponent<OrbitalFollow>() is { } orbit) orbit.Offset = new Vector3(0, 3f, -6.5f);
        HudBuilder.Build();
        // AddComponent returns before the fields below are set, which is why OnUpdate tests
        // m_network for null and starts counting frames only once it is there.
        var director = new GameObject("Showcase").AddComponent<Director>();
        director.m_network = network;
        director.m_scene = name;
    }

    /// <summary>Listeners reached through the real registry; nothing leaves the process.</summary>
    private sealed class StagedNetwork : IMetaNetwork
    {
        /// <summary>
        /// Info messages from the registry are dropped and every other level is written as a
        /// warning.
        /// </summary>
        private readonly ListenerRegistry m_registry = new(new NetLog((level, text, e) =>
        {
            if (level != NetLogLevel.Info) Log.Warning(text);
        }));

        public int ClientID => Self;

        /// <summary>
        /// Requests from the HUD end here without an answer, so pressing a button changes nothing
        /// that would need a server's reply; staged state moves only through Deliver.
        /// </summary>
        public void Send<T>(T? message) where T : class, INetMessage
        {
        }

        public void Listen<T>(object owner, MessageDelegate<T> handler) => m_registry.Listen(owner, handler);

        public void RemoveListeners(object owner) => m_registry.RemoveListeners(owner);

        /// <summary>
        /// The parameter is a plain object, so the runtime type is passed along to select the
        /// listeners of the concrete message.
        /// </summary>
        public void Deliver(object message) => m_registry.ProcessIncoming(message.GetType(), message);
    }

    private sealed class StagedLink : IInstanceLink
    {
        public bool Connected => true;

        public bool IsTimeSyncReady => true;

        /// <summary>
        /// Starts at ten seconds and runs on unscaled time, so it keeps advancing when the time
        /// scale is zero, while the Director's hits and emotes wait. Stage sets the match start
        /// relative to the same ten seconds.
        /// </summary>
        public NanoTime ServerTime => NanoTime.Seconds(10 + Time.UnscaledTime);

        public NanoTime FrameTime => ServerTime;

        public void SendUnreliable(in Proto.PhysUpdate update)
        {
        }

        public void SendUnreliable(in Proto.PhysUpdateBundle bundle)
        {
        }
    }

    /// <summary>Feeds the fight: who is there, then a hit every half second, the boss's panel, a friend's emote.</summary>
    private sealed class Director : Behaviour
    {
        public StagedNetwork? m_network;
        public string m_scene = "fight";
        /// <summary>
        /// Counts only updates that have a network: Stage runs on 2, Dress on 6, and hits and
        /// emotes from 7 on.
        /// </summary>
        private int m_frame;
        private float m_nextHit;
        private float m_nextEmote;
        /// <summary>
        /// Running number of the next hit; Hit derives target, amount and extra messages from it,
        /// so the sequence is the same on each run.
        /// </summary>
        private int m_hit;

        protected override void OnUpdate()
        {
            if (m_network is not { } network) return;
            m_frame++;
            if (m_frame == 2) Stage(network, m_scene);
            // The four frames since Stage give the spawn messages time to become pawns, which
            // Dress looks up in PlayerSystem.
            if (m_frame == 6) Dress(network);
            // The "or"s belong to the pattern, so the frame and time tests apply to all three
            // scenes. The other scenes get no hits, which keeps health as Dress left it.
            if (m_frame > 6 && (float)Time.ScaledTime >= m_nextHit && m_scene is "fight" or "emotes" or "crowd")
            {
                // Counted from now and not from the missed deadline, so a long frame delays the
                // next hit instead of causing a burst.
                m_nextHit = (float)Time.ScaledTime + 0.5f;
                Hit(network, m_hit++);
            }
            if (m_frame > 6 && Time.ScaledTime >= m_nextEmote)
            {
                m_nextEmote = (float)Time.ScaledTime + 2f;
                network.Deliver(new Proto.Emote { Player = Friend, EmoteID = 41 });
            }
        }

        /// <summary>
        /// Builds the class, gender and level entries that participants, spawns and party members
        /// share. It needs GameData.Config loaded with those three slots, since their ids are read
        /// without a null check.
        /// </summary>
        private static Proto.LoadoutEntry[] Loadout(int classID, int level) =>
        [
            new() { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = classID },
            new() { Slot = GameData.Config.GenderSlot!.ID, ItemTypeID = 0 },
            new() { Slot = GameData.Config.LevelSlot!.ID, ItemTypeID = level },
        ];

        private static Proto.SpawnCharacter Player(int id, string name, int classID, Vector3 at, int health)
        {
            var spawn = new Proto.SpawnCharacter
            {
                PlayerID = id,
                Name = name,
                CharacterID = (byte)(id & 0x7f),
                Health = health,
                Level = 4,
                Position = new Proto.Vector3(at.X, at.Y, at.Z),
                Rotation = new Proto.Quaternion { W = 1 },
            };
            spawn.Loadout.AddRange(Loadout(classID, 4));
            return spawn;
        }

        /// <summary>
        /// CharacterID is 100 minus the negative id, so -20 gives 120 and -30 gives 130, clear of
        /// the players' 7 and 8; below -155 the byte would wrap. The levels repeat those Stage
        /// gives the participants, 6 for type 103 and 3 otherwise. The rotation is a half turn
        /// about the vertical axis, so monsters face opposite to the players.
        /// </summary>
        private static Proto.SpawnCharacter Monster(int id, int type, Vector3 at, int health) => new()
        {
            PlayerID = id,
            Name = "",
            CharacterID = (byte)(100 - id),
            EnemyType = type,
            Health = health,
            Level = type == 103 ? 6 : 3,
            Position = new Proto.Vector3(at.X, at.Y, at.Z),
            Rotation = new Proto.Quaternion { Y = 1, W = 0 },
        };

        /// <summary>
        /// Announces each participant, with name, team and level, before the spawn that uses the
        /// same id. Players are team 1 and monsters team 2.
        /// </summary>
        private static void Stage(StagedNetwork network, string scene)
        {
            // The crowd packs the skeletons round the boss, the friend behind them, so their bars have to stack.
            bool crowd = scene == "crowd";
            void Add(int id, string name, int team, int level, Proto.LoadoutEntry[] loadout)
            {
                var participant = new Proto.MatchParticipant { ID = id, Name = name, Team = team, Level = level };
                participant.Loadout.AddRange(loadout);
                network.Deliver(new Proto.AddParticipant { Participant = participant });
            }
            Add(Self, "Rowan", 1, 4, Loadout(1, 4));
            // The bold tags are part of the name. A label filled through HudLook.ShowName shows
            // them literally, while one that parsed markup would show a bold name instead. The
            // spawn and the party entry repeat the same text.
            Add(Friend, "<b>Mira</b>", 1, 4, Loadout(2, 4));
            foreach (int id in s_skeletons) Add(id, "", 2, 3, []);
            Add(Boss, "", 2, 6, []);
            network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = 1, SkillTypeID = 1, Index = 1 });
            network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = 2, SkillTypeID = 2, Index = 2 });
            network.Deliver(Player(Self, "Rowan", 1, new Vector3(0.5f, 0, 6.5f), 120));
            network.Deliver(Player(Friend, "<b>Mira</b>", 2, crowd ? new Vector3(0.2f, 0, 15.5f) : new Vector3(-2.8f, 0, 7f), 90));
            network.Deliver(Monster(s_skeletons[0], 101, crowd ? new Vector3(0.4f, 0, 11f) : new Vector3(3.2f, 0, 10.5f), 40));
            network.Deliver(Monster(s_skeletons[1], 101, crowd ? new Vector3(-0.9f, 0, 12f) : new Vector3(5.4f, 0, 8.6f), 40));
            network.Deliver(Monster(s_skeletons[2], 102, crowd ? new Vector3(1.6f, 0, 12.5f) : new Vector3(7.5f, 0, 14f), 30));
            network.Deliver(Monster(Boss, 103, crowd ? new Vector3(0f, 0, 14f) : new Vector3(-0.8f, 0, 14f), 300));
            // The start lies 83_000_000_000 ticks before the ten-second mark where StagedLink's
            // clock begins, so the match is already under way in the first frame.
            network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match, StartTimestamp = NanoTime.Seconds(10).Ticks - 83_000_000_000L });
            foreach (int id in s_skeletons) network.Deliver(new Proto.EnteredCombat { ID = id });
            network.Deliver(new Proto.EnteredCombat { ID = Boss });
        }

        private void Dress(StagedNetwork network)
        {
            // Handed straight to the party, not sent over the network. Tess has no online flag and
            // no pawn in the level, so the list also shows an absent member.
            Party.Instance?.OnPartyJoined(new Proto.PartyJoined
            {
                Members =
                {
                    new Proto.PartyMember { UserID = Self, UserName = "Rowan", Status = Proto.PartyMemberStatus.Online | Proto.PartyMemberStatus.Leader, Loadout = { Loadout(1, 4) } },
                    new Proto.PartyMember { UserID = Friend, UserName = "<b>Mira</b>", Status = Proto.PartyMemberStatus.Online, Loadout = { Loadout(2, 4) } },
                    new Proto.PartyMember { UserID = 12, UserName = "Tess", Status = Proto.PartyMemberStatus.None, Loadout = { Loadout(5, 2) } },
                },
            });
            // The party list rebuilds from the party when it is enabled.
            if (GameObject.World.FindComponent<PartyHUD>() is { } party)
            {
                party.GameObject.SetActive(false);
                party.GameObject.SetActive(true);
            }
            var players = PlayerSystem.Instance!;
            // Both lookups tolerate a missing pawn: the boss panel or the selection is then simply
            // left out.
            if (players.Pawns.TryGetValue(Boss, out var boss)) HUD.Instance?.ShowBossHUD(boss);
            if (players.Pawns.TryGetValue(Friend, out var friend)) WorldSelection.Instance?.SetSelected(friend);
            // These leave the local player at 120 - 38 = 82, the friend at 90 - 50 = 40 and the
            // boss at 300 - 110 = 190, so the bars show partly drained. The "spectate" case below
            // relies on the 82.
            network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = s_skeletons[0], Delta = -38, UncappedDelta = -38 });
            network.Deliver(new Proto.HealthChange { TargetPlayerID = Friend, SourcePlayerID = s_skeletons[1], Delta = -50, UncappedDelta = -50 });
            network.Deliver(new Proto.HealthChange { TargetPlayerID = Boss, SourcePlayerID = Friend, Delta = -110, UncappedDelta = -110 });
            switch (m_scene)
            {
                case "emotes":
                    Emotes.Instance?.Toggle();
                    break;
                case "menu":
                    HUD.Instance?.ToggleMenu();
                    break;
                case "layout":
                    HudBuilder.ShowDialog<ControlCustomizationDialog>(ControlCustomizationDialog.TemplateName);
                    break;
                case "options":
                    HudBuilder.ShowDialog<ControlOptionsDialog>(ControlOptionsDialog.TemplateName);
                    break;
                case "spectate":
                    // The own character falls: the HUD turns to watching the others.
                    network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = Boss, Delta = -82, UncappedDelta = -82 });
                    break;
                case "results":
                    // Sends one message per item, all with bundle id 1, ahead of the end phase and
                    // the result, so the gains are delivered before the match is declared over.
                    foreach (var (type, count) in new[] { (CurrencyItemRow.BronzeCurrencyID, 120L), (CurrencyItemRow.SilverCurrencyID, 4L), (40, 1L) })
                    {
                        network.Deliver(new Proto.GainedItemBundle { Content = { new Proto.BundleContent { BundleID = 1, Item = new Proto.BundleItem { TypeID = type, Count = count } } } });
                    }
                    network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.End });
                    network.Deliver(new Proto.MatchResult { Outcome = Proto.MatchOutcome.Win });
                    break;
            }
        }

        /// <summary>
        /// Target and crit both follow n modulo 3, so crits land only on the third skeleton. For n
        /// = 0 to 5 the amounts are 6, 7, 17 (crit), 9, 6, 17 (crit); plain hits stay between 6 and
        /// 9.
        /// </summary>
        private static void Hit(StagedNetwork network, int n)
        {
            int target = s_skeletons[n % s_skeletons.Length];
            bool crit = n % 3 == 2;
            int amount = crit ? 17 : 6 + n % 4;
            network.Deliver(new Proto.HealthChange
            {
                TargetPlayerID = target,
                SourcePlayerID = Self,
                Delta = -amount,
                UncappedDelta = -amount,
                Tags = crit ? Proto.DamageTags.Crit : Proto.DamageTags.None,
            });
            // The hits heal back so the bars stay readable however long the scene runs.
            if (n % 6 == 5)
            {
                // Falls on n = 5, 11, 17 and so on, every three seconds at two hits a second. Each
                // skeleton is its own source, and UncappedDelta is 0 here, while in the other
                // health messages it equals Delta.
                foreach (int id in s_skeletons) network.Deliver(new Proto.HealthChange { TargetPlayerID = id, SourcePlayerID = id, Delta = 40, UncappedDelta = 0 });
            }
            // The own character takes a bite and is healed back.
            if (n % 4 == 1) network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = s_skeletons[0], Delta = -12, UncappedDelta = -12 });
            // Returns the 12 lost two hits earlier, so the local player swings between 82 and 70
            // and does not drift however long the scene runs.
            if (n % 4 == 3) network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = Friend, Delta = 12, UncappedDelta = 12 });
        }
    }
}
