using System.Collections;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Game.StandIns;

namespace Quorel.UI;

/// <summary>A header and a description, each shown only when given; optionally gone after a while.</summary>
public sealed class GenericTooltip : Behaviour
{
    public Label? m_header;
    public Label? m_description;

    public void Prepare(string? header, string? description, bool autoDestroy, float destroyInSeconds)
    {
        Show(m_header, header);
        Show(m_description, description);
        if (autoDestroy)
        {
            StartRoutine(CoDestroyAfter(destroyInSeconds));
        }
    }

    private static void Show(Label? label, string? text)
    {
        if (label is null)
        {
            return;
        }
        label.GameObject.SetActive(!string.IsNullOrEmpty(text));
        label.Text = text ?? string.Empty;
    }

    private IEnumerator CoDestroyAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>The label of a floating combat text.</summary>
public sealed class FloatingText : Behaviour
{
    public Label? m_text;

    public FloatingText SetText(string text)
    {
        if (m_text is not null)
        {
            m_text.Text = text ?? string.Empty;
        }
        return this;
    }
}

/// <summary>"Build: " and the build configuration's version, or the application's when the build names none.</summary>
public sealed class GameVersionDisplay : Behaviour
{
    /// <summary>Null: the packaged build configuration's BuildVersion. Tests replace it.</summary>
    public static Func<string?>? BuildVersionSource { get; set; }

    public Label? m_versionText;

    protected override void OnStart()
    {
        if (m_versionText is not null)
        {
            string? version = BuildVersionSource is { } source
                ? source()
                : GameObject.World.Resources.Load<GameConfig>(GameConfig.ResourceName)?.BuildVersion;
            m_versionText.Text = Text(version);
        }
    }

    public static string Text(string? buildVersion) =>
        "Build: " + (string.IsNullOrEmpty(buildVersion) ? Application.Version : buildVersion);
}

/// <summary>While enabled, its button opens <see cref="m_url"/> in the system browser.</summary>
public sealed class OpenURL : Behaviour
{
    public string m_url = string.Empty;

    [NotCloned]
    private Button? m_button;

    protected override void OnEnabled()
    {
        m_button ??= GetComponent<Button>();
        m_button?.OnClick.AddListener(Open);
    }

    protected override void OnDisabled() => m_button?.OnClick.RemoveAllListeners();

    private void Open() => Application.OpenURL(m_url);
}

/// <summary>A tap copies a label's text to the clipboard and confirms with a toast.</summary>
public sealed class CopyToClipboard : Behaviour, IPointerClickHandler
{
    public Label? m_sourceObject;

    public string m_messageID = string.Empty;

    public void OnPointerClick(PointerEventData eventData)
    {
        Application.ClipboardText = m_sourceObject?.Text ?? string.Empty;
        GenericMessages.Show(Localization.Get(m_messageID));
    }
}

/// <summary>Shows the available or the unavailable set of objects for an advert placement.</summary>
public sealed class AdAvailabilityUI : Behaviour
{
    public GameObject? m_enabled;
    public GameObject? m_disabled;
    public string? m_placement;

    public void Prepare(string placement)
    {
        m_placement = placement;
        Refresh(placement, Quorel.Platforms.Ads.IsAdAvailable(placement));
    }

    public void Refresh(string placement, bool available)
    {
        if (placement != m_placement)
        {
            return;
        }
        m_enabled?.SetActive(available);
        m_disabled?.SetActive(!available);
    }

    protected override void OnEnabled()
    {
        if (!string.IsNullOrEmpty(m_placement))
        {
            Refresh(m_placement, Quorel.Platforms.Ads.IsAdAvailable(m_placement));
        }
    }
}

/// <summary>The free-offer button: claimed text, free label and glow by the offer's stock.</summary>
public sealed class ButtonFreeUI : Behaviour
{
    public CountdownTimerLabel? m_timer;
    public GameObject? m_claimedText;
    public GameObject? m_textFree;
    public GameObject? m_glow;

    public void Prepare(Proto.Offer? offer, OfferRow? offerRow, Proto.Event? evt)
    {
        if (offer is null || offerRow is null)
        {
            return;
        }
        var limited = offerRow.Stock is not null;
        var available = offer.PurchaseCount < offerRow.Stock;
        m_claimedText?.SetActive(limited && !available);
        m_textFree?.SetActive(available || !limited);
        m_glow?.SetActive(available || !limited);
        if (limited && !available && m_timer is not null && evt is not null)
        {
            m_timer.GameObject.SetActive(true);
            m_timer.Prepare(Quorel.Net.NanoTime.FromTicks(evt.EndTime));
        }
    }
}

/// <summary>An avatar and its frame. Its handlers change nothing visible in this client.</summary>
public sealed class AvatarDisplay : Behaviour
{
    public Image? m_avatar;
    public Image? m_frame;
    public bool m_isPlayer;

    public void Prepare() => m_isPlayer = true;
}

/// <summary>Carries no behaviour; layouts refer to it.</summary>
public sealed class CommunityRoleUI : Behaviour
{
}

/// <summary>Carries no behaviour of its own; the support page opens through <see cref="SupportButton.OpenURL"/>.</summary>
public sealed class SupportButton : Behaviour
{
    public const string SupportTag = "zud";

    /// <summary>The publisher's support page (a configuration value).</summary>
    public static string SupportPageAddress { get; set; } = "https://support.quorel.example/hc/requests/new";

    /// <summary>The support page with the player's details; every value is URL-escaped.</summary>
    public static string CreateURL() =>
        SupportPageAddress
        + "?gdpr=" + "0"
        + "&tag=" + Uri.EscapeDataString(SupportTag)
        + "&appversion=" + Uri.EscapeDataString(Application.Version)
        + "&hardwarekey=" + Uri.EscapeDataString(Application.DeviceModel)
        + "&userid=" + Uri.EscapeDataString(SupportIds.AnalyticsUserId()) + "," + Uri.EscapeDataString(SupportIds.AccountSupportId());

    public static void OpenURL()
    {
        var url = CreateURL();
        // The query carries the player's ids; the log (which players share) gets the page only.
        Log.Info("Opening URL: " + SupportPageAddress);
        Application.OpenURL(url);
    }
}
