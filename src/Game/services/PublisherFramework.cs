using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// The publisher's consent flow, as far as the client relies on it: it tells when its terms-and-consent popup is
/// shown and what the player answered, and keeps the answer in the stored settings. A presenter shows the popup
/// while <see cref="PopupPending"/> (see <see cref="ConsentPopup"/>); the answer arrives through <see cref="ClosePopup"/>.
/// Main thread only.
/// </summary>
public static class OPolicyGuard
{
    /// <summary>Raised when the terms and consent popup is shown.</summary>
    public static event Action? OnGDPRPopupShowed;

    /// <summary>Raised with true when the player accepted; handlers run in the order they subscribed.</summary>
    public static event Action<bool>? OnGDPRPopupClosed;

    /// <summary>True from the start of a flow without a stored answer until the popup closes.</summary>
    public static bool PopupPending { get; private set; }

    public static bool PopupShowing { get; private set; }

    /// <summary>Starts the flow: with no stored answer the popup is asked for.</summary>
    public static void Initialize()
    {
        if (OAnalytics.HasAnswer) return;
        PopupPending = true;
    }

    /// <summary>The presenter shows the popup now.</summary>
    public static void PopupShown()
    {
        if (PopupShowing) return;
        PopupShowing = true;
        OnGDPRPopupShowed?.Invoke();
    }

    /// <summary>The player answered: the answer is stored, then the listeners are told.</summary>
    public static void ClosePopup(bool accepted)
    {
        PopupPending = false;
        PopupShowing = false;
        OAnalytics.StoreAnswer(accepted);
        OnGDPRPopupClosed?.Invoke(accepted);
    }

    /// <summary>Clears the events and the flow state (tests, a new run in the same process).</summary>
    public static void ResetStatics()
    {
        OnGDPRPopupShowed = null;
        OnGDPRPopupClosed = null;
        PopupPending = false;
        PopupShowing = false;
    }
}

/// <summary>The publisher analytics framework's stored consent answer.</summary>
public static class OAnalytics
{
    public const string ConsentKey = "OZMAnalyticsConsentSensitiveDataV2";

    /// <summary>The stored answer; false when the player never answered.</summary>
    public static bool IsGDPRAccepted => StoredSettings.GetInt(ConsentKey) == 1;

    public static bool HasAnswer => StoredSettings.Has(ConsentKey);

    internal static void StoreAnswer(bool accepted)
    {
        StoredSettings.SetInt(ConsentKey, accepted ? 1 : 0);
        StoredSettings.Save();
    }
}

/// <summary>The publisher analytics service: its user id for the support page.</summary>
public static class OAnalyticsZVA
{
    public const string UserIdKey = "OZMAnalyticsUserId";

    /// <summary>A random id made on first use and kept in the stored settings; not tied to the account.</summary>
    public static string UserId
    {
        get
        {
            string id = StoredSettings.GetString(UserIdKey);
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("D");
            StoredSettings.SetString(UserIdKey, id);
            StoredSettings.Save();
            return id;
        }
    }

    public static bool Initialized { get; private set; }

    public static void Init() => Initialized = true;
}

/// <summary>The publisher's in-app messaging: this client ships no configuration for it.</summary>
public static class ODirectMessaging
{
    public static void Init() => Log.Info("Direct messaging: no configuration; nothing to start.");
}
