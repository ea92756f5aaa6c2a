/*
 * Turns game moments into analytics events and keeps the trackers that some of those events
 * summarise. An event method builds a LogParams, and Log adds the common parameters and passes the
 * map to the hub. The shared state is LoadingStep, TutorialStep, Dungeon and Room: start methods
 * fill it, and later calls read it for durations, skill counts, kills and loot. The tracker inputs
 * near the end send nothing and count only while a run is tracked, so OnDungeonStarted must have
 * stored a run before they have any effect.
 */
using System.Globalization;
using Proto;
using Quorel.Core;
using Result = Quorel.Game.Analytics.DungeonState.DungeonResult;

namespace Quorel.Game;

// The catalogue: one operation per game moment, each sending one event of a fixed shape.
public sealed partial class Analytics
{
    /// <summary>
    /// Hooked to the matching OPolicyGuard event in OnStart and unhooked in OnDestroyed, so its
    /// signature has to keep fitting that event.
    /// </summary>
    public void OnGDPRPopupShowed() => Log(new LogParams { St1 = "launch", Name = "tou_displayed" });

    public void OnGDPRPopupClosed(bool accepted)
    {
        // A refusal sends no event.
        if (accepted) Log(new LogParams { St1 = "launch", Name = "tou_accepted" });
    }

    public void OnLoginScreen() => Log(new LogParams { St1 = "launch", Name = "login_screen" });

    public void OnLoggedIn(string serverName) => Log(new LogParams { St1 = "launch", St2 = Lower(serverName), Name = "logged_in" });

    public void OnLoadingStepStart(int index, string stepName)
    {
        // Replaces whatever step was open. The name is lower-cased once here, so the start and end
        // events carry the same text.
        LoadingStep = new LoadingStepState { Index = index, StepName = stepName.ToLowerInvariant(), StartTime = Now };
        Log(new LogParams
        {
            St1 = "launch", St2 = "loader_step", Name = "start",
            ExtraParams = new() { ["step"] = index, ["step_name"] = LoadingStep.StepName },
        });
    }

    public void OnLoadingStepEnd(int index)
    {
        // Only the step started last can end. If step 2 starts and then step 3, an end for step 2
        // is dropped, because its duration would be measured from step 3's start.
        if (LoadingStep is not { } step || step.Index != index) return;
        Log(new LogParams
        {
            St1 = "launch", St2 = "loader_step", Name = "end",
            ExtraParams = new() { ["step"] = index, ["step_name"] = step.StepName, ["step_time"] = Now - step.StartTime },
        });
    }

    public void OnFrameRateLimitChanged(int chosenFrameRate) =>
        Log(new LogParams { St1 = "launch", Name = "framerate_select", Value = chosenFrameRate });

    public void OnCharacterCreationStarted() =>
        Log(new LogParams { St1 = "gameplay", Name = "hero_creation_started", Value = CharacterSystem.Instance?.NumCharacters ?? 0 });

    public void OnCharacterCreationClassSelected(ClassRow row) =>
        Log(new LogParams { St1 = "gameplay", Name = "hero_class_selected", ExtraParams = new() { ["hero_class"] = Lower(row.IDText) } });

    public void OnCharacterCreationBodyTypeSelected(int bodyType) =>
        Log(new LogParams { St1 = "gameplay", Name = "hero_bodytype_selected", Value = bodyType });

    public void OnCharacterCreationNameSelected() => Log(new LogParams { St1 = "gameplay", Name = "hero_nameinput_selected" });

    /// <summary>
    /// The value counts the new hero on top of the current number: with two characters already
    /// listed it is 3, and without a CharacterSystem it is 1.
    /// </summary>
    public void OnCharacterCreated(long characterID, ClassRow row, int gender) =>
        Log(new LogParams
        {
            St1 = "gameplay", Name = "hero_created", Value = (CharacterSystem.Instance?.NumCharacters ?? 0) + 1,
            ExtraParams = new() { ["hero_level"] = 1, ["hero_class"] = Lower(row.IDText), ["hero_id"] = characterID },
        });

    /// <summary>
    /// Log leaves out a null St2, St3 or Value but copies ExtraParams as they are, so an unknown
    /// hero still sends hero_id and hero_class, with null values.
    /// </summary>
    public void OnLeveledUp(int to) =>
        Log(new LogParams
        {
            St1 = "gameplay", Name = "level_up",
            ExtraParams = new() { ["hero_level"] = to, ["hero_class"] = Lower(HeroClass()), ["hero_id"] = CharacterSystem.Instance?.SelectedCharacter?.CharacterID },
        });

