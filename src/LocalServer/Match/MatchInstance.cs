using Proto;
using Quorel.Core;
using Quorel.Net;


namespace Quorel.LocalServer.Match;

/// <summary>A player's place in an instance: the session it is reached on, its entity once it has loaded.</summary>
internal sealed class InstancePlayer
{
    public InstancePlayer(ServerSession session, int userID)
    {
        Session = session;
        UserID = userID;
    }

    public ServerSession Session { get; set; }

    public int UserID { get; }

    public ServerEntity? Entity { get; set; }

    public bool Loaded { get; set; }

    /// <summary>The highest checkpoint reached, where it comes back.</summary>
    public int Checkpoint { get; set; }

    /// <summary>Has its result and rewards.</summary>
    public bool Finished { get; set; }

    /// <summary>Only watches: no body, no result of its own, no rewards.</summary>
    public bool Observer { get; init; }
}

/// <summary>
/// One instance (the town, or one dungeon run): its frame clock from its base tick, its world, its players and,
/// for a match, its phases. It turns what the world decides into messages for its players.
/// </summary>
internal sealed partial class MatchInstance : MatchEvents
{
    private readonly MatchServer m_server;
    private readonly List<InstancePlayer> m_players = new();
    private readonly List<PhysUpdate> m_moves = new();
    private readonly Loot m_loot;
    private long m_phaseEnd;
    private bool m_allDiedSent;

    public MatchInstance(MatchServer server, string id, InstanceRow row, LevelPoints points, long baseTick, MatchMakingRow? matchMaking)
    {
        m_server = server;
        m_loot = new Loot(server.Options.EveryLootRowDrops);
        ID = id;
        Row = row;
        Points = points;
        BaseTick = baseTick;
        MatchMaking = matchMaking;
        World = new ServerWorld(server.Logger, this) { PointsOfInterest = points.PointsOfInterest, Walls = points.Walls };
        if (row.Rules is not null) Phase = MatchPhase.WaitingForPlayers;
    }

    public string ID { get; }

    public InstanceRow Row { get; }

    public LevelPoints Points { get; }

    /// <summary>Server time (ns) of frame 0.</summary>
    public long BaseTick { get; }

    public MatchMakingRow? MatchMaking { get; }

    public ServerWorld World { get; }

    public MatchPhase Phase { get; private set; } = MatchPhase.None;

    public MatchOutcome? Outcome { get; private set; }

    public bool IsMatch => Row.Rules is not null;

    /// <summary>A player's own run of the tutorial dungeon: it ends when its player leaves.</summary>
    public bool IsTutorial { get; init; }

    /// <summary>The next frame the world has not stepped.</summary>
    public int NextTick { get; set; }

    /// <summary>A finished match with nobody left in it.</summary>
    public bool Closed { get; private set; }

    public IReadOnlyList<InstancePlayer> Players => m_players;

    public InstancePlayer? Player(int userID) => m_players.Find(p => p.UserID == userID);

    public JoiningInstance JoinMessage() => new() { InstanceID = ID, FrameBaseTick = BaseTick };

    public void Expect(InstancePlayer player)
    {
        m_players.RemoveAll(p => p.UserID == player.UserID);
        m_players.Add(player);
    }

