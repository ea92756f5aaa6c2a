using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.Game;

/// <summary>The tutorial's steps in their order; the value less one is the position kept by the server.</summary>
public enum TutorialStep
{
    PreTutorial = 1,
    Movement = 2,
    Rotation = 3,
    FirstMonsterEncounter = 4,
    Loot = 5,
    FirstBot = 6,
    SecondMonsterEncounter = 7,
    SecondBot = 8,
    Boss = 9,
    Portal = 10,
    Talent = 11,
    NPCFakeQuest = 12,
    Catacomb = 13,
}

/// <summary>A step's start condition. The base is a timer that passes one frame after reaching its limit.</summary>
public abstract class TutorialTrigger
{
    public float m_triggerIn;
    public float m_counter;

    public virtual bool ShouldBeTriggered(float deltaTime) => Timer(deltaTime);

    public void Reset() => m_counter = 0;

    protected bool Timer(float deltaTime) => StepTimer.Test(ref m_counter, m_triggerIn, deltaTime);
}

/// <summary>The steps' timer: passes once the counter has reached the limit; the frame's time is added after the test.</summary>
internal static class StepTimer
{
    public static bool Test(ref float counter, float limit, float deltaTime)
    {
        if (counter >= limit) return true;
        counter += deltaTime;
        return false;
    }
}

/// <summary>A step's end condition, with the same timer as the trigger against <see cref="m_skipIn"/>.</summary>
public abstract class TutorialRule
{
    public float m_skipIn;
    public float m_counter;

    public virtual bool CheckSatisfied(float deltaTime) => Timer(deltaTime);

    public void Reset() => m_counter = 0;

    protected bool Timer(float deltaTime) => StepTimer.Test(ref m_counter, m_skipIn, deltaTime);
}

/// <summary>A step's start action: tutorial dialogs close and the step's sound plays before the step's own work.</summary>
public abstract class TutorialOnTrigger
{
    public void Trigger(TutorialData data)
    {
        TutorialDialog.CloseAll();
        if (!string.IsNullOrEmpty(data.SFX)) TutorialSystem.PlaySound(data.SFX);
        OnTrigger(data);
        GetHighlightTarget();
    }

    public virtual void OnTrigger(TutorialData data)
    {
    }

    public virtual Quorel.Engine.UI.RectTransform? GetHighlightTarget()
    {
        Log.Info("Base TutorialOnTrigger.GetHighlightTarget");
        return null;
    }
}

/// <summary>A step's end action.</summary>
public class TutorialCallback
{
    public void Call() => OnCall();

    public virtual void OnCall()
    {
    }
}

/// <summary>One step of the tutorial (authored data).</summary>
public sealed class TutorialData
{
    public TutorialStep TutorialStep;
    public string? TutorSprite;
    public string? Description;
    public string? ButtonSprite;

    /// <summary>Name of the sound played when the step triggers; none plays nothing.</summary>
    public string? SFX;

    /// <summary>The dialog template the step's start action spawns.</summary>
    public TutorialDialog? DialogPrefab;

    public TutorialTrigger TutorialTrigger = null!;
    public TutorialOnTrigger TutorialOnTrigger = null!;
    public TutorialRule TutorialRule = null!;
    public TutorialCallback? TutorialCallback;
}

/// <summary>
/// The first-time tutorial sequencer: starts at the position the server keeps, shows each step when its trigger
/// fires, ends it when its rule passes and moves on; keeps the progress flags the rest of the client sets and
/// raises the tutorial's events. Disables itself when the position is past the end or unusable. Main thread only.
/// </summary>
public sealed class TutorialSystem : SingletonBehaviour<TutorialSystem>
{
    /// <summary>Enemy row of the tutorial's final boss.</summary>
    public const int FinalBossEnemyID = 31;

    /// <summary>Index of the talent step, the first one played in town.</summary>
    public const int TalentStepIndex = 10;

    /// <summary>Index of the last step, which points at the world map.</summary>
    public const int CatacombStepIndex = 12;

