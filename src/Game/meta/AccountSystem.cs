using Proto;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The local player's account facts (name, support id, selected game mode, referrer flag), the server's name
/// suggestion and the player-card requests. Main thread only.
/// </summary>
public sealed class AccountSystem : SingletonBehaviour<AccountSystem>
{
    private GameMode m_modeSelection;
    private bool m_showProfileRequested;

    public static event Action? OnNameChanged;
    public static event Action? OnNameSuggestion;
    public static event Action? OnModeChanged;

    /// <summary>
    /// Opens the player card: null for the local player, else the received profile. The card belongs to the screens;
    /// until they connect it, a request is only logged.
    /// </summary>
    public static Action<PlayerProfile?> OpenPlayerCard { get; set; } = DefaultOpenPlayerCard;

    /// <summary>Hands the crash-reporting user id to the crash reporter, which connects itself here.</summary>
    public static Action<string> SetCrashReporterUserID { get; set; } = _ => { };

    public string? PlayerName { get; private set; }

    public string? NameSuggestion { get; private set; }

    public string? SupportID { get; private set; }

    public bool HasReferrer { get; private set; }

    public bool ShowProfileRequested => m_showProfileRequested;

    /// <summary>The selected game mode; every set raises <see cref="OnModeChanged"/>.</summary>
    public GameMode ModeSelection
    {
        get => m_modeSelection;
        set
        {
            m_modeSelection = value;
            OnModeChanged?.Invoke();
        }
    }

    public static void ResetStatics()
    {
        OnNameChanged = OnNameSuggestion = OnModeChanged = null;
        OpenPlayerCard = DefaultOpenPlayerCard;
        SetCrashReporterUserID = _ => { };
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var n = MetaServices.Network;
        n.Listen<PlayerInfo>(this, OnPlayerInfo);
        n.Listen<Proto.NameSuggestion>(this, OnNameSuggestionMessage);
        n.Listen<NameChanged>(this, OnNameChangedMessage);
        n.Listen<PlayerProfile>(this, OnPlayerProfile);
        n.Listen<GetPlayerProfileFailed>(this, _ => m_showProfileRequested = false);
        n.Listen<ReferralCodeEntered>(this, _ => HasReferrer = true);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>The own card opens at once; another player's opens when the server sends the profile.</summary>
    public void ShowProfile(int userID)
    {
        if (userID == MetaServices.Network.ClientID)
        {
            OpenPlayerCard(null);
            return;
        }
        m_showProfileRequested = true;
        MetaServices.Send(new GetProfile { UserID = userID });
    }

    public void OnPlayerInfo(PlayerInfo message)
    {
        if (message.UserID != MetaServices.Network.ClientID) return;
        PlayerName = message.PlayerName;
        SupportID = message.SupportID;
        SetCrashReporterUserID(message.CrashReporterID);
        ModeSelection = message.ModeSelection;
        HasReferrer = message.HaveReferrer;
    }

    public void OnNameSuggestionMessage(Proto.NameSuggestion message)
    {
        NameSuggestion = message.Name;
        OnNameSuggestion?.Invoke();
    }

    public void OnNameChangedMessage(NameChanged message)
    {
        // The same message renames party members; only an unset id or the own one is this player's answer.
        if (message.UserID != 0 && message.UserID != MetaServices.Network.ClientID) return;
        PlayerName = message.Name;
        OnNameChanged?.Invoke();
    }

    public void OnPlayerProfile(PlayerProfile message)
    {
        if (!m_showProfileRequested) return;
        m_showProfileRequested = false;
        OpenPlayerCard(message);
    }

    private static void DefaultOpenPlayerCard(PlayerProfile? profile) =>
        Log.Info($"Player card requested for {(profile == null ? "the local player" : "user " + profile.UserID)}; no card is connected");
}