    /// <summary>
    /// The monsters of the level and the bots the matchmaker brought, placed before anyone loads. Bots given a spot
    /// wait there until a player comes up to them.
    /// </summary>
    public void Populate(int bots, FVec3[]? spots = null, IReadOnlyList<Matchmaker.Companion>? companions = null)
    {
        foreach (var (enemyID, position) in Points.EnemySpawns)
        {
            EnemyRow? row = Array.Find(GameData.Enemies, e => e.ID == enemyID);
            if (row is null)
            {
                m_server.Logger.LogWarning($"The level names enemy {enemyID}, which the data does not have; skipped");
                continue;
            }
            ServerEntity monster = World.AddMonster(row, position, 1);
            monster.Spawned = true;
            if (Points.Leashes.TryGetValue(position, out var leash)) ServerWorld.Leash(monster, leash.Centre, leash.Radius);
        }
        foreach (var (objectID, position) in Points.ObjectSpawns)
        {
            if (Array.Find(GameData.Objects, o => o.ID == objectID) is { } row) World.AddObject(row, position).Spawned = true;
            else m_server.Logger.LogWarning($"The level names object {objectID}, which the data does not have; skipped");
        }
        companions ??= [];
        string[] names = Matchmaker.FillNames(companions);
        int[] classes = [GameData.Config?.WarriorClassID ?? 1, GameData.Config?.RangerClassID ?? 2, GameData.Config?.HealerClassID ?? 5];
        // The party's scripted members come first, as themselves; the fill bots after them.
        for (int i = 0; i < companions.Count + bots; i++)
        {
            int classID = i < companions.Count ? companions[i].ClassID : classes[(i - companions.Count) % classes.Length];
            string name = i < companions.Count ? companions[i].Name : names[(i - companions.Count) % names.Length];
            ClassRow? classRow = Array.Find(GameData.Classes, c => c.ID == classID) ?? GameData.Classes.FirstOrDefault();
            if (classRow is null) break;
            bool waits = spots is not null && i < spots.Length;
            // A scripted member keeps its account id, so the party it stands in knows its body.
            int userID = i < companions.Count ? companions[i].UserID : 0;
            var bot = World.AddPlayer(userID, name, classRow, 1, Loadout(classRow.ID, 1), waits ? spots![i] : Spawn(m_players.Count + i), bot: true);
            bot.Spawned = true;
            bot.Waiting = waits;
        }
    }

    /// <summary>The player's scene is up: its entity, the world as it stands, and the others hear of it.</summary>
    public void Loaded(InstancePlayer player, PlayerProfile profile)
    {
        if (player.Observer)
        {
            Observe(player);
            return;
        }
        ClassRow classRow = Array.Find(GameData.Classes, c => c.ID == profile.ClassID) ?? GameData.Classes[0];
        if (player.Entity is { } old)
        {
            // A second load (a reconnection): the old body goes.
            World.Remove(old);
        }
        var loadout = Loadout(classRow.ID, profile.Level, profile.Worn);
        int index = m_players.IndexOf(player);
        ServerEntity entity = World.AddPlayer(player.UserID, profile.Name, classRow, profile.Level, loadout, Spawn(index), talents: Talents(player.UserID, classRow));
        entity.Spawned = true;
        Movement.PlacedByServer(entity, m_server.NowTicks);
        player.Entity = entity;
        player.Loaded = true;
        // The tutorial has no match phases: its monsters and companions act once its player is in.
        if (IsTutorial) World.AIEnabled = true;

        // The joiner: everyone taking part, their skills, the match phase, then the bodies, then the end of the join.
        var participants = new MatchParticipants();
        foreach (ServerEntity e in World.Entities) participants.Participants.Add(Participant(e));
        Send(player, participants);
        foreach (ServerEntity e in World.Entities) SendSkills(player, e);
        if (IsMatch) Send(player, State());
        var spawns = new SpawnCharacters();
        foreach (ServerEntity e in World.Entities)
        {
            if (e.Spawned) spawns.Characters.Add(Spawn(e));
        }
        Send(player, spawns);
        m_server.Send(player.Session, new InstanceJoined());
        // Without match rules nothing else would let the player walk.
        if (!IsMatch) Send(player, new SetPlayerMovable { PlayerID = entity.ID, IsMovable = true });

        foreach (InstancePlayer other in m_players)
        {
            if (other == player || !other.Loaded) continue;
            Send(other, new AddParticipant { Participant = Participant(entity) });
            SendSkills(other, entity);
            Send(other, Spawn(entity));
        }
        foreach (InstancePlayer p in m_players)
        {
            if (p.Loaded) Send(p, new PlayerJoined { ID = player.UserID });
        }
    }

    /// <summary>The player left (to another instance, or gone): its body and participant go from the others' view.</summary>
    public void Leave(InstancePlayer player)
    {
        m_players.Remove(player);
        if (player.Entity is { } entity) World.Remove(entity);
        player.Entity = null;
        foreach (InstancePlayer p in m_players)
        {
            if (p.Loaded && !player.Observer) Send(p, new PlayerLeft { ID = player.UserID });
        }
        if ((IsMatch && !m_players.Exists(p => !p.Finished)) || (IsTutorial && m_players.Count == 0)) Closed = true;
    }

