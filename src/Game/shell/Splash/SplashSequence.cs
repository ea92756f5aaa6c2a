/*
 * Shows the company splash until a splash or joining message, a failed login or a disconnect swaps
 * in the game's, with the message listeners added only once the client raises its initialize
 * event.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;

namespace Quorel.UI;

/// <summary>Switches from the studio's splash to the game's once the connection got far enough or failed.</summary>
public sealed class SplashSequence : Behaviour
{
    public GameObject? m_companySplash;
    public GameObject? m_gameSplash;
    public Image? m_gameImage;

    /// <summary>
    /// Stays false if the object is destroyed before OnStart ran, so OnDestroyed then has nothing
    /// to undo.
    /// </summary>
    private bool m_subscribed;

    public bool ShowsGameSplash => m_gameSplash?.ActiveSelf == true;

    protected override void OnStart()
    {
        m_companySplash?.SetActive(true);
        m_gameSplash?.SetActive(false);
        NetClient.OnInitialize += OnInitialize;
        NetClient.OnLoginFailed += OnLoginFailed;
        NetClient.OnDisconnected += OnDisconnected;
        m_subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!m_subscribed) return;
        NetClient.OnInitialize -= OnInitialize;
        NetClient.OnLoginFailed -= OnLoginFailed;
        NetClient.OnDisconnected -= OnDisconnected;
        NetClient.RemoveListeners(this);
    }

    private void OnInitialize()
    {
        // Handles only the first raise, so a later one cannot add both listeners again; the second
        // removal in OnDestroyed then does nothing.
        NetClient.OnInitialize -= OnInitialize;
        NetClient.Listen<Proto.Splash>(this, _ => ShowGameSplash());
        NetClient.Listen<Proto.JoiningInstance>(this, _ => ShowGameSplash());
    }

    private void OnLoginFailed(InternalProtocol.LoginResponse _) => ShowGameSplash();

    private void OnDisconnected(Reason _) => ShowGameSplash();

    /// <summary>
    /// May run more than once, as when a disconnect follows the splash message; a repeat sets the
    /// same states, and nothing here switches back.
    /// </summary>
    private void ShowGameSplash()
    {
        m_companySplash?.SetActive(false);
        m_gameSplash?.SetActive(true);
    }
}