    private bool m_listening;
    private int m_lastMovementPress = int.MinValue;

    public TutorialData[] m_tutorialSequence = TutorialSequence.CreateDefault();

    /// <summary>
    /// The first position this scene's sequencer plays: the tutorial dungeon plays from the start, the town from the
    /// talent step, the lobby only the last step. A position before it belongs to another scene and turns it off.
    /// </summary>
    public int m_firstIndex;
    public int m_secondMonsterPackSize = 3;
    public string? FirstWarriorSFX = "Tutorial/GreetFirstWarrior";
    public string? FirstHealerSFX = "Tutorial/GreetFirstHealer";
    public string? SecondRangerSFX = "Tutorial/GreetSecondRanger";
    public string? SecondWarriorSFX = "Tutorial/GreetSecondWarrior";

    public readonly Dictionary<(int ClassID, int BotOrder), string?> Greetings = new();

    private int? m_currentTutorialIndex;
    private TutorialData? m_activeTutorialData;
    private int m_secondMonsterPackMonstersKilled;

    // Progress, set from outside.
    public bool PlayerMoved;
    public int PlayerAttackCount;
    public bool HasEncounteredFirstMonsterPack;
    public bool HasKilledFirstMonsterPack;
    public bool HasKilledSecondMonsterPack;
    public bool HasKilledFinalBoss;
    public int NumberOfBotEncounters;
    public ClassRow? FirstBotClass;
    public ClassRow? SecondBotClass;
    public bool PurchasedTalent;
    public bool TookQuest;

    public static event Action? OnRemoveBotsFromPartyUI;
    public static event Action<bool>? OnBotJoinedParty;
    public static event Action<bool, bool>? OnEnableQuest;
    public static event Action? OnBossKilled;
    public static event Action? OnFirstMonsterPackKilled;
    public static event Action? OnSecondMonsterPackKilled;

    /// <summary>Plays a sound-effect template by name (tests replace it); a name without a template plays nothing.</summary>
    public static Action<string> PlaySound { get; set; } = PlayTemplate;

    /// <summary>
    /// Whether the local player's first ranged skill has a target in reach; null without a ranged skill. The
    /// instance client provides it.
    /// </summary>
    public static Func<bool?> RangedSkillHasTarget { get; set; } = () => null;

    public TutorialData? ActiveStep => m_activeTutorialData;

    /// <summary>The last step is active: its rule never passes. False between steps and once the sequencer is off.</summary>
    public bool IsTutorialDone => m_activeTutorialData is { TutorialStep: TutorialStep.Catacomb };

    public bool HasAttackedEnoughToPassFirstEncounter => PlayerAttackCount > 1;

    public int SecondMonsterPackMonstersKilled => m_secondMonsterPackMonstersKilled;

    public static void ResetStatics()
    {
        OnRemoveBotsFromPartyUI = null;
        OnBotJoinedParty = null;
        OnEnableQuest = null;
        OnBossKilled = OnFirstMonsterPackKilled = OnSecondMonsterPackKilled = null;
        PlaySound = PlayTemplate;
        RangedSkillHasTarget = () => null;
    }

    public int? GetCurrentTutorialIndex() => m_currentTutorialIndex;