    /// <summary>"town_entry" for the lobby; a joined match already under way starts the run.</summary>
    public void OnInstanceJoined(InstanceRow? row)
    {
        // The null test matters: a null row and a missing Config would otherwise compare as the
        // same reference and report a town entry.
        if (row != null && ReferenceEquals(row, GameData.Config?.Lobby))
        {
            Log(new LogParams { St1 = "gameplay", Name = "town_entry", ExtraParams = Hero() });
        }
        // Covers joining after the countdown has begun. OnDungeonStarted ignores the call when a
        // run is already tracked, so reaching it by more than one route starts only one run.
        if (AnalyticsWorld.CurrentMatchState() is { Phase: MatchPhase.StartCountdown or MatchPhase.Match })
        {
            OnDungeonStarted();
        }
    }

    public void OnChatOpened() => Log(new LogParams { St1 = "gameplay", St3 = "chat", Name = "chat", ExtraParams = Hero() });

    public void OnEmoteUsed() => Log(new LogParams { St1 = "gameplay", St3 = "quick", Name = "chat", ExtraParams = Hero() });

    public void OnWorldMapOpened() => Log(new LogParams { St1 = "gameplay", Name = "worldmap_opened", ExtraParams = Hero() });

    // The dashboards expect this one queue name, whichever queue was chosen.
    private const string QueueName = "map_dungeon_catacombs";