    public void Tick(int tick, long now)
    {
        World.Step(tick);
        CheckZones();
        SendServerMovement(now);
        if (IsMatch) AdvancePhase(now);
    }

    private void AdvancePhase(long now)
    {
        switch (Phase)
        {
            case MatchPhase.WaitingForPlayers:
                if (m_phaseEnd == 0) m_phaseEnd = now + m_server.Nanos(m_server.Options.LoadTimeoutSeconds);
                // The match waits no longer for a slow loader, but keeps its place: it joins the running match
                // once it is loaded, as a returning player does. Dropped, its client would wait for a join that never came.
                if (m_players.Count > 0 && (m_players.TrueForAll(p => p.Loaded) || now >= m_phaseEnd))
                {
                    SetPhase(MatchPhase.StartCountdown, now + m_server.Nanos(Row.Rules!.Countdown));
                }
                break;
            case MatchPhase.StartCountdown:
                if (now >= m_phaseEnd)
                {
                    World.AIEnabled = true;
                    SetPhase(MatchPhase.Match, now + m_server.Nanos(m_debugLength ?? Row.Rules!.Length, scaled: false));
                    m_matchStart = now;
                    Broadcast(State());
                    return;
                }
                break;
            case MatchPhase.Match:
                if (!World.Entities.Any(e => e.Kind == EntityKind.Monster && e.Alive)) End(MatchOutcome.Win, now);
                else if (now >= m_phaseEnd) End(MatchOutcome.Loss, now);
                else CheckWipe();
                break;
            case MatchPhase.End:
                if (now >= m_phaseEnd)
                {
                    foreach (InstancePlayer p in m_players.ToArray())
                    {
                        if (p.Observer) m_server.StopWatching(p.Session, p.UserID);
                        else m_server.SendHome(p.Session, p.UserID);
                    }
                    Closed = true;
                }
                break;
        }
    }

    private long m_matchStart;

    // A developer's start may ask for a match of its own length, in seconds.
    private int? m_debugLength;

    /// <summary>
    /// A developer's start: the countdown at once, of the given seconds, then a match of the given length (the
    /// rules' own when none); a match that runs or ended is left alone.
    /// </summary>
    public void DebugStart(int countdown, int length, long now)
    {
        if (!IsMatch || Phase is MatchPhase.Match or MatchPhase.End) return;
        if (length > 0) m_debugLength = length;
        SetPhase(MatchPhase.StartCountdown, now + m_server.Nanos(Math.Max(0, countdown)));
    }

    /// <summary>A developer's end of a running match: as if its time ran out.</summary>
    public void DebugEnd(long now)
    {
        if (IsMatch && Phase == MatchPhase.Match) End(MatchOutcome.Loss, now);
    }

    private void SetPhase(MatchPhase phase, long end)
    {
        Phase = phase;
        m_phaseEnd = end;
        if (phase != MatchPhase.Match) Broadcast(State());
    }

    private MatchState State()
    {
        var state = new MatchState { Phase = Phase, MatchID = ID };
        switch (Phase)
        {
            case MatchPhase.StartCountdown:
                state.StartTimestamp = m_phaseEnd;
                break;
            case MatchPhase.Match:
                state.StartTimestamp = m_matchStart;
                state.EndTimestamp = m_phaseEnd;
                break;
        }
        return state;
    }

    private void CheckWipe()
    {
        bool anyone = false, anyAlive = false;
        foreach (ServerEntity e in World.Entities)
        {
            if (e.Team != SkillContext.PlayerTeam || !e.Spawned) continue;
            anyone = true;
            anyAlive |= e.Alive;
        }
        if (!anyone || anyAlive)
        {
            m_allDiedSent = false;
            return;
        }
        if (m_allDiedSent) return;
        m_allDiedSent = true;
        Broadcast(new AllDied());
    }

    private void End(MatchOutcome outcome, long now)
    {
        Outcome = outcome;
        World.AIEnabled = false;
        SetPhase(MatchPhase.End, now + m_server.Nanos(m_server.Options.EndLingerSeconds));
        foreach (InstancePlayer p in m_players)
        {
            if (p.Loaded && !p.Finished) Finish(p, outcome);
            else if (p.Loaded && p.Observer) Send(p, new MatchResult { Outcome = outcome });
        }
    }

