/*
 * Holds the latest matchmaker debug message as round states per queue plus one rule list. OnStart
 * subscribes the singleton instance, each message then overwrites what it names, and StateOf
 * answers from the stored rounds.
 */
using Proto;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Mirrors the server's matchmaker debug state for the whole run.</summary>
public sealed class DebugSystem : SingletonBehaviour<DebugSystem>
{
    public sealed class QueueStates
    {
        public DebugRoundState[] states = [];
    }

    public Dictionary<int, QueueStates> m_levelButtons = new();
    public List<DebugRuleState> m_ruleStates = new();

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        MetaServices.Network.Listen<DebugMatchMakerConfig>(this, OnDebugMatchMakerConfig);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) MetaServices.Network.RemoveListeners(this);
        base.OnDestroyed();
    }

    public void OnDebugMatchMakerConfig(DebugMatchMakerConfig message)
    {
        foreach (var queue in message.Queues)
        {
            // A known queue keeps its QueueStates object and gets a new array; queues the message
            // leaves out keep their earlier rounds.
            if (!m_levelButtons.TryGetValue(queue.QueueID, out var states)) m_levelButtons[queue.QueueID] = states = new QueueStates();
            states.states = queue.Rounds.ToArray();
        }
        // An empty rule list keeps the previous rules.
        if (message.Rules.Count > 0) m_ruleStates = message.Rules.ToList();
    }

    public bool StateOf(int queueID, int roundIndex, int levelID)
    {
        // An unknown queue, round or level reads as false, the same as a disabled level.
        if (!m_levelButtons.TryGetValue(queueID, out var queue)) return false;
        var round = queue.states.FirstOrDefault(r => r.RoundIndex == roundIndex);
        var level = round?.Levels.FirstOrDefault(l => l.LevelID == levelID);
        return level?.Enabled ?? false;
    }
}
