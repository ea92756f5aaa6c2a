/*
 * Supplies the content of the first-time tutorial: what starts each step, what it shows, what ends
 * it and what is tidied up after, plus the walk-in volumes that drive it. TutorialSequence binds a
 * trigger, a start action, a rule and an optional end action to each step; TutorialSystem indexes
 * that array by position and asks the current step's trigger, then its rule, frame by frame. The
 * parts share progress flags on TutorialSystem: the listeners set them or skip ahead when the
 * local player enters a volume, and the conditions read them. Skipping runs end actions of steps
 * that never started, so an end action must not depend on its start action.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>The steps' shared moves: the tutor's dialog, closing it, the HUD and the sequencer.</summary>
internal static class Tutorial
{
    /// <summary>
    /// Null when no sequencer exists. Conditions compare through it with == true or == 1, so a
    /// missing sequencer reads as "not yet", and actions called through it do nothing.
    /// </summary>
    public static TutorialSystem? System => TutorialSystem.Instance;

    public static IMetaHud? Hud => MetaServices.Hud();

    /// <summary>
    /// Shows nothing without a dialog template or a DialogManager. CreateDefault leaves the
    /// template empty; TutorialSystem.OnStart fills it in before the first step can run.
    /// </summary>
    public static void ShowDialog(TutorialData data)
    {
        if (data.DialogPrefab == null || DialogManager.Instance is not { } manager) return;
        // A hint hides under any other dialog; pushed on top of one it would take that dialog's Close, and the
        // dimming with it. It waits until they close.
        bool covered = manager.Stacked.Any(d => d is not TutorialDialog);
        if (covered && System is { } system)
        {
            // The sequencer holds a single waiting hint. Its update calls back into ShowDialog
            // once the dialog stack is empty, and drops the hint if its step is no longer the
            // active one or a join is under way.
            system.ShowWhenDialogsClose(data);
            return;
        }
        var dialog = Dialog.Spawn(data.DialogPrefab);
        dialog.Prepare(data);
        // A covered hint gets this far only when there is no sequencer to hold it; it then queues
        // instead of going on top.
        if (covered) dialog.Enqueue();
        else dialog.Show();
    }

    public static void CloseDialogs() => TutorialDialog.CloseAll();

    /// <summary>False while the flag is false; then the timer, which only counts while the flag holds.</summary>
    public static bool FlagThenTimer(bool flag, Func<bool> timer) => flag && timer();
}

// Triggers. "At once" passes without touching the counter; the others are a flag, then the timer.

public sealed class TutorialTrigger_Init : TutorialTrigger
{
    /// <summary>
    /// Passes on the first test. A frame tests either the trigger or the rule, not both, so even a
    /// step whose two conditions pass at once takes two frames: one to start, the next to end.
    /// </summary>
    public override bool ShouldBeTriggered(float deltaTime) => true;
}

/// <summary>
/// Uses the inherited timer alone: the hint comes m_triggerIn seconds after the step becomes
/// current, with no flag to wait for.
/// </summary>
public sealed class TutorialTrigger_Movement : TutorialTrigger;

public sealed class TutorialTrigger_Rotation : TutorialTrigger
{
    public override bool ShouldBeTriggered(float deltaTime) => true;
}

public sealed class TutorialTrigger_FirstMonsterEncounter : TutorialTrigger
{
    /// <summary>
    /// The flag comes from the pack's range zone and stays set. A player who enters the zone during
    /// an earlier step therefore only has the delay left to wait when this trigger's turn comes.
    /// </summary>
    public override bool ShouldBeTriggered(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.HasEncounteredFirstMonsterPack == true, () => Timer(deltaTime));
}

public sealed class TutorialTrigger_Loot : TutorialTrigger
{
    /// <summary>
    /// OnEnemyDied raises this flag for a death, other than the final boss's, while the position is
    /// 4, which is the Loot step's own. A kill made at position 3 does not count towards it.
    /// </summary>
    public override bool ShouldBeTriggered(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.HasKilledFirstMonsterPack == true, () => Timer(deltaTime));
}

public sealed class TutorialTrigger_FirstBot : TutorialTrigger
{
    /// <summary>
    /// Tests for exactly 1, so a second meeting before this fires turns it false for good. The
    /// sequence does not stall, because that second meeting also skips to position 7, past this
    /// step.
    /// </summary>
    public override bool ShouldBeTriggered(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.NumberOfBotEncounters == 1, () => Timer(deltaTime));
}

public sealed class TutorialTrigger_SecondMonsterEncounter : TutorialTrigger
{
    /// <summary>
    /// Waits for the pack to be dead, not just met: TutorialSystem counts deaths at position 6 and
    /// raises the flag at m_secondMonsterPackSize, 3 by default.
    /// </summary>
    public override bool ShouldBeTriggered(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.HasKilledSecondMonsterPack == true, () => Timer(deltaTime));
}

public sealed class TutorialTrigger_SecondBot : TutorialTrigger
{
    public override bool ShouldBeTriggered(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.NumberOfBotEncounters == 2, () => Timer(deltaTime));
}

public sealed class TutorialTrigger_Boss : TutorialTrigger;

public sealed class TutorialTrigger_Portal : TutorialTrigger;

public sealed class TutorialTrigger_Talent : TutorialTrigger;

public sealed class TutorialTrigger_NPCFakeQuest : TutorialTrigger;

public sealed class TutorialTrigger_Catacomb : TutorialTrigger;

// Start actions.

public sealed class TutorialOnTrigger_Init : TutorialOnTrigger
{
    /// <summary>
    /// Of the start actions, those of Talent, NPCFakeQuest and Catacomb turn chat on again, so it
    /// stays off through the dungeon steps.
    /// </summary>
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.System?.RemoveBotsFromPartyUI();
        Tutorial.Hud?.EnableChat(false);
    }
}

public sealed class TutorialOnTrigger_Movement : TutorialOnTrigger
{
    /// <summary>
    /// The inherited Trigger has already closed any tutor dialog and played the step's sound when
    /// this runs, so a hint opened here is not closed by it.
    /// </summary>
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        Tutorial.Hud?.EnableMovementJoystickHighlight(true);
    }
}

public sealed class TutorialOnTrigger_Rotation : TutorialOnTrigger;

public sealed class TutorialOnTrigger_FirstMonsterEncounter : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        Tutorial.Hud?.EnableMainSkillHighlight(true);
        Tutorial.Hud?.EnableSecondarySkillHighlight(true);
    }
}

public sealed class TutorialOnTrigger_Loot : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data) => Tutorial.ShowDialog(data);
}

public sealed class TutorialOnTrigger_FirstBot : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        // Greetings are keyed by class and meeting order: 0 for the first bot, 1 for the second.
        // The class was stored at the meeting; if it is null the hint shows without a greeting.
        Tutorial.System?.Greet(Tutorial.System.FirstBotClass, 0);
    }
}

/// <summary>
/// Adds nothing of its own, but the inherited Trigger still closes an open tutor dialog when the
/// step starts.
/// </summary>
public sealed class TutorialOnTrigger_SecondMonsterEncounter : TutorialOnTrigger;

public sealed class TutorialOnTrigger_SecondBot : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        Tutorial.System?.Greet(Tutorial.System.SecondBotClass, 1);
    }
}

public sealed class TutorialOnTrigger_Boss : TutorialOnTrigger;

public sealed class TutorialOnTrigger_Portal : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        NPCSystem.Instance?.EnableFakeQuestElements(true);
        Tutorial.System?.EnableQuest(false, false);
    }
}

public sealed class TutorialOnTrigger_Talent : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        Tutorial.Hud?.ChangeTalentHighlights(true);
        Tutorial.System?.EnableQuest(false, false);
        Tutorial.Hud?.EnableChat(true);
        // The town reaches this step through the server's position, not through the sequencer's own move.
        Analytics.Instance?.OnTutorialStepStarted(10, "Talent");
    }
}

/// <summary>
/// The town can resume right here, since a talent purchase already reports position 11 to the
/// server. The quest, NPC and chat states are therefore set again instead of being taken over from
/// the talent step.
/// </summary>
public sealed class TutorialOnTrigger_NPCFakeQuest : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        NPCSystem.Instance?.EnableFakeQuestElements(true);
        Tutorial.System?.EnableQuest(false, false);
        Tutorial.Hud?.EnableChat(true);
    }
}

public sealed class TutorialOnTrigger_Catacomb : TutorialOnTrigger
{
    public override void OnTrigger(TutorialData data)
    {
        Tutorial.ShowDialog(data);
        Tutorial.System?.EnableQuest(true, true);
        Tutorial.Hud?.EnableChat(true);
        // 12 is this step's own position (Catacomb is 13, less one). The sequencer gets here by
        // its own move after the fake quest, so the server is told now, and a later PlayerInfo
        // with 12 resumes at this step.
        MetaServices.Send(new SetFTUEStep { Step = 12 });
    }
}

// Rules.

public sealed class TutorialRule_Init : TutorialRule
{
    public override bool CheckSatisfied(float deltaTime) => true;
}

public sealed class TutorialRule_Movement : TutorialRule
{
    /// <summary>
    /// PlayerMoved stays set from the first press of the stick, even one made before this step. A
    /// player who was already moving sees the hint only for the m_skipIn delay.
    /// </summary>
    public override bool CheckSatisfied(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.PlayerMoved == true, () => Timer(deltaTime));
}

public sealed class TutorialRule_Rotation : TutorialRule
{
    public override bool CheckSatisfied(float deltaTime) => true;
}

public sealed class TutorialRule_FirstMonsterEncounter : TutorialRule
{
    /// <summary>
    /// A null answer means the player has no ranged skill; both highlights then stay on, as the
    /// start action left them.
    /// </summary>
    public override bool CheckSatisfied(float deltaTime)
    {
        // The skill highlights show only while a target is within reach.
        if (TutorialSystem.RangedSkillHasTarget() is bool hasTarget && Tutorial.Hud is { } hud)
        {
            hud.EnableMainSkillHighlight(hasTarget);
            hud.EnableSecondarySkillHighlight(hasTarget);
        }
        // The flag needs PlayerAttackCount above 1, so the second activation sent raises it.
        // Activations are counted in earlier steps too, so two early ones leave only the delay.
        return Tutorial.FlagThenTimer(Tutorial.System?.HasAttackedEnoughToPassFirstEncounter == true, () => Timer(deltaTime));
    }
}

/// <summary>
/// Timer only: the step ends m_skipIn seconds after it starts, whether or not the player picks
/// anything up.
/// </summary>
public sealed class TutorialRule_Loot : TutorialRule;

public sealed class TutorialRule_FirstBot : TutorialRule;

public sealed class TutorialRule_SecondMonsterEncounter : TutorialRule;

public sealed class TutorialRule_SecondBot : TutorialRule;

/// <summary>
/// BossKilled sets this flag and then skips to position 9 in the same call, so a boss kill normally
/// ends the step there, without waiting for this delay.
/// </summary>
public sealed class TutorialRule_Boss : TutorialRule
{
    public override bool CheckSatisfied(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.HasKilledFinalBoss == true, () => Timer(deltaTime));
}

/// <summary>Never passes: the player leaves through the portal.</summary>
public sealed class TutorialRule_Portal : TutorialRule
{
    public override bool CheckSatisfied(float deltaTime) => false;
}

public sealed class TutorialRule_Talent : TutorialRule
{
    public override bool CheckSatisfied(float deltaTime) =>
        Tutorial.FlagThenTimer(Tutorial.System?.PurchasedTalent == true, () => Timer(deltaTime));
}

public sealed class TutorialRule_NPCFakeQuest : TutorialRule
{
    /// <summary>
    /// Has no delay: it passes on the first test after the quest is taken. If the flag was set
    /// before the step started, the step ends on its first test.
    /// </summary>
    public override bool CheckSatisfied(float deltaTime) => Tutorial.System?.TookQuest == true;
}

/// <summary>Never passes: the last step stays active.</summary>
public sealed class TutorialRule_Catacomb : TutorialRule
{
    /// <summary>
    /// IsTutorialDone is true exactly while this step is active. Ending it would make bot meetings,
    /// movement and attacks count again.
    /// </summary>
    public override bool CheckSatisfied(float deltaTime) => false;
}

// End actions.

public sealed class TutorialCallback_Init : TutorialCallback;

public sealed class TutorialCallback_Movement : TutorialCallback
{
    /// <summary>
    /// Also runs when SkipUntil passes over the step before it started, so it only switches things
    /// off, which does no harm if they were never on.
    /// </summary>
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.Hud?.EnableMovementJoystickHighlight(false);
    }
}

public sealed class TutorialCallback_Rotation : TutorialCallback
{
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.Hud?.EnableRotationJoystickHighlight(false);
    }
}

public sealed class TutorialCallback_FirstMonsterEncounter : TutorialCallback
{
    /// <summary>
    /// The rule switches the highlights with the target's reach and may have left them on in its
    /// last test, so they are cleared here whatever their state.
    /// </summary>
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.Hud?.EnableMainSkillHighlight(false);
        Tutorial.Hud?.EnableSecondarySkillHighlight(false);
    }
}

/// <summary>The end action of the steps that only close the tutor's dialog.</summary>
public sealed class TutorialCallback_CloseDialogs : TutorialCallback
{
    public override void OnCall() => Tutorial.CloseDialogs();
}

public sealed class TutorialCallback_FirstBot : TutorialCallback
{
    /// <summary>
    /// The bot joins in the end action because SkipUntil runs end actions only. If the player meets
    /// the second bot before this step has started, the first one still joins the party.
    /// </summary>
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.System?.AddBotToParty(true);
    }
}

public sealed class TutorialCallback_SecondBot : TutorialCallback
{
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.System?.AddBotToParty(false);
    }
}

public sealed class TutorialCallback_Talent : TutorialCallback
{
    public override void OnCall()
    {
        Tutorial.CloseDialogs();
        Tutorial.Hud?.ChangeTalentHighlights(false);
    }
}

/// <summary>The thirteen steps as shipped, with their delays in seconds.</summary>
public static class TutorialSequence
{
    public const string HintSound = "Tutorial/Hint";
    public const string Tutor = "Tutorial/Guide";
    public const string TutorFighting = "Tutorial/GuideFight";
    public const string TutorWithTreasure = "Tutorial/GuideTreasure";

    /// <summary>The steps whose start shows the tutor's hint.</summary>
    public static bool HasDialog(TutorialStep step) => step is TutorialStep.Movement or TutorialStep.FirstMonsterEncounter or TutorialStep.Loot
        or TutorialStep.FirstBot or TutorialStep.SecondBot or TutorialStep.Portal or TutorialStep.Talent or TutorialStep.NPCFakeQuest or TutorialStep.Catacomb;

    /// <summary>
    /// Steps without a hint get a sprite as well; it is only data until a start action shows a
    /// dialog.
    /// </summary>
    private static string TutorOf(TutorialStep step) => step switch
    {
        TutorialStep.FirstMonsterEncounter or TutorialStep.SecondMonsterEncounter or TutorialStep.Boss => TutorFighting,
        TutorialStep.Loot or TutorialStep.Talent => TutorWithTreasure,
        _ => Tutor,
    };

    /// <summary>
    /// Both delays go to the steps' timers, which test before adding the frame's time. With a limit
    /// of 1 and frames of 0.5 the counter is 0, then 0.5, then 1, so the third test passes. Steps
    /// that pass at once ignore them.
    /// </summary>
    public static TutorialData[] CreateDefault(float triggerIn = 1f, float skipIn = 1f)
    {
        // Each step needs its own trigger and rule objects, since they hold the running counters.
        // Description is a text key built from the enum name: Movement gives FTUE_MOVEMENT.
        // HasDialog only decides the chime here, while the start action itself shows the hint, so
        // a new speaking step must be added in both places.
        TutorialData Step(TutorialStep step, TutorialTrigger trigger, TutorialOnTrigger onTrigger, TutorialRule rule, TutorialCallback? callback)
        {
            trigger.m_triggerIn = triggerIn;
            rule.m_skipIn = skipIn;
            return new TutorialData
            {
                TutorialStep = step,
                Description = "FTUE_" + step.ToString().ToUpperInvariant(),
                TutorSprite = TutorOf(step),
                // The steps that speak chime as their hint appears; the greetings are the bots' own.
                SFX = HasDialog(step) && step is not (TutorialStep.FirstBot or TutorialStep.SecondBot) ? HintSound : null,
                TutorialTrigger = trigger,
                TutorialOnTrigger = onTrigger,
                TutorialRule = rule,
                TutorialCallback = callback,
            };
        }

        // The order is binding: TutorialSystem uses the array index as the position, which must
        // equal the enum value less one. The skips to 5, 7 and 9 and the positions sent to the
        // server rely on it.
        return
        [
            Step(TutorialStep.PreTutorial, new TutorialTrigger_Init(), new TutorialOnTrigger_Init(), new TutorialRule_Init(), new TutorialCallback_Init()),
            Step(TutorialStep.Movement, new TutorialTrigger_Movement(), new TutorialOnTrigger_Movement(), new TutorialRule_Movement(), new TutorialCallback_Movement()),
            Step(TutorialStep.Rotation, new TutorialTrigger_Rotation(), new TutorialOnTrigger_Rotation(), new TutorialRule_Rotation(), new TutorialCallback_Rotation()),
            Step(TutorialStep.FirstMonsterEncounter, new TutorialTrigger_FirstMonsterEncounter(), new TutorialOnTrigger_FirstMonsterEncounter(), new TutorialRule_FirstMonsterEncounter(), new TutorialCallback_FirstMonsterEncounter()),
            Step(TutorialStep.Loot, new TutorialTrigger_Loot(), new TutorialOnTrigger_Loot(), new TutorialRule_Loot(), new TutorialCallback_CloseDialogs()),
            Step(TutorialStep.FirstBot, new TutorialTrigger_FirstBot(), new TutorialOnTrigger_FirstBot(), new TutorialRule_FirstBot(), new TutorialCallback_FirstBot()),
            Step(TutorialStep.SecondMonsterEncounter, new TutorialTrigger_SecondMonsterEncounter(), new TutorialOnTrigger_SecondMonsterEncounter(), new TutorialRule_SecondMonsterEncounter(), null),
            Step(TutorialStep.SecondBot, new TutorialTrigger_SecondBot(), new TutorialOnTrigger_SecondBot(), new TutorialRule_SecondBot(), new TutorialCallback_SecondBot()),
            Step(TutorialStep.Boss, new TutorialTrigger_Boss(), new TutorialOnTrigger_Boss(), new TutorialRule_Boss(), new TutorialCallback_CloseDialogs()),
            Step(TutorialStep.Portal, new TutorialTrigger_Portal(), new TutorialOnTrigger_Portal(), new TutorialRule_Portal(), new TutorialCallback_CloseDialogs()),
            Step(TutorialStep.Talent, new TutorialTrigger_Talent(), new TutorialOnTrigger_Talent(), new TutorialRule_Talent(), new TutorialCallback_Talent()),
            Step(TutorialStep.NPCFakeQuest, new TutorialTrigger_NPCFakeQuest(), new TutorialOnTrigger_NPCFakeQuest(), new TutorialRule_NPCFakeQuest(), new TutorialCallback_CloseDialogs()),
            Step(TutorialStep.Catacomb, new TutorialTrigger_Catacomb(), new TutorialOnTrigger_Catacomb(), new TutorialRule_Catacomb(), new TutorialCallback_CloseDialogs()),
        ];
    }
}

/// <summary>The fake-quest NPC's trigger volume and exclamation mark in town (scene objects).</summary>
public sealed class NPCSystem : SingletonBehaviour<NPCSystem>
{
    public GameObject? m_fakeQuestNPCCollider;
    public GameObject? m_fakeQuestNPCExclamationMark;

    public void EnableFakeQuestElements(bool enable)
    {
        // Both objects must be assigned, otherwise neither changes, so the mark never shows
        // without its volume or the other way round.
        if (m_fakeQuestNPCCollider == null || m_fakeQuestNPCExclamationMark == null) return;
        m_fakeQuestNPCCollider.SetActive(enable);
        m_fakeQuestNPCExclamationMark.SetActive(enable);
    }
}

/// <summary>
/// A bot in the tutorial dungeon: the first meeting counts it, remembers its class and skips ahead; each bot counts
/// once. The instance client calls <see cref="OnPlayerTriggerEnter"/> when the local pawn enters its volume.
/// </summary>
public sealed class PlayerTutorialListener_BotEncounter : Behaviour, IPlayerTriggerListener
{
    public void OnPlayerTriggerEnter(LocalPawn player, Collider other) => OnPlayerTriggerEnter();

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }

    /// <summary>The loadout the bot's character wears now (its pawn's); set by the scene.</summary>
    public Func<IReadOnlyList<LoadoutEntry>?> BotLoadout = () => null;

    /// <summary>
    /// Being called again would count another meeting, which is why the bot object is destroyed at
    /// the end. A third meeting is counted but skips nothing.
    /// </summary>
    public void OnPlayerTriggerEnter()
    {
        if (TutorialSystem.Instance is { IsTutorialDone: false } tutorial)
        {
            tutorial.NumberOfBotEncounters++;
            // Counted first, so a bot without a class entry still counts once and goes.
            ClassRow? botClass = null;
            try
            {
                botClass = Loadout.GetClass(BotLoadout());
            }
            catch (InvalidOperationException e)
            {
                // The class stays null, which only costs the greeting: the skip below still
                // happens.
                Log.Warning("Tutorial bot without a class: " + e.Message);
            }
            if (tutorial.NumberOfBotEncounters == 2)
            {
                tutorial.SecondBotClass = botClass;
                // Position 7 is the SecondBot step. From position 5 this runs the first bot's end
                // action, so that bot joins, then passes 6, which has none. The trigger at 7 then
                // starts the step after its delay.
                tutorial.SkipUntil(7);
            }
            else if (tutorial.NumberOfBotEncounters == 1)
            {
                tutorial.FirstBotClass = botClass;
                // Position 5 is the FirstBot step. From position 3 this runs the end actions of
                // FirstMonsterEncounter and Loot, clearing their hints and highlights. At 5 or
                // beyond it changes nothing.
                tutorial.SkipUntil(5);
            }
        }
        // Outside the check on purpose of order: the bot goes even when the tutorial is done or
        // there is no sequencer.
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>The first monster pack's range zone: entering it starts the first encounter.</summary>
public sealed class PlayerTutorialListener_FirstMonsterEncounter : Behaviour, IPlayerTriggerListener
{
    /// <summary>The zone's volume; its radius follows the local player's reach.</summary>
    public SphereCollider? m_sphereCollider;

    /// <summary>
    /// Remembers the object that was subscribed to, so OnDisabled unsubscribes from that same one
    /// even if PlayerSystem.Instance has changed since.
    /// </summary>
    [NotCloned]
    private PlayerSystem? m_players;

    /// <summary>The zone's radius in metres.</summary>
    public float Radius => m_sphereCollider?.Radius ?? 0f;

    protected override void OnStart()
    {
        // The event is static and outlives the scene, so it must be removed in OnDisabled;
        // otherwise it would keep calling a zone that is gone.
        TutorialSystem.OnFirstMonsterPackKilled += OnPackKilled;
        m_players = PlayerSystem.Instance;
        if (m_players != null) m_players.OnLocalPlayerSkillsChanged += OnSkillsChanged;
    }

    protected override void OnDisabled()
    {
        TutorialSystem.OnFirstMonsterPackKilled -= OnPackKilled;
        if (m_players != null) m_players.OnLocalPlayerSkillsChanged -= OnSkillsChanged;
        m_players = null;
    }

    /// <summary>The local player's skills changed; the zone takes the first ranged skill's reach (none keeps it).</summary>
    public void OnLocalPlayerSkillsChanged(float? range)
    {
        // A reach of 12 gives a radius of 12; null, zero or a negative value leaves the radius as
        // it was.
        if (range is float r && r > 0 && m_sphereCollider != null) m_sphereCollider.Radius = r;
    }

    private void OnSkillsChanged() => OnLocalPlayerSkillsChanged(TutorialScenes.LocalRangedSkill()?.Data.Range);

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other) => OnPlayerTriggerEnter();

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerEnter()
    {
        // Only sets the flag; the step starts later, when the sequencer reaches position 3 and its
        // trigger reads it.
        if (TutorialSystem.Instance is { IsTutorialDone: false } tutorial) tutorial.HasEncounteredFirstMonsterPack = true;
    }

    private void OnPackKilled() => EngineObject.Destroy(GameObject);
}

/// <summary>The portal out of the tutorial dungeon: closed until the boss dies, then it asks before leaving.</summary>
public sealed class PlayerTutorialListener_PortalToTown : Behaviour, IPlayerTriggerListener
{
    /// <summary>The portal's volume, off until the boss dies.</summary>
    public Collider? m_collider;
    public GameObject? m_vfx;

    [NotCloned]
    private GenericDialog? m_dialog;

    public GenericDialog? Dialog => m_dialog;

    /// <summary>
    /// Nothing in this class switches the volume off at the start, so the scene must supply it
    /// disabled for the portal to be closed.
    /// </summary>
    protected override void OnStart() => TutorialSystem.OnBossKilled += OnBossKilled;

    protected override void OnDisabled() => TutorialSystem.OnBossKilled -= OnBossKilled;

    /// <summary>
    /// BossKilled raises this event after skipping to position 9, so the sequencer already stands
    /// at the Portal step when the portal opens.
    /// </summary>
    public void OnBossKilled()
    {
        if (m_collider != null) m_collider.Enabled = true;
        m_vfx?.SetActive(true);
    }

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other) => OnPlayerTriggerEnter();

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    // Leaving the portal keeps the question: a player who ran through it must still see it.
    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }

    /// <summary>
    /// An old question blocks a new one only while the manager still has it. After the player has
    /// chosen to stay and the box is gone, walking in again asks afresh.
    /// </summary>
    public void OnPlayerTriggerEnter()
    {
        // The question stays until answered, so a second walk-in while it is up asks nothing new.
        if (m_dialog != null && DialogManager.Instance?.HasDialog(m_dialog) == true) return;
        var dialog = GenericDialog.Spawn("FTUE_ENTER_TOWN_HEADER", "FTUE_ENTER_TOWN_DESC");
        m_dialog = dialog;
        dialog.PrimaryGreenButton("FTUE_ENTER_TOWN", () => Confirm(dialog), false);
        dialog.SecondaryButton("MB_STAY", null, true);
        dialog.IgnoreInput = false;
        dialog.EnableDimming(false);
        dialog.Show();
    }

    /// <summary>
    /// Takes the question down without an answer: by Close when it is on top, or pulled out from
    /// under the others when it is not, so that they stay open.
    /// </summary>
    public void OnPlayerTriggerExit()
    {
        // Only this very box, and only while it is still up: another dialog may be on top.
        if (m_dialog != null && DialogManager.Instance is { } dialogs && dialogs.HasDialog(m_dialog))
        {
            if (dialogs.IsTopmost(m_dialog)) m_dialog.Close();
            else dialogs.PopDialogueImmediate(m_dialog);
        }
        m_dialog = null;
    }

    /// <summary>
    /// Receives the dialog it was wired to instead of reading m_dialog, which may point to a newer
    /// question by then; the field is cleared only if it still refers to this one.
    /// </summary>
    private void Confirm(GenericDialog dialog)
    {
        // The position is sent ahead of the request to leave. 10 is the talent step, the first one
        // the town's sequencer plays.
        MetaServices.Send(new SetFTUEStep { Step = 10 });
        MetaServices.Send<LeaveMatch>(null);
        if (DialogManager.Instance is { } dialogs && dialogs.HasDialog(dialog)) dialogs.PopDialogueImmediate(dialog);
        if (ReferenceEquals(m_dialog, dialog)) m_dialog = null;
        // The Portal rule never passes, so the sequencer does not report this step's end; it is
        // reported here, with position 9.
        Analytics.Instance?.OnTutorialStepEnded(9, "Portal");
    }
}

/// <summary>The fake-quest NPC in town: walking into it takes the quest.</summary>
public sealed class PlayerTutorialListener_FakeQuest : Behaviour, IPlayerTriggerListener
{
    public void OnPlayerTriggerEnter(LocalPawn player, Collider other) => OnPlayerTriggerEnter();

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerEnter()
    {
        // Unlike the dungeon listeners, this does not ask whether the tutorial is done or which
        // step is current; the NPCFakeQuest rule reads the flag when its step is active.
        if (TutorialSystem.Instance is { } tutorial) tutorial.TookQuest = true;
        NPCSystem.Instance?.EnableFakeQuestElements(false);
    }
}