    /// <summary>The player's result, then its rewards (the bundle while still in the match, the items, the experience), then the go-ahead to show them.</summary>
    public void Finish(InstancePlayer player, MatchOutcome outcome)
    {
        player.Finished = true;
        m_server.Send(player.Session, new MatchResult { Outcome = outcome });
        m_server.Rewards.Grant(player.Session, this, outcome);
        m_server.Send(player.Session, new ShowEndMatchRewards());
    }

    /// <summary>Release soul: back at the entrance with full health.</summary>
    public void Respawn(InstancePlayer player)
    {
        if (player.Entity is not { Alive: false } entity) return;
        World.Respawn(entity, Points.SpawnFor(OpenCheckpoint(player), m_players.IndexOf(player)));
    }

    // The farthest checkpoint the player reached that no living monster blocks: coming back beside the pack that
    // holds a checkpoint would only be a second fall.
    private int OpenCheckpoint(InstancePlayer player)
    {
        int open = 0;
        foreach (int checkpoint in Points.CheckpointSpawns.Keys)
        {
            if (checkpoint > player.Checkpoint || checkpoint <= open) continue;
            if (Points.CheckpointBlockers.TryGetValue(checkpoint, out var blockers) && World.Entities.Any(e => e.Kind == EntityKind.Monster && e.Alive && Array.IndexOf(blockers, e.Home) >= 0)) continue;
            open = checkpoint;
        }
        return open;
    }

    // A body in a kill zone or under a kill plane is brought back at its checkpoint rather than lost under the map.
    private void CheckZones()
    {
        foreach (InstancePlayer player in m_players)
        {
            if (player.Entity is not { Alive: true } entity || !Points.IsDeadly(entity.Position)) continue;
            m_server.Logger.Log($"Player {player.UserID} fell out of the level at {entity.Position}; back at checkpoint {player.Checkpoint}");
            World.Respawn(entity, Points.SpawnFor(player.Checkpoint, m_players.IndexOf(player)));
        }
    }

    public FVec3 Spawn(int index) => Points.SpawnFor(0, index);

    /// <summary>A player reached a checkpoint: it comes back there from now on (never at an earlier one).</summary>
    public void CheckpointReached(InstancePlayer player, int checkpoint)
    {
        if (checkpoint > player.Checkpoint) player.Checkpoint = checkpoint;
    }

    /// <summary>A movement record from the player's client: applied and relayed when it passes the speed check, else the client is put back.</summary>
    public void Move(InstancePlayer player, in PhysUpdate record, long now)
    {
        if (player.Entity is not { } entity || !player.Loaded) return;
        if (record.ID != entity.CharacterID)
        {
            m_server.Logger.LogWarning($"Player {player.UserID} sent movement for character {record.ID}, not its own {entity.CharacterID}; dropped");
            return;
        }
        switch (Movement.Check(entity, record, now))
        {
            case MoveVerdict.Stale:
                return;
            case MoveVerdict.TooFast when Points.IsTeleport(entity.Position, new FVec3(record.X, record.Y, record.Z)):
                // A teleporter's jump: believed, and the next record is measured from there.
                Movement.PlacedByServer(entity, now);
                break;
            case MoveVerdict.TooFast:
                if (now - entity.LastCorrection > Movement.CorrectionInterval)
                {
                    entity.LastCorrection = now;
                    m_server.Send(player.Session, new RespawnAtPosition { UserID = entity.ID, Position = entity.Position.ToProto(), Orientation = entity.Rotation.ToProto() });
                }
                return;
        }
        World.Place(entity, new FVec3(record.X, record.Y, record.Z), Movement.Yaw(record));
        entity.State = record.CharacterState;
        foreach (InstancePlayer other in m_players)
        {
            if (other != player && other.Loaded) m_server.SendCustom(other.Session, record);
        }
    }