    public void OnDungeonQueueStarted() =>
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = QueueName, Name = "dungeon_initiated", ExtraParams = Hero() });

    public void OnDungeonQueueCancelled() =>
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = QueueName, Name = "dungeon_queue_abandoned", ExtraParams = Hero() });

    /// <summary>Starts tracking a run, once per run, when the own rules context exists.</summary>
    public void OnDungeonStarted()
    {
        // SeedSkills reads the same local context. Storing a run without it would leave the skill
        // counts empty for good, since the first test blocks a second start; returning early lets
        // a later call try again.
        if (Dungeon != null || AnalyticsWorld.LocalContext() == null) return;
        var run = new DungeonState { ID = InstanceName ?? string.Empty, StartTime = Now, SkillUseCounts = SeedSkills() };
        Dungeon = run;
        // This event sends the class id in its own case, whereas the other events built on Hero
        // send it lower-case.
        var extra = Hero(lowerClass: false);
        extra["dungeon_run_id"] = MatchRunID(null);
        extra["skills_list"] = SkillsList(run.SkillUseCounts);
        extra["loot_picked"] = LootPicked(run.LootPickedUp, run.LootAvailable);
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = run.ID, Name = "dungeon_started", Value = AnalyticsWorld.HumanParticipants(), ExtraParams = extra });
    }

    /// <summary>Reports the tracked run's end; a run of another instance is forgotten without an event.</summary>
    public void OnDungeonEnded(Result result, MatchState? matchState, bool stopTracking)
    {
        if (Dungeon is not { } run) return;
        // A missing instance name is read as empty here just as when the run was stored, so a run
        // begun outside an instance still matches itself.
        if (run.ID != (InstanceName ?? string.Empty))
        {
            Dungeon = null;
            return;
        }
        var extra = Hero();
        extra["step_time"] = Now - run.StartTime;
        extra["dungeon_run_id"] = MatchRunID(matchState);
        extra["skills_list"] = SkillsList(run.SkillUseCounts);
        // Counts follow the key order of skills_list: for skills "a,b" with a used twice and b
        // unused, this is "2,0".
        extra["skills_used"] = SkillsUsed(run.SkillUseCounts);
        extra["loot_picked"] = LootPicked(run.LootPickedUp, run.LootAvailable);
        // Kills over monsters seen spawning since the run was stored, for example "3/10".
        extra["monsters_defeated"] = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", run.MonstersKilled, run.MonstersAvailable);
        extra["dungeon_result"] = result.ToString().ToLowerInvariant();
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = InstanceName, Name = "dungeon_finished", ExtraParams = extra });
        // Losing focus passes false: the abandon is reported but the run keeps counting, so one
        // run can send this event more than once.
        if (stopTracking) Dungeon = null;
    }

    /// <summary>The own pawn entered a room volume: the open room is exited first.</summary>
    public void OnRoomEntered(string roomName, int pawnID)
    {
        if (pawnID != NetClient.ClientID || Loadout.Instance?.Local == null) return;
        // Must come before the new room is stored, because the exit reads its time and counts from
        // Room and then clears it. Entering the same room again also closes it and starts fresh
        // counts.
        if (Room is { } open) OnRoomExited(open.RoomName, pawnID);
        var room = new RoomState { StartTime = Now, RoomName = roomName, SkillUseCounts = SeedSkills() };
        Room = room;
        var extra = HeroAndRun();
        extra["skills_list"] = SkillsList(room.SkillUseCounts);
        Log(new LogParams { St1 = "gameplay", St2 = "room", St3 = RoomKey(roomName), Name = "room_entered", ExtraParams = extra });
    }

    /// <summary>The own pawn left the open room (names compared exactly).</summary>
    public void OnRoomExited(string roomName, int pawnID)
    {
        // Drops late exits where volumes overlap: entering A and then B already closes A, so a
        // following exit from A no longer matches the open room B.
        if (pawnID != NetClient.ClientID || Room is not { } room || room.RoomName != roomName) return;
        var extra = Hero();
        extra["step_time"] = Now - room.StartTime;
        extra["dungeon_run_id"] = MatchRunID(null);
        extra["skills_used"] = SkillsUsed(room.SkillUseCounts);
        extra["skills_list"] = SkillsList(room.SkillUseCounts);
        extra["loot_picked"] = LootPicked(room.LootPickedUp, room.LootAvailable);
        // A room tracks no spawn total, so this is a bare kill count, unlike the run's
        // "killed/available" pair.
        extra["monsters_defeated"] = room.MonstersKilled.ToString(CultureInfo.InvariantCulture);
        Room = null;
        Log(new LogParams { St1 = "gameplay", St2 = "room", St3 = RoomKey(roomName), Name = "room_exited", ExtraParams = extra });
    }

    /// <summary>Loot taken in the loot dialog: counted as picked up, then reported with the currency gains.</summary>
    public void OnLoot(IReadOnlyList<LootEntry> taken)
    {
        if (Dungeon is not { } run) return;
        run.LootPickedUp.AddRange(taken);
        Room?.LootPickedUp.AddRange(taken);
        var extra = HeroAndRun();
        extra["bronze_change"] = Gain(taken, CurrencyItemRow.BronzeCurrency);
        extra["silver_change"] = Gain(taken, CurrencyItemRow.SilverCurrency);
        extra["gold_change"] = Gain(taken, CurrencyItemRow.GoldCurrency);
        // Cumulative for the run and counted in entries, not in stack sizes, while the three
        // currency changes cover only this dialog.
        extra["loot_picked"] = LootPicked(run.LootPickedUp, run.LootAvailable);
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = InstanceName, Name = "loot", ExtraParams = extra });
    }

    public void OnDeath(int killerID)
    {
        var extra = HeroAndRun();
        extra["death_reason"] = string.Format(CultureInfo.InvariantCulture, "{0}", killerID).ToLowerInvariant();
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = InstanceName, Name = "death", ExtraParams = extra });
    }

    public void OnResurrected() => LogDungeonMoment("resurrected");

    public void OnReleaseSoul() => LogDungeonMoment("release");

    public void OnTalentUpgraded(TalentRow baseTalentRow, TalentRow talentRow)
    {
        // The type goes in first and Hero then fills the same dictionary, which keeps it ahead of
        // the hero fields in insertion order.
        var extra = new Dictionary<string, object?> { ["talent_type"] = talentRow.Skill != null ? "active" : "passive" };
        Hero(extra);
        // Spending is sent as a negative change: a cost of 30 becomes -30, and a currency the
        // talent does not need gives 0.
        extra["bronze_change"] = -Cost(talentRow, CurrencyItemRow.BronzeCurrency);
        extra["silver_change"] = -Cost(talentRow, CurrencyItemRow.SilverCurrency);
        extra["gold_change"] = -Cost(talentRow, CurrencyItemRow.GoldCurrency);
        Log(new LogParams { St1 = "gameplay", St2 = "talents", St3 = Lower(baseTalentRow.Name), Name = "upgrade", Value = talentRow.Rank, ExtraParams = extra });
    }

    public void OnTutorialStepStarted(int index, string stepName)
    {
        TutorialStep = new TutorialStepState { Index = index, StepName = stepName, StartTime = Now };
        Log(new LogParams
        {
            St1 = "tutorial", St2 = "tutorial_step", Name = "start",
            ExtraParams = new() { ["step"] = index, ["step_name"] = TutorialStepName(index, stepName) },
        });
    }

    public void OnTutorialStepEnded(int index, string stepName)
    {
        if (TutorialStep is not { } step) return;
        // The index and name come from the arguments; only the start time is taken from the stored
        // step.
        Log(new LogParams
        {
            St1 = "tutorial", St2 = "tutorial_step", Name = "end",
            ExtraParams = new() { ["step"] = index, ["step_name"] = TutorialStepName(index, stepName), ["step_time"] = Now - step.StartTime },
        });
    }

    // ---- tracker inputs: no event ----

    /// <summary>The own player used a skill: counted when the run (or room) was seeded with it.</summary>
    public void OnSkillActivated(Skill skill)
    {
        if (Dungeon == null || skill.Data.IDText is not { } id) return;
        // A skill that was not seeded is ignored, so the run's skills_list stays the one reported
        // at its start.
        if (Dungeon.SkillUseCounts.ContainsKey(id)) Dungeon.SkillUseCounts[id]++;
        if (Room != null && Room.SkillUseCounts.ContainsKey(id)) Room.SkillUseCounts[id]++;
    }

    public void OnPawnSpawned(int team)
    {
        // Spawns before the run was stored are not counted.
        if (team == SkillContext.MonsterTeam && Dungeon != null) Dungeon.MonstersAvailable++;
    }

    public void OnPawnDied(int team)
    {
        if (team != SkillContext.MonsterTeam || Dungeon == null) return;
        Dungeon.MonstersKilled++;
        if (Room != null) Room.MonstersKilled++;
    }

    /// <summary>Remembers each container's contents at its first sighting, for the run and the open room.</summary>
    public void OnLootBecameAvailable(IEnumerable<LootContainerContent> containers)
    {
        if (Dungeon == null) return;
        foreach (var container in containers)
        {
            // TryAdd keeps the first contents and ToList copies them, so the total does not shrink
            // as loot is taken: a container first seen with 3 entries still counts 3 when it later
            // shows 1.
            Dungeon.LootAvailable.TryAdd(container.EntityID, container.Contents.ToList());
            // The room keeps its own first sighting, so a container already known to the run still
            // counts for a room opened later.
            Room?.LootAvailable.TryAdd(container.EntityID, container.Contents.ToList());
        }
    }

    private void LogDungeonMoment(string name)
    {
        var extra = HeroAndRun();
        Log(new LogParams { St1 = "gameplay", St2 = "dungeon", St3 = InstanceName, Name = name, ExtraParams = extra });
    }

    /// <summary>
    /// The run id comes from the current match state, not from the tracked run, so deaths and
    /// resurrections are reported without a tracked run; the id is null when there is no match.
    /// </summary>
    private static Dictionary<string, object?> HeroAndRun()
    {
        var extra = Hero();
        extra["dungeon_run_id"] = MatchRunID(null);
        return extra;
    }

    /// <summary>
    /// Instance "Crypt" and room "Hall" give "crypt_hall"; without an instance the key is "_hall".
    /// </summary>
    private static string RoomKey(string roomName) => ((AnalyticsWorld.CurrentInstance()?.Name ?? string.Empty) + "_" + roomName).ToLowerInvariant();

    /// <summary>
    /// Pads the index to at least two digits: 3 and "Move" give "03_move", while 100 stays "100".
    /// </summary>
    private static string TutorialStepName(int index, string stepName) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}_{1}", index, stepName).ToLowerInvariant();

    /// <summary>
    /// Adds up the counts of entries with the currency's id, so stacks of 5 and 7 give 12; no match
    /// or no currency row gives 0.
    /// </summary>
    private static long Gain(IReadOnlyList<LootEntry> taken, CurrencyItemRow? currency) =>
        currency == null ? 0 : taken.Where(e => e.ItemTypeID == currency.ID).Sum(e => e.Count);

    /// <summary>
    /// Matches by reference, not by id, so the cost has to point to the very row object passed in.
    /// </summary>
    private static long Cost(TalentRow row, CurrencyItemRow? currency) =>
        currency == null ? 0 : row.UnlockCosts.Where(c => ReferenceEquals(c.Currency, currency)).Sum(c => c.Amount);
}
