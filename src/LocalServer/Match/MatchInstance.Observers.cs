using Proto;

namespace Quorel.LocalServer.Match;

/// <summary>Players who only watch the match: they see everything the players see and take no part.</summary>
internal sealed partial class MatchInstance
{
    /// <summary>A match still to be played or being played, which a watcher can join.</summary>
    public bool Watchable => IsMatch && !IsTutorial && !Closed && Phase is MatchPhase.WaitingForPlayers or MatchPhase.StartCountdown or MatchPhase.Match;

    /// <summary>Someone plays in it (not only bots and watchers).</summary>
    public bool HasPlayers => m_players.Exists(p => !p.Observer);

    // The watcher's scene is up: the match as it stands, as a joining player gets it, but no body of its own.
    private void Observe(InstancePlayer watcher)
    {
        watcher.Loaded = true;
        var participants = new MatchParticipants();
        foreach (ServerEntity e in World.Entities) participants.Participants.Add(Participant(e));
        Send(watcher, participants);
        foreach (ServerEntity e in World.Entities) SendSkills(watcher, e);
        Send(watcher, State());
        var spawns = new SpawnCharacters();
        foreach (ServerEntity e in World.Entities)
        {
            if (e.Spawned) spawns.Characters.Add(Spawn(e));
        }
        Send(watcher, spawns);
        m_server.Send(watcher.Session, new InstanceJoined());
        // Joined after the end: the result is all there is to see.
        if (Outcome is { } outcome) Send(watcher, new MatchResult { Outcome = outcome });
    }
}
