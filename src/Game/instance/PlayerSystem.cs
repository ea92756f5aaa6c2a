/*
 * Turns the server's messages into three tables keyed by the same id: m_participants,
 * SkillContexts and Pawns. OnStart hooks up the message handlers; a participant has to be added
 * before its character can spawn, because the spawn needs the context that AddParticipant makes.
 * Each update runs the contexts up to the instance clock and then rebuilds the touching pairs, and
 * the late update sends the queued movement. Effects raised by the contexts come back through
 * OnEffectTriggered and are played on the pawns. Joining another instance empties the tables and
 * restarts the frame count.
 */
using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Tools;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>
/// The client's model of the instance it is in: the participants, one rules context per participant advanced in
/// step with the server's frame clock, and the pawns of the spawned ones. Applies the server's combat messages,
/// serves the rules engine as its world and carries the movement records both ways. Main thread only.
/// </summary>
public sealed partial class PlayerSystem : SingletonBehaviour<PlayerSystem>
{
    public const string LocalPawnTemplate = "Pawns/LocalPawn";
    public const string RemotePawnTemplate = "Pawns/RemotePawn";
    public const string EnemyTemplate = "Pawns/Enemy";
    public const string WorldObjectTemplate = "Pawns/WorldObject";

    // Sized for a hall of fallen bodies: growing mid-fight allocates.
    private readonly List<CollisionInfo> m_collisionBuffer = new(1024);
    private readonly Dictionary<int, Participant> m_participants = new();
    private readonly List<Proto.PhysUpdate> m_physUpdateSendQueue = new();
    /// <summary>
    /// Ids that RemovePawn also takes out, so a removed body cannot linger here as one that can be
    /// raised.
    /// </summary>
    private readonly HashSet<int> m_resurrectableEntitiesInRange = new();
    /// <summary>
    /// Scratch list for UpdateCollisionPairs, which needs indexes to visit each pair once; kept as
    /// a field so the per-update pass reuses its storage.
    /// </summary>
    private readonly List<Pawn> m_pawnList = new();
    private bool m_skillEffectPrints;
    private bool m_isAIInputEnabled;
    private long m_frame;

    public event Action<int>? OnParticipantAdded;

    public event Action<int>? OnParticipantRemoved;

    public event Action? OnLocalPlayerSkillsChanged;

    /// <summary>
    /// Static, so its subscribers outlive this component; ResetStatics drops them.
    /// </summary>
    public static event Action<Pawn>? OnSpawnPawn;

    public static event Action<LocalPawn>? OnSpawnLocalPlayerPawn;

    public event Action<int, long, long>? OnXPChanged;

    public static event Action<int, int, int>? OnLevelUp;

    public event Action<bool>? ResurrectStatusChanged;

    public event Action<bool>? OnLocalPawnCombatStatusChanged;

    public LocalPawn? LocalPawn { get; private set; }

    /// <summary>
    /// A pawn is entered only after its spawn has fully succeeded and while a context with its id
    /// exists. The reverse does not hold: a participant may have a context and no pawn.
    /// </summary>
    public Dictionary<int, Pawn> Pawns { get; } = new();

    public Dictionary<int, SkillContext> SkillContexts { get; } = new();

    public HashSet<int> PlayersOnline { get; } = new();

    public IReadOnlyDictionary<int, Participant> Participants => m_participants;

    /// <summary>
    /// Filled at spawn from enemies flagged as blockers and emptied through RemovePawn;
    /// HasResurrectionBlockerInRange reads it.
    /// </summary>
    public HashSet<Pawn> ReleaseSoulBlockerPawns { get; } = new();

    public IReadOnlyList<CollisionInfo> FrameCollisions => m_collisionBuffer;

    /// <summary>The next instance frame the contexts have not been advanced to.</summary>
    public long NextFrame => m_frame;

    public bool IsAIInputEnabled => m_isAIInputEnabled;

    public void SetAIInputEnabled(bool enabled) => m_isAIInputEnabled = enabled;

    private static int ClientID => MetaServices.Network.ClientID;