    public TutorialData? GetTutorialDataByIndex(int i) => i >= 0 && i < m_tutorialSequence.Length ? m_tutorialSequence[i] : null;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var dialog = TutorialDialog.Template(GameObject.World);
        foreach (var step in m_tutorialSequence) step.DialogPrefab ??= dialog;
        MetaServices.Network.Listen<PlayerInfo>(this, OnPlayerInfo);
        m_listening = true;
        InstanceSystem.OnJoiningInstance += OnJoiningInstance;
        var config = GameData.Config;
        if (config == null) return;
        Greetings[(config.WarriorClassID, 0)] = FirstWarriorSFX;
        Greetings[(config.HealerClassID, 0)] = FirstHealerSFX;
        Greetings[(config.RangerClassID, 1)] = SecondRangerSFX;
        Greetings[(config.WarriorClassID, 1)] = SecondWarriorSFX;
    }

    protected override void OnDisabled()
    {
        if (!m_listening) return;
        // The start runs once, so a disabled sequencer stays deaf for the life of the object.
        m_listening = false;
        MetaServices.Network.RemoveListeners(this);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (!registered) return;
        MetaServices.Network.RemoveListeners(this);
        InstanceSystem.OnJoiningInstance -= OnJoiningInstance;
        // The hints are this scene's: the next scene's sequencer speaks for itself (the dialogs outlive scenes).
        TutorialDialog.CloseAll();
    }

    // A join that takes the player to another scene ends this scene's part: no step starts, and no hint shows,
    // over the loading and in the next scene.
    private void OnJoiningInstance(string instanceID)
    {
        var row = GameData.Instances.FirstOrDefault(i => i.IDText == instanceID.Split('#', '@')[0]);
        if (row is not { LoadSceneOnJoin: true, Scene: { Length: > 0 } scene } || scene == GameObject.Scene?.Name) return;
        m_hintToShowAgain = null;
        Enabled = false;
        TutorialDialog.CloseAll();
    }

    protected override void OnUpdate()
    {
        FrameStep(Time.DeltaTime);
        ShowHintAgain();
    }

    // A hint closed by something else than the tutorial (an Escape or a close-all meant for another dialog) comes
    // back while its step lasts, as does one whose step began under another dialog; a join clears every dialog and
    // the next scene's tutorial takes over.
    private TutorialData? m_hintToShowAgain;

    internal void HintClosed(TutorialData data)
    {
        if (ReferenceEquals(data, m_activeTutorialData)) m_hintToShowAgain = data;
    }

    /// <summary>Shows the step's hint once no dialog is open, if its step still lasts then.</summary>
    internal void ShowWhenDialogsClose(TutorialData data) => m_hintToShowAgain = data;

    private void ShowHintAgain()
    {
        if (m_hintToShowAgain is not { } data) return;
        if (!ReferenceEquals(data, m_activeTutorialData) || InstanceSystem.IsJoining)
        {
            m_hintToShowAgain = null;
            return;
        }
        if (DialogManager.Instance is not { } manager || manager.Stacked.Count > 0) return;
        m_hintToShowAgain = null;
        Tutorial.ShowDialog(data);
    }

    private static void PlayTemplate(string name)
    {
        var resources = World.Current?.Resources;
        if (resources?.Contains(name) != true || SFXPlayer.Instance is not { } player) return;
        if (resources.Load<SFX>(name) is { } template) player.Play(template);
    }

    public void OnPlayerInfo(PlayerInfo message)
    {
        if (message.UserID != MetaServices.Network.ClientID) return;
        m_currentTutorialIndex = message.HasFtueStep ? message.FtueStep : null;
        Enabled = message.HasFtueStep && message.FtueStep >= Math.Max(0, m_firstIndex) && message.FtueStep < m_tutorialSequence.Length;
    }

    public void FrameStep(float deltaTime)
    {
        if (!Enabled || IsTutorialDone) return;
        if (m_activeTutorialData == null) CheckTrigger(deltaTime);
        else CheckRule(deltaTime);
    }

    private void CheckTrigger(float deltaTime)
    {
        if (m_currentTutorialIndex is not int index) return;
        if (index >= m_tutorialSequence.Length)
        {
            Enabled = false;
            return;
        }
        var step = m_tutorialSequence[index];
        if (!step.TutorialTrigger.ShouldBeTriggered(deltaTime)) return;
        m_activeTutorialData = step;
        step.TutorialOnTrigger.Trigger(step);
        step.TutorialRule.Reset();
    }

    private void CheckRule(float deltaTime)
    {
        var step = m_activeTutorialData!;
        if (!step.TutorialRule.CheckSatisfied(deltaTime)) return;
        Log.Info("(Tutorial)Tutorial is done: " + m_currentTutorialIndex);
        Analytics.Instance?.OnTutorialStepEnded(m_currentTutorialIndex ?? -1, step.TutorialStep.ToString());
        SkipTutorial();
    }

    public void SkipTutorial()
    {
        if (m_activeTutorialData is not { } step) return;
        Log.Info("(Tutorial)Skipping tutorial: " + m_currentTutorialIndex);
        step.TutorialCallback?.Call();
        m_activeTutorialData = null;
        SetCurrentTutorialIndex((m_currentTutorialIndex ?? -1) + 1);
    }

    public void SetCurrentTutorialIndex(int index)
    {
        if (index < m_tutorialSequence.Length && index >= 0 && m_currentTutorialIndex is not < 0)
        {
            m_currentTutorialIndex = index;
            var step = m_tutorialSequence[index];
            step.TutorialTrigger.Reset();
            step.TutorialRule.Reset();
            Log.Info("(Tutorial)Starting new tutorial: " + index);
            Analytics.Instance?.OnTutorialStepStarted(index, step.TutorialStep.ToString());
            return;
        }
        Enabled = false;
    }

    public void SkipUntil(int target)
    {
        if (m_currentTutorialIndex is not int index || index >= target) return;
        for (int i = 0; i < target - index; i++)
        {
            if (m_currentTutorialIndex is not int current || current >= m_tutorialSequence.Length) return;
            m_activeTutorialData = m_tutorialSequence[current];
            SkipTutorial();
        }
    }

    /// <summary>An enemy died in the match; the instance client calls this with the enemy's game-data row id.</summary>
    public void OnEnemyDied(int enemyTypeID)
    {
        if (m_currentTutorialIndex is not int index) return;
        if (index <= 8 && enemyTypeID == FinalBossEnemyID) BossKilled();
        else if (index == 4) FirstMonsterPackKilled();
        else if (index == 6) SecondMonsterPackKilled();
    }

    public void FirstMonsterPackKilled()
    {
        HasKilledFirstMonsterPack = true;
        OnFirstMonsterPackKilled?.Invoke();
    }

    public void SecondMonsterPackKilled()
    {
        m_secondMonsterPackMonstersKilled++;
        if (m_secondMonsterPackMonstersKilled < m_secondMonsterPackSize) return;
        HasKilledSecondMonsterPack = true;
        OnSecondMonsterPackKilled?.Invoke();
    }

    public void BossKilled()
    {
        HasKilledFinalBoss = true;
        SkipUntil(9);
        OnBossKilled?.Invoke();
    }

    /// <summary>The movement stick is held (a new press id per new press): the player has moved.</summary>
    public void OnMovementPressed(int pressID)
    {
        if (IsTutorialDone || pressID == m_lastMovementPress) return;
        m_lastMovementPress = pressID;
        PlayerMoved = true;
    }

    /// <summary>The client sent a skill activation.</summary>
    public void OnSkillActivationSent()
    {
        if (!IsTutorialDone) PlayerAttackCount++;
    }

    /// <summary>A talent purchase was asked for: at the talent step it passes the step and tells the server.</summary>
    public void OnTalentPurchaseRequested()
    {
        if (m_currentTutorialIndex != TalentStepIndex) return;
        PurchasedTalent = true;
        MetaServices.Send(new SetFTUEStep { Step = TalentStepIndex + 1 });
    }

    public void RemoveBotsFromPartyUI() => OnRemoveBotsFromPartyUI?.Invoke();

    public void AddBotToParty(bool isFirst) => OnBotJoinedParty?.Invoke(isFirst);

    public void EnableQuest(bool enable, bool highlight) => OnEnableQuest?.Invoke(enable, highlight);

    /// <summary>Plays the greeting of a bot of that class in that order; a class without one plays nothing.</summary>
    public void Greet(ClassRow? botClass, int botOrder)
    {
        if (botClass == null || !Greetings.TryGetValue((botClass.ID, botOrder), out var sound) || string.IsNullOrEmpty(sound)) return;
        PlaySound(sound);
    }
}