    /// <summary>A cast request, validated; the world's rules run it, or the client hears it was refused.</summary>
    public void Cast(InstancePlayer player, ActivateSkill request)
    {
        if (player.Entity is not { } entity) return;
        if (Casting.Refusal(World, entity, request) is { } reason)
        {
            m_server.Logger.Log($"Skill {request.SkillID} of player {player.UserID} refused: {reason}");
            m_server.Send(player.Session, new SkillActivationRejected { SkillID = request.SkillID, Sequence = request.Sequence });
        }
    }

    private void SendServerMovement(long now)
    {
        uint timestamp = unchecked((uint)((now - BaseTick) / 1000));
        foreach (ServerEntity e in World.Entities)
        {
            if (!e.MovedByServer) continue;
            e.MovedByServer = false;
            m_moves.Add(Movement.Record(e, timestamp));
            e.State = CharacterState.None;
        }
        if (m_moves.Count == 0) return;
        // Kept well under a datagram.
        for (int start = 0; start < m_moves.Count; start += 40)
        {
            var bundle = new PhysUpdateBundle { Updates = m_moves.GetRange(start, Math.Min(40, m_moves.Count - start)).ToArray() };
            foreach (InstancePlayer p in m_players)
            {
                if (p.Loaded) m_server.SendCustom(p.Session, bundle);
            }
        }
        m_moves.Clear();
    }

    // Messages to the players who have loaded.
    private void Broadcast<T>(T message) where T : class, INetMessage
    {
        foreach (InstancePlayer p in m_players)
        {
            if (p.Loaded) m_server.Send(p.Session, message);
        }
    }

    private void Send<T>(InstancePlayer player, T message) where T : class, INetMessage => m_server.Send(player.Session, message);

    private void SendSkills(InstancePlayer player, ServerEntity entity)
    {
        ReadOnlyTable<int, Skill> skills = entity.Context.Skills;
        for (int i = 0; i < skills.Count; i++) Send(player, skills.ValueAt(i).ToProto());
    }

    private static MatchParticipant Participant(ServerEntity e)
    {
        var participant = new MatchParticipant { ID = e.ID, Name = e.Name, Team = e.Team, Level = e.Level };
        participant.Loadout.Add(e.Loadout);
        return participant;
    }

    private static SpawnCharacter Spawn(ServerEntity e)
    {
        var spawn = new SpawnCharacter
        {
            PlayerID = e.ID,
            Name = e.Name,
            Position = e.Position.ToProto(),
            Rotation = e.Rotation.ToProto(),
            CharacterID = e.CharacterID,
            Health = (int)e.Health,
            Level = e.Level,
        };
        spawn.Loadout.Add(e.Loadout);
        foreach (TalentRow talent in e.Talents) spawn.Talents.Add(new TalentInfo { TalentID = talent.ID, Rank = talent.Rank });
        if (e.Enemy is { } enemy) spawn.EnemyType = enemy.ID;
        if (e.Object is { } obj)
        {
            spawn.ObjectType = obj.ID;
            spawn.InteractCount = new InteractCount();
            foreach (var (interactor, count) in e.InteractCounts) spawn.InteractCount.InteractionCounts.Add(new InteractCountItem { Interactor = interactor, Count = count });
        }
        return spawn;
    }

    /// <summary>The player's body takes on the talents the account now holds; everyone in the instance hears of it.</summary>
    public void RefreshTalents(InstancePlayer player)
    {
        if (player.Entity is not { Class: { } classRow } entity) return;
        World.SetTalents(entity, Talents(player.UserID, classRow));
        var message = new AddTalents { EntityID = entity.ID };
        foreach (TalentRow talent in entity.Talents) message.Talents.Add(new TalentInfo { TalentID = talent.ID, Rank = talent.Rank });
        Broadcast(message);
    }

    // The account's bought talents of the class it plays, as rows at their ranks; unknown ones are left out.
    private TalentRow[] Talents(int userID, ClassRow classRow)
    {
        if (m_server.Meta is not { } meta) return [];
        var owned = meta.With(userID, a => a.Talents.ToArray());
        var rows = new List<TalentRow>();
        foreach (var (id, rank) in owned)
        {
            TalentRow? row = Array.Find(GameData.Talents, t => t.ID == id && t.Rank == rank);
            if (row is null)
            {
                m_server.Logger.LogWarning($"Player {userID} owns talent {id} rank {rank}, which the data does not have; left out");
                continue;
            }
            if (row.Class is null || row.Class.ID == classRow.ID) rows.Add(row);
        }
        return rows.ToArray();
    }