    /// <summary>
    /// Message handlers are registered with this object as their owner, so OnDestroyed can drop
    /// them in one call. The two events hooked first have no owner and need their own matching
    /// removal there.
    /// </summary>
    protected override void OnStart()
    {
        InstanceSystem.OnJoiningInstance += OnJoiningInstance;
        NetClient.OnDisconnected += OnDisconnected;
        var n = MetaServices.Network;
        n.Listen<Proto.PlayerJoined>(this, m => PlayersOnline.Add(m.ID));
        n.Listen<Proto.PlayerLeft>(this, m => PlayersOnline.Remove(m.ID));
        n.Listen<Proto.PlayerInfo>(this, _ => { });
        n.Listen<Proto.MatchParticipants>(this, m =>
        {
            foreach (var p in m.Participants) AddParticipant(p);
        });
        n.Listen<Proto.AddParticipant>(this, m => AddParticipant(m.Participant));
        n.Listen<Proto.RemoveParticipant>(this, m => RemoveParticipant(m.ID));
        n.Listen<Proto.SpawnCharacter>(this, OnSpawnCharacter);
        n.Listen<Proto.SpawnCharacters>(this, m =>
        {
            foreach (var c in m.Characters) OnSpawnCharacter(c);
        });
        n.Listen<Proto.DespawnCharacter>(this, OnDespawnCharacter);
        n.Listen<Proto.PhysUpdate>(this, OnPhysUpdate);
        n.Listen<Proto.PhysUpdateBundle>(this, OnPhysUpdateBundle);
        n.Listen<Proto.LoadoutUpdate>(this, OnLoadoutUpdate);
        n.Listen<Proto.SetPlayerMovable>(this, m =>
        {
            // Applies to the own pawn only; without one the message is dropped, and the later
            // spawn takes its state from the match phase.
            if (LocalPawn != null && m.PlayerID == LocalPawn.ID) SetLocalPlayerMovable(m.IsMovable);
        });
        n.Listen<Proto.MatchState>(this, OnMatchState);
        n.Listen<Proto.AddSkill>(this, OnAddSkill);
        n.Listen<Proto.RemoveSkills>(this, OnRemoveSkills);
        n.Listen<Proto.AddTalents>(this, OnAddTalents);
        n.Listen<Proto.SkillActivated>(this, OnSkillActivated);
        n.Listen<Proto.SkillActivationRejected>(this, OnSkillActivationRejected);
        n.Listen<Proto.SkillInterrupted>(this, OnSkillInterrupted);
        n.Listen<Proto.SkillTarget>(this, OnSkillTarget);
        n.Listen<Proto.HealthChange>(this, OnHealthChange);
        n.Listen<Proto.Resurrected>(this, m =>
        {
            if (!Pawns.TryGetValue(m.EntityID, out var pawn)) return;
            pawn.Resurrect(m.ResurrecterID);
            // Counted only when somebody else raised the own player.
            if (m.EntityID == ClientID && m.ResurrecterID != ClientID) Analytics.Instance?.OnResurrected();
        });
        n.Listen<Proto.XPGained>(this, m =>
        {
            // The inventory count is taken as the total after the gain, and the old total is
            // worked back from it: 1500 now with 200 gained reports 1300 to 1500.
            long to = GetLocalPlayerXP();
            OnXPChanged?.Invoke(ClientID, to - m.Amount, to);
        });
        n.Listen<Proto.LeveledUp>(this, m =>
        {
            if (!m_participants.TryGetValue(m.PlayerID, out var participant)) return;
            // Set before the event so that a listener asking GetPlayerLevel gets the new level.
            participant.Level = m.To;
            OnLevelUp?.Invoke(m.PlayerID, m.From, m.To);
            if (m.PlayerID == ClientID) Analytics.Instance?.OnLeveledUp(m.To);
        });
        n.Listen<Proto.EnteredCombat>(this, m => SetCombat(m.ID, true));
        n.Listen<Proto.LeftCombat>(this, m => SetCombat(m.ID, false));
        n.Listen<Proto.RespawnAtPosition>(this, OnRespawnAtPosition);
        n.Listen<Proto.AllDied>(this, _ => ShowPartyWipe());
        n.Listen<Proto.CooldownReset>(this, m =>
        {
            // Replayed only for the own context, and only while that context still has the skill.
            if (SkillContexts.TryGetValue(ClientID, out var context) && context.TryGetSkill(m.SkillID, out _)) context.Replay(m);
        });
        n.Listen<Proto.PerformKit>(this, m =>
        {
            if (!Pawns.TryGetValue(m.EntityID, out var pawn)) return;
            var kit = GameData.Kits.FirstOrDefault(k => k.IDText == m.KitID);
            pawn.PerformKit(kit, KitContext.FromPawn(pawn), false);
        });
        n.Listen<Proto.DebugEnemyInfo>(this, _ => { });
        n.Listen<Proto.DebugAoE>(this, _ => { });
        // Read once here, so a changed setting takes effect when this component next starts.
        m_skillEffectPrints = StoredSettings.GetInt("SkillEffectLogs") == 1;
        // Starts at the clock's present frame; from 0 the first update would run every frame since
        // the instance began.
        m_frame = InstanceSystem.CurrentFrame;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        InstanceSystem.OnJoiningInstance -= OnJoiningInstance;
        NetClient.OnDisconnected -= OnDisconnected;
        MetaServices.Network.RemoveListeners(this);
    }

    protected override void OnUpdate() => UpdateFrames(InstanceSystem.CurrentFrame);

    protected override void OnLateUpdate() => SendPhysUpdates();

    /// <summary>Advances every context one frame at a time up to <paramref name="frame"/>, then finds the touching pairs.</summary>
    public void UpdateFrames(int frame)
    {
        // The clock stepped back or a new base tick came: follow the clock rather than freeze until it catches up.
        if (m_frame > frame) m_frame = frame;
        // Runs up to but not including the given frame: with m_frame at 10 and frame 13 it runs
        // 10, 11 and 12 and ends at 13. An unchanged clock runs nothing.
        while (m_frame < frame)
        {
            int f = (int)m_frame;
            // Moved on before the frame runs, so NextFrame already reads one ahead inside it, and
            // a reset of m_frame made during the update is not overwritten afterwards.
            m_frame = f + 1;
            UpdateFrame(f);
        }
        // Done once after the whole catch-up, not per frame, and also when no frame ran, since
        // pawns move between frames.
        UpdateCollisionPairs();
    }

    public void UpdateFrame(int frame)
    {
        // Nothing called from a context's update may add to SkillContexts: the enumeration would
        // then throw outside the try below and end the loop for everyone.
        foreach (var context in SkillContexts.Values)
        {
            try
            {
                context.Update(frame);
            }
            catch (Exception e)
            {
                // One entity's fault must not stop every other entity's rules.
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Rebuilds the pairs from nothing by testing each pawn against those after it in the list, so
    /// 4 pawns take 6 tests and no pair appears twice. The cost grows with the square of the pawn
    /// count. Bodies without a Character are left out; fallen ones are kept.
    /// </summary>
    private void UpdateCollisionPairs()
    {
        m_collisionBuffer.Clear();
        m_pawnList.Clear();
        foreach (var pawn in Pawns.Values)
        {
            if (pawn.Character != null) m_pawnList.Add(pawn);
        }
        for (int i = 0; i < m_pawnList.Count; i++)
        {
            for (int j = i + 1; j < m_pawnList.Count; j++)
            {
                var a = m_pawnList[i];
                var b = m_pawnList[j];
                // Puts the lower id first, so a pair looks the same whatever order the dictionary
                // gives. Only the local names are swapped, not the list entries.
                if (a.ID > b.ID) (a, b) = (b, a);
                var pa = a.Transform.Position;
                var pb = b.Transform.Position;
                float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
                // Compares the squared flat distance with 1, which spares a root: offsets 0.6 and
                // 0.7 give 0.85 and touch, while a distance of exactly 1 does not.
                if (dx * dx + dz * dz >= 1f) continue;
                if (SkillContexts.TryGetValue(a.ID, out var ca) && SkillContexts.TryGetValue(b.ID, out var cb)) m_collisionBuffer.Add(new CollisionInfo(ca, cb));
            }
        }
    }

    /// <summary>
    /// The contexts are cleared before the pawns, so RemovePawn finds none and skips the equipment
    /// step. The movement queue is emptied so that no record of the old instance goes out in the
    /// new one, and the frame count restarts from the clock.
    /// </summary>
    private void OnJoiningInstance(string instanceID)
    {
        m_participants.Clear();
        PlayersOnline.Clear();
        SkillContexts.Clear();
        // Pawns of the instance being left go too: a join without a scene load would keep them in the world.
        foreach (var pawn in Pawns.Values.ToArray()) RemovePawn(pawn);
        Pawns.Clear();
        ReleaseSoulBlockerPawns.Clear();
        m_physUpdateSendQueue.Clear();
        m_frame = InstanceSystem.CurrentFrame;
    }

    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode reason)
    {
        PlayersOnline.Clear();
        // Participants and contexts stay, unlike on a join, so RemovePawn still takes the
        // equipment off each context. The array copy is needed because RemovePawn changes Pawns
        // during the loop.
        foreach (var pawn in Pawns.Values.ToArray()) RemovePawn(pawn);
    }

    public void AddParticipant(Proto.MatchParticipant message)
    {
        // Announced again without a removal: the newer announcement replaces the older one.
        if (m_participants.ContainsKey(message.ID)) RemoveParticipant(message.ID);
        // The loadout is copied into an array of its own, and a missing name becomes empty so that
        // GetPlayerName can fall through to its other sources.
        var participant = new Participant(message.ID, message.Name ?? string.Empty, message.Level, message.Team, message.Loadout.ToArray());
        m_participants[message.ID] = participant;
        var mode = message.ID == ClientID ? SkillPredictionMode.LocalClient : SkillPredictionMode.RemoteClient;
        var context = new SkillContext(new EngineLogger(), this, message.ID, InstanceSystem.TickRate, mode);
        SkillContexts[message.ID] = context;
        context.OnEffectTriggered += OnEffectTriggered;
        BuffHandler.Instance?.Listen(context);
        context.Team = message.Team;
        // Raised last, when the participant, its context and its team are all in place for
        // listeners to read.
        OnParticipantAdded?.Invoke(message.ID);
    }

    /// <summary>
    /// The context goes first, then listeners are told while the participant can still be looked up
    /// for its name or team, and only then are the entry and the pawn removed. The event is raised
    /// for an unknown id too.
    /// </summary>
    public void RemoveParticipant(int id)
    {
        if (SkillContexts.Remove(id, out var context))
        {
            context.OnEffectTriggered -= OnEffectTriggered;
            BuffHandler.Instance?.StopListening(context);
        }
        OnParticipantRemoved?.Invoke(id);
        m_participants.Remove(id);
        if (Pawns.TryGetValue(id, out var pawn)) RemovePawn(pawn);
    }

    /// <summary>
    /// The one way out for a pawn: it clears each place that refers to it, then destroys the
    /// object.
    /// </summary>
    public void RemovePawn(Pawn pawn)
    {
        // The id may by now belong to a newer pawn, whose entry must stay.
        if (Pawns.TryGetValue(pawn.ID, out var registered) && registered == pawn) Pawns.Remove(pawn.ID);
        ReleaseSoulBlockerPawns.Remove(pawn);
        m_resurrectableEntitiesInRange.Remove(pawn.ID);
        if (LocalPawn == pawn) LocalPawn = null;
        if (pawn.IsAlive()) EngineObject.Destroy(pawn.GameObject);
        // The context can outlive its pawn, so the stats that came from the body's equipment are
        // taken off it here.
        if (SkillContexts.TryGetValue(pawn.ID, out var context)) context.Stats.RemoveAllEquipment();
    }

    /// <summary>
    /// Builds the pawn completely before entering it in Pawns, so a failed spawn leaves no entry
    /// behind. Until then code called from Initialize cannot find the pawn by its id. An existing
    /// pawn with this id is removed first and stays gone even if the new spawn fails.
    /// </summary>
    public void OnSpawnCharacter(Proto.SpawnCharacter message)
    {
        int id = message.PlayerID;
        // Without a participant the pawn would have no rules context: nothing is made.
        if (!SkillContexts.TryGetValue(id, out var context))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Trying to spawn a character {0} without a participant", id));
            return;
        }
        if (Pawns.TryGetValue(id, out var existing))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Trying to spawn a character {0} that already exists!", id));
            RemovePawn(existing);
        }
        else
        {
            // Recorded only when no pawn stood under this id, so a replacement is not entered
            // again.
            PersistentData.AddMatchPlayerInfo(message);
        }
        Pawn? pawn = null;
        try
        {
            pawn = Instantiate(message);
            if (pawn == null) return;
            pawn.Initialize(message, true);
            context.Stats.RemoveAllTalents();
            foreach (var talent in message.Talents)
            {
                // Single throws when no row or more than one fits the id and rank, and the catch
                // below then gives up the whole spawn. OnAddTalents is milder and skips a row it
                // cannot find.
                context.Stats.AddTalent(GameData.Talents.Single(t => t.ID == talent.TalentID && t.Rank == talent.Rank));
            }
            context.ComputeCachedStats();
        }
        catch (Exception e)
        {
            // Bad spawn data: nothing half-made may stay in the scene.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Spawn of character {0} (enemy {1}, object {2}) failed: {3}",
                id, message.HasEnemyType ? message.EnemyType : -1, message.HasObjectType ? message.ObjectType : -1, e.Message));
            if (pawn != null && pawn.IsAlive()) EngineObject.DestroyImmediate(pawn.GameObject);
            return;
        }
        Pawns[id] = pawn;
        KitController.PrepareFor(pawn, context);
        // A sweep of any fighter may reach every pawn there is.
        foreach (var fighter in SkillContexts.Values) fighter.ReserveTargets(SkillContexts.Count);
        if (pawn is LocalPawn local)
        {
            // Set before the events below, so their listeners can already use LocalPawn.
            LocalPawn = local;
            local.SetInputEnabled(IsMovableNow());
        }
        if (pawn is Enemy { IsReleaseSoulBlocker: true }) ReleaseSoulBlockerPawns.Add(pawn);
        // The order is fixed: the general event, then the one for the own pawn, then the pawn's
        // own OnSpawn, all after the pawn is registered.
        OnSpawnPawn?.Invoke(pawn);
        if (pawn is LocalPawn spawned) OnSpawnLocalPlayerPawn?.Invoke(spawned);
        pawn.OnSpawn();
        // The context is looked up afresh because a listener above may have removed the
        // participant; team 0 is reported then.
        Analytics.Instance?.OnPawnSpawned(SkillContexts.TryGetValue(id, out var spawnedContext) ? spawnedContext.Team : 0);
    }

    // Movable unless the match is still gathering or counting down (a town has no match state at all).
    private static bool IsMovableNow() =>
        MatchSystem.Instance?.MatchState?.Phase is not (Proto.MatchPhase.WaitingForPlayers or Proto.MatchPhase.StartCountdown);

    /// <summary>
    /// Chooses the template from the message: an enemy type wins over an object type, and with
    /// neither it is a player, own or remote by id. Bad data throws and is caught in
    /// OnSpawnCharacter, while a template that yields no object returns null and ends the spawn
    /// without an error.
    /// </summary>
    private Pawn? Instantiate(Proto.SpawnCharacter message)
    {
        string template;
        if (message.HasEnemyType)
        {
            // Exactly one row must fit, so a doubled id is refused just like a missing one.
            if (GameData.Enemies.Count(e => e.ID == message.EnemyType) != 1) throw new InvalidDataException("unknown enemy type " + message.EnemyType);
            template = EnemyTemplate;
        }
        else if (message.HasObjectType)
        {
            if (GameData.Objects.Count(o => o.ID == message.ObjectType) != 1) throw new InvalidDataException("unknown object type " + message.ObjectType);
            template = WorldObjectTemplate;
        }
        else
        {
            template = message.PlayerID == ClientID ? LocalPawnTemplate : RemotePawnTemplate;
        }
        var world = GameObject.World;
        // Templates are registered on first need, when this world does not have the wanted one
        // yet.
        if (!world.Resources.Contains(template)) InstanceScenes.RegisterTemplates(world);
        var obj = world.Resources.Instantiate(template);
        if (obj == null) return null;
        obj.Transform.Position = message.Position is { } at ? Proto.ProtocolExt.ToEngine(at) : Vector3.Zero;
        var pawn = obj.GetComponent<Pawn>();
        if (pawn == null)
        {
            // Destroyed here because the caller has no pawn reference yet, so its own clean-up
            // could not reach this object.
            EngineObject.DestroyImmediate(obj);
            throw new InvalidDataException("template " + template + " has no pawn");
        }
        return pawn;
    }

    /// <summary>
    /// Takes away the body only; the participant and its context remain, so the same id can spawn
    /// again.
    /// </summary>
    private void OnDespawnCharacter(Proto.DespawnCharacter message)
    {
        if (!Pawns.TryGetValue(message.PlayerID, out var pawn))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Trying to despawn a character {0} that doesn't exists!", message.PlayerID));
            return;
        }
        RemovePawn(pawn);
    }

    private void OnLoadoutUpdate(Proto.LoadoutUpdate message)
    {
        int? item = message.HasItemTypeID ? message.ItemTypeID : null;
        if (m_participants.TryGetValue(message.UserID, out var participant))
        {
            // A property cannot be passed by ref, so the array goes through a local and is stored
            // back, with null turned into an empty loadout.
            var loadout = participant.Loadout;
            Loadout.Update(ref loadout!, message.Slot, item);
            participant.Loadout = loadout ?? [];
            if (Pawns.TryGetValue(message.UserID, out var pawn)) pawn.Character?.UpdateLoadout(participant.Loadout);
        }
        // The own loadout is kept a second time in the Loadout singleton, which is updated even
        // when the own participant is not there yet.
        if (message.UserID == ClientID) Loadout.Instance?.UpdateLocal(message.Slot, item);
    }

    private void OnMatchState(Proto.MatchState message)
    {
        // Other phases change nothing here. A pawn that spawns during one of them gets its state
        // from IsMovableNow instead.
        switch (message.Phase)
        {
            case Proto.MatchPhase.Match:
                SetLocalPlayerMovable(true);
                m_isAIInputEnabled = true;
                break;
            case Proto.MatchPhase.StartCountdown:
                SetLocalPlayerMovable(false);
                break;
        }
    }

    /// <summary>
    /// Without an own pawn the call is lost, which does no harm at a phase change because
    /// OnSpawnCharacter asks for the current phase itself.
    /// </summary>
    public void SetLocalPlayerMovable(bool movable)
    {
        if (LocalPawn == null) return;
        // A dead body stays still whatever the match says.
        LocalPawn.SetInputEnabled(movable && LocalPawn.IsAlive);
    }

    private void OnAddSkill(Proto.AddSkill message)
    {
        if (!SkillContexts.TryGetValue(message.PlayerID, out var context)) return;
        context.CreateSkillFromProto(message);
        // Only a skill of a pawn already in the scene is prepared here; for one that spawns later,
        // PrepareFor is called with the whole context.
        if (Pawns.ContainsKey(message.PlayerID) && context.TryGetSkill(message.SkillID, out var skill)) KitController.PrepareSkill(skill.Data);
        if (message.PlayerID == ClientID) OnLocalPlayerSkillsChanged?.Invoke();
    }

    private void OnRemoveSkills(Proto.RemoveSkills message)
    {
        if (!SkillContexts.TryGetValue(message.PlayerID, out var context)) return;
        foreach (int id in message.SkillID)
        {
            context.RemoveSkill(id);
            // Raised once per removed skill, so a message with three ids makes three calls.
            if (message.PlayerID == ClientID) OnLocalPlayerSkillsChanged?.Invoke();
        }
    }

    private void OnAddTalents(Proto.AddTalents message)
    {
        // An empty list leaves the present talents alone rather than clearing them.
        if (message.Talents.Count == 0 || !m_participants.TryGetValue(message.EntityID, out var participant)) return;
        if (!SkillContexts.TryGetValue(message.EntityID, out var context)) return;
        // The context's talents are replaced as a whole, while the participant's list only grows.
        // The cached stats are worked out again once, after the last talent is in.
        context.Stats.RemoveAllTalents();
        foreach (var info in message.Talents)
        {
            participant.AddTalent(info.TalentID);
            var row = GameData.Talents.SingleOrDefault(t => t.ID == info.TalentID && t.Rank == info.Rank);
            if (row != null) context.Stats.AddTalent(row);
        }
        context.ComputeCachedStats();
        if (message.EntityID == ClientID) OnLocalPlayerSkillsChanged?.Invoke();
    }

    private void OnSkillActivated(Proto.SkillActivated message)
    {
        if (!SkillContexts.TryGetValue(message.PlayerID, out var context) || !context.TryGetSkill(message.SkillID, out var skill)) return;
        // A target that is named but has no context becomes null, the same as no target.
        SkillContext? target = message.HasTargetPlayerID ? SkillContexts.GetValueOrDefault(message.TargetPlayerID) : null;
        // The rules are replayed before anything is shown, so the skill's ActivationStart is read
        // below only after the replay. Without an own pawn the work ends here.
        context.Replay(message, InstanceSystem.CurrentFrame, target);
        if (LocalPawn == null) return;
        if (message.PlayerID == LocalPawn.ID)
        {
            // Confirms the cast that was already shown, matched by the sequence number the client
            // gave it; OnRejected is the counterpart.
            if (message.HasClientSequence) LocalPawn.Skills?.OnActivated(message.ClientSequence);
            IngameCamera.Instance?.OnLocalPlayerSkillActivated();
        }
        else if (Pawns.TryGetValue(message.PlayerID, out var pawn))
        {
            pawn.OnSkillActivated(skill, skill.ActivationStart);
        }
    }

    private void OnSkillActivationRejected(Proto.SkillActivationRejected message)
    {
        Log.Info("SkillActivationRejected");
        // The cast was shown at once; a refused one must not keep playing or show a cooldown.
        LocalPawn?.Skills?.OnRejected(message.SkillID, message.Sequence);
    }

    private void OnSkillInterrupted(Proto.SkillInterrupted message)
    {
        if (SkillContexts.TryGetValue(message.PlayerID, out var context)) context.Replay(message);
    }

    private void OnSkillTarget(Proto.SkillTarget message)
    {
        if (!SkillContexts.TryGetValue(message.SourcePawnID, out var context)) return;
        context.Replay(message, SkillContexts.GetValueOrDefault(message.TargetPawnID));
    }

    private void OnHealthChange(Proto.HealthChange message)
    {
        if (!Pawns.TryGetValue(message.TargetPlayerID, out var pawn)) return;
        // The new maximum goes in before the delta, so the change is applied against the maximum
        // that belongs to it.
        if (message.HasMaxHealth) pawn.SetMaxHealth(message.MaxHealth);
        pawn.AddHealth(message.Delta, message.SourcePlayerID, message.UncappedDelta, message.Tags.FromProto());
        // Tags are bit flags, so Crit is tested by mask and may come together with others. The
        // pawn is checked again because AddHealth has run in between.
        if ((message.Tags & Proto.DamageTags.Crit) != 0 && pawn.IsAlive()) pawn.PerformKit(GameData.Config?.CritHitKit, KitContext.FromPawn(pawn), false);
    }

    private void SetCombat(int id, bool inCombat)
    {
        // The flag lives on the pawn, so a message for an id without one leaves no trace. It is
        // set before the event, and listeners therefore read the new state.
        if (Pawns.TryGetValue(id, out var pawn)) pawn.IsInCombat = inCombat;
        if (LocalPawn != null && id == LocalPawn.ID) OnLocalPawnCombatStatusChanged?.Invoke(inCombat);
    }

    private void OnRespawnAtPosition(Proto.RespawnAtPosition message)
    {
        if (!Pawns.TryGetValue(message.UserID, out var pawn)) return;
        // A missing position keeps the pawn where it is, and a missing orientation leaves its
        // rotation alone.
        pawn.SetPosition(message.Position is { } at ? Proto.ProtocolExt.ToEngine(at) : pawn.Transform.Position);
        if (message.Orientation != null) pawn.SetRotation(Proto.ProtocolExt.ToEngine(message.Orientation));
    }

    /// <summary>
    /// The buttons only send a request and touch no pawn or context here. Without a DialogManager
    /// nothing is shown.
    /// </summary>
    private void ShowPartyWipe()
    {
        if (DialogManager.Instance == null) return;
        var dialog = GenericDialog.Spawn("MT_PARTY_DEAD", "MI_PARTY_DEAD");
        dialog.PrimaryGreenButton("MB_RELEASE_SOUL", () =>
        {
            MetaServices.Send<Proto.RequestRespawn>(null);
            Analytics.Instance?.OnReleaseSoul();
        }, true);
        dialog.SecondaryButton("MB_RETURN_TO_TOWN", () =>
        {
            MetaServices.Send<Proto.LeaveMatch>(null);
            DialogManager.Instance?.PopDialogueImmediate(dialog);
        }, false);
        dialog.Show();
    }

    /// <summary>
    /// Plays the source kit on the source's pawn and the target kit on the target's pawn. If there
    /// is no target, or it has no pawn, the source's pawn plays the target kit at the activation's
    /// target position; with neither pawn nothing is played.
    /// </summary>
    private void OnEffectTriggered(SkillContext source, EffectRow effect, ActivationContext activation)
    {
        if (m_skillEffectPrints)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnEffectTriggered: {0}={1}  Reason:{2}  Action:{3}  Owner:{4}",
                effect.ID, effect.IDText, effect.Reason, effect.Action, activation.Source?.Owner));
        }
        float radius = effect.Radius ?? 1f;
        // The activation's own source comes first; the context that raised the event stands in
        // when it has none.
        int sourceID = activation.Source?.Owner ?? source.Owner;
        Pawns.TryGetValue(sourceID, out var sourcePawn);
        if (sourcePawn != null) sourcePawn.PerformKit(effect.SourceKit, KitContext.FromPawn(sourcePawn) with { Radius = radius }, false);
        if (activation.Target is { } target && Pawns.TryGetValue(target.Owner, out var targetPawn))
        {
            targetPawn.PerformKit(effect.TargetKit, KitContext.FromPawn(targetPawn) with { Radius = radius }, false);
        }
        else if (sourcePawn != null)
        {
            sourcePawn.PerformKit(effect.TargetKit, KitContext.AtPosition(activation.TargetPosition.ToEngine(), radius), false);
        }
    }

    public int GetPlayerTeam(int id) => m_participants.TryGetValue(id, out var p) ? p.Team : 0;

    /// <summary>
    /// Gives 0 for an unknown id, where GetLocalPlayerLevel gives 1.
    /// </summary>
    public int GetPlayerLevel(int id) => m_participants.TryGetValue(id, out var p) ? p.Level : 0;

    /// <summary>The own level; 1 while the own participant is not (yet) there, as for a spectator.</summary>
    public int GetLocalPlayerLevel() => m_participants.TryGetValue(ClientID, out var p) ? p.Level : 1;

    /// <summary>
    /// Tries the participant's name, then the enemy's data name, and skips empty ones; the
    /// placeholder is what remains when both fail.
    /// </summary>
    public string GetPlayerName(int id)
    {
        if (m_participants.TryGetValue(id, out var p) && !string.IsNullOrEmpty(p.Name)) return p.Name;
        if (Pawns.TryGetValue(id, out var pawn) && pawn is Enemy { EnemyData.Name: { Length: > 0 } name }) return name;
        return "<disconnected>";
    }

    /// <summary>
    /// Experience is held as a currency item in the inventory, counted for the selected character,
    /// or for index 0 when there is no character system. It reads 0 until both the config and the
    /// inventory exist.
    /// </summary>
    public static long GetLocalPlayerXP()
    {
        var currency = GameData.Config?.EXPCurrency;
        var inventory = Inventory.Instance;
        if (currency == null || inventory == null) return 0;
        return inventory.CountForCharacter(currency.ID, CharacterSystem.Instance?.SelectedCharacterIndex ?? 0);
    }

    public bool HasResurrectionBlockerInRange()
    {
        if (LocalPawn == null) return false;
        float distance = GameData.Config?.ReleaseSoulBlockDistance ?? 0;
        foreach (var pawn in ReleaseSoulBlockerPawns)
        {
            // IsAlive() and the IsAlive property are two separate tests, and both must pass. The
            // distance includes height, and its limit is inclusive.
            if (pawn.IsAlive() && pawn.IsAlive && pawn.IsInCombat && Vector3.Distance(pawn.Transform.Position, LocalPawn.Transform.Position) <= distance) return true;
        }
        return false;
    }

    public void AddResurrectableEntityInRange(int id)
    {
        m_resurrectableEntitiesInRange.Add(id);
        // Raised on each call, also for an id already in the set.
        ResurrectStatusChanged?.Invoke(true);
    }

    public void RemoveResurrectableEntityInRange(int id)
    {
        if (!m_resurrectableEntitiesInRange.Remove(id)) return;
        // Reports whether any id is left: after adding 5 and 7, removing 5 reports true and
        // removing 7 false. An id not in the set raises nothing.
        ResurrectStatusChanged?.Invoke(m_resurrectableEntitiesInRange.Count > 0);
    }

    public void OnCheckpointReached(int entityID, int checkpointIndex) => MetaServices.Send(new Proto.CheckpointReached { Checkpoint = checkpointIndex });

    /// <summary>
    /// Must clear each static event of this class; one added without a line here would keep its old
    /// subscribers. Instance events go with the component.
    /// </summary>
    public static void ResetStatics()
    {
        OnSpawnPawn = null;
        OnSpawnLocalPlayerPawn = null;
        OnLevelUp = null;
    }

    /// <summary>One entity the server announced for this instance.</summary>
    public sealed class Participant(int id, string name, int level, int team, Proto.LoadoutEntry[] loadout)
    {
        /// <summary>
        /// Holds at most one row per talent id, which AddTalent ensures.
        /// </summary>
        private readonly List<TalentRow> m_talents = new();

        public int ID { get; } = id;

        public string Name { get; } = name;

        public int Level { get; set; } = level;

        public int Team { get; } = team;

        public Proto.LoadoutEntry[] Loadout { get; set; } = loadout;

        /// <summary>
        /// Both parts count: id -3 on team 1 is a bot, while id -3 on team 2 is not.
        /// </summary>
        public bool IsPlayerBot => ID < 0 && Team == 1;

        /// <summary>
        /// A talent id already held, or one without a row in the game data, changes nothing.
        /// </summary>
        public void AddTalent(int talentID)
        {
            if (m_talents.Any(t => t.ID == talentID)) return;
            var row = GameData.Talents.FirstOrDefault(t => t.ID == talentID);
            if (row != null) m_talents.Add(row);
        }

        /// <summary>
        /// A higher rank covers the lower ones: a held rank 3 answers true for rank 2, but a held
        /// rank 1 does not.
        /// </summary>
        public bool HasTalent(TalentRow talent) => m_talents.Any(t => t.ID == talent.ID && t.Rank >= talent.Rank);
    }
}