    private static LoadoutEntry[] Loadout(int classID, int level, IReadOnlyList<LoadoutEntry>? worn = null)
    {
        ConfigRow? config = GameData.Config;
        var entries = new List<LoadoutEntry>();
        if (config?.ClassSlot is { } classSlot) entries.Add(new LoadoutEntry { Slot = classSlot.ID, ItemTypeID = classID });
        if (config?.LevelSlot is { } levelSlot) entries.Add(new LoadoutEntry { Slot = levelSlot.ID, ItemTypeID = level });
        // What else the body shows, as the menus show it; the class and level above stay the match's own.
        foreach (var entry in worn ?? [])
        {
            if (entry.Slot != config?.ClassSlot?.ID && entry.Slot != config?.LevelSlot?.ID) entries.Add(entry.Clone());
        }
        return entries.ToArray();
    }

    // The world's decisions, as messages to every player in the instance.

    public override void SkillActivated(ServerEntity source, Skill skill, in ActivationContext root, int clientSequence, int castingTime)
    {
        SkillActivated? others = null;
        foreach (InstancePlayer p in m_players)
        {
            if (!p.Loaded) continue;
            // The caster's own client matches its request by the client sequence.
            if (p.UserID == source.ID && clientSequence != 0) Send(p, root.ToSkillActivated(source.ID, skill.ID, clientSequence, castingTime));
            else Send(p, others ??= root.ToSkillActivated(source.ID, skill.ID, 0, castingTime));
        }
    }

    public override void SkillInterrupted(ServerEntity source, int sequence, int tick, InterruptReason reason) =>
        Broadcast(new SkillInterrupted { PlayerID = source.ID, ServerSequence = sequence, Tick = tick, Reason = reason.ToProto() });

    public override void SkillTargeted(ServerEntity source, int sequence, int tick, ServerEntity target, FVec3 sourcePosition, int sourceEffectID) =>
        Broadcast(RulesMessages.ToSkillTarget(source.ID, sequence, tick, target.ID, sourcePosition, sourceEffectID));

    public override void HealthChanged(ServerEntity? source, ServerEntity target, int delta, int uncapped, global::DamageTags tags) =>
        Broadcast(new HealthChange
        {
            SourcePlayerID = source?.ID ?? 0,
            TargetPlayerID = target.ID,
            Delta = delta,
            UncappedDelta = uncapped,
            MaxHealth = (int)target.MaxHealth,
            Tags = tags.ToProto(),
        });

    public override void Died(ServerEntity entity, ServerEntity? killer)
    {
        // The body stays (it can be raised); the health change that reached 0 already told the clients.
        m_server.Logger.Log($"{entity} died at tick {World.CurrentTick}, killed by {killer?.ToString() ?? "nobody"}");
        if (entity.Kind == EntityKind.Monster && m_loot.Roll(entity)) Broadcast(new EntityBecameLootable { EntityID = entity.ID });
    }

    /// <summary>The contents of the asked corpses the player stands by; nothing at all when none holds loot.</summary>
    public void OpenLoot(InstancePlayer player, OpenLootContainers request)
    {
        if (player.Entity is not { Alive: true } looter) return;
        var contents = new LootContainerContents();
        foreach (int id in request.Containers.Select(c => c.EntityID).Distinct())
        {
            if (World.Find(id) is not { } corpse || !Loot.InReach(looter, corpse)) continue;
            if (m_loot.Contents(id) is { } content) contents.Contents.Add(content);
        }
        if (contents.Contents.Count > 0) Send(player, contents);
    }

    /// <summary>
    /// A player uses an object it stands by, as often as the object allows each player; everyone hears the count,
    /// and an object with loot (a chest) opens: its contents become lootable like a corpse's.
    /// </summary>
    public void Interact(InstancePlayer player, Interact request)
    {
        if (player.Entity is not { Alive: true } user || request.InteractorPawnID != user.ID) return;
        if (World.Find(request.TargetPawnID) is not { Object: { } row } target) return;
        float dx = user.Position.X - target.Position.X, dz = user.Position.Z - target.Position.Z;
        float reach = row.InteractRadius + 1.5f;
        if (dx * dx + dz * dz > reach * reach) return;
        int count = target.InteractCounts.GetValueOrDefault(user.ID);
        if (row.InteractLimit is int limit && count >= limit) return;
        target.InteractCounts[user.ID] = ++count;
        Broadcast(new Interacted { InteractorPawnID = user.ID, TargetPawnID = target.ID, InteractCount = count });
        if (row.Loot is { Length: > 0 } && m_loot.Roll(target, row.Loot)) Broadcast(new EntityBecameLootable { EntityID = target.ID });
    }

    /// <summary>
    /// An emote goes to everyone in the instance, the sender included, under the sender's own pawn; only an emote
    /// item of the game data is relayed, so a peer cannot make others look up ids of its choosing.
    /// </summary>
    public void Emote(InstancePlayer player, int emoteID)
    {
        if (player.Entity is not { } sender || !player.Loaded) return;
        if (!Array.Exists(GameData.Items, i => i.ID == emoteID && i is EmoteItemRow)) return;
        Broadcast(new Emote { Player = sender.ID, EmoteID = emoteID });
    }

    /// <summary>Loot taken goes into the player's inventory; an entry already taken is not there to take again.</summary>
    public void TakeLoot(InstancePlayer player, TakeLoot request)
    {
        if (player.Entity is not { Alive: true } looter || World.Find(request.EntityID) is not { } corpse || !Loot.InReach(looter, corpse)) return;
        foreach (LootEntry entry in m_loot.Take(request.EntityID, request.LootIDs))
        {
            m_server.Meta?.GrantItem(player.Session, entry.ItemTypeID, entry.Count);
        }
    }

    public override void Resurrected(ServerEntity entity, ServerEntity by) =>
        Broadcast(new Resurrected { EntityID = entity.ID, ResurrecterID = by.ID });

    public override void BuffGained(ServerEntity owner, Buff buff, int sequence) => Broadcast(buff.ToGained(sequence));

    public override void BuffExtended(ServerEntity owner, Buff buff) => Broadcast(buff.ToExtended());

    public override void BuffExpired(ServerEntity owner, Buff buff) => Broadcast(buff.ToExpired());

    public override void ProjectileSpawned(Projectile projectile, int tick, int sequence) => Broadcast(projectile.ToProto(tick, sequence));

    public override void ProjectileDestroyed(Projectile projectile) => Broadcast(new ProjectileDestroyed { ID = projectile.ID });

    public override void CombatChanged(ServerEntity entity)
    {
        if (entity.InCombat) Broadcast(new EnteredCombat { ID = entity.ID });
        else Broadcast(new LeftCombat { ID = entity.ID });
    }

    public override void CooldownReset(ServerEntity owner, Skill skill, int tick)
    {
        // Only the owner's client keeps its own cooldowns.
        if (Player(owner.ID) is { Loaded: true } p) Send(p, new CooldownReset { SkillID = skill.ID, Tick = tick });
    }

    public override void KitPerformed(ServerEntity entity, string kitID, int tick) =>
        Broadcast(new PerformKit { EntityID = entity.ID, Tick = tick, KitID = kitID });

    public override void Teleported(ServerEntity entity)
    {
        Movement.PlacedByServer(entity, m_server.NowTicks);
        Broadcast(new RespawnAtPosition { UserID = entity.ID, Position = entity.Position.ToProto(), Orientation = entity.Rotation.ToProto() });
    }

    public override void EntityAdded(ServerEntity entity)
    {
        foreach (InstancePlayer p in m_players)
        {
            if (!p.Loaded) continue;
            Send(p, new AddParticipant { Participant = Participant(entity) });
            SendSkills(p, entity);
            Send(p, Spawn(entity));
        }
    }

    public override void EntityRemoved(ServerEntity entity)
    {
        m_loot.Forget(entity.ID);
        foreach (InstancePlayer p in m_players)
        {
            if (!p.Loaded || p.UserID == entity.ID) continue;
            Send(p, new DespawnCharacter { PlayerID = entity.ID, Reason = DespawnCharacter.Types.DespawnReason.Remove });
            Send(p, new RemoveParticipant { ID = entity.ID });
        }
    }
}
