using System.Collections;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Asks whether edited controls are kept.</summary>
public sealed class SaveControlsDialog : Dialog
{
    private Action? m_save;
    private Action? m_dontSave;

    public void Prepare(Action? save, Action? dontSave)
    {
        m_save = save;
        m_dontSave = dontSave;
    }

    public void Yes()
    {
        m_save?.Invoke();
        Close();
    }

    public void No()
    {
        m_dontSave?.Invoke();
        Close();
    }
}

/// <summary>The connection failure box: retry closes it and connects again.</summary>
public sealed class UnableToConnectDialog : Dialog
{
    public void Retry()
    {
        Close();
        NetClient.Reconnect();
    }
}

/// <summary>Asks for an application update and opens the platform's store page.</summary>
public sealed class UpdateDialog : Dialog
{
    /// <summary>The publisher's page for platforms without a store.</summary>
    public static string WebSiteURL { get; set; } = "https://quorel.example/download";

    public static string StoreURL(PlatformKind platform, ConfigRow? config) => platform switch
    {
        PlatformKind.IOS => config?.AppStoreURL ?? "",
        PlatformKind.Android => config?.PlayStoreURL ?? "",
        _ => WebSiteURL,
    };

    public void OpenStore() => Application.OpenURL(StoreURL(Application.Platform, GameData.Config));
}

/// <summary>The credits: the same lines in a fresh order at every opening.</summary>
public sealed class CreditsDialog : Dialog
{
    public Label? m_text;

    protected override void OnEnabled()
    {
        string credits = Localization.Get("CREDITS");
        m_text?.SetLiteralText(string.Join("\n", credits.Split('\n').Shuffle()));
    }
}

/// <summary>A container for the game-mode choice.</summary>
public sealed class GameModeSelectionDialog : Dialog
{
    public void Continue() => Close();
}

/// <summary>Invites the player to the community and completes the community quest for it.</summary>
public sealed class JoinCommunityDialog : Dialog
{
    public const string ShownCountSaveKey = "CommunityDialogShownCount";
    public const string JoinClickedSaveKey = "CommunityDialogJoinClicked";
    public const string TemplateName = "Join Community Dialog";

    /// <summary>The community quest as the quest system holds it; no quest system keeps quests yet, so none is found.</summary>
    public static Func<QuestRow, Proto.Quest?> FindQuest { get; set; } = _ => null;

    public void Join()
    {
        var config = GameData.Config;
        if (config?.CommunityQuest is { } row && FindQuest(row) is { } quest && (quest.State & Proto.QuestState.Complete) == 0)
        {
            MetaServices.Send(new Proto.CompleteQuest { QuestID = quest.QuestID });
        }
        StoredSettings.SetInt(JoinClickedSaveKey, 1);
        if (!string.IsNullOrEmpty(config?.CommunityURL)) Application.OpenURL(config.CommunityURL);
        Close();
    }

    public void Later() => Close();

    /// <summary>Counts the showing and queues the invitation behind any open dialog; false without its template.</summary>
    public static bool CreateAndEnqueue()
    {
        StoredSettings.SetInt(ShownCountSaveKey, StoredSettings.GetInt(ShownCountSaveKey) + 1);
        if (Spawn() is not { } dialog) return false;
        dialog.Enqueue();
        return true;
    }

    /// <summary>Queues the invitation unless the player has joined already.</summary>
    public static void ShowIfNeeded()
    {
        if (StoredSettings.GetInt(JoinClickedSaveKey) != 1) CreateAndEnqueue();
    }

    /// <summary>Shows the invitation now (the menu's community button); false without its template.</summary>
    public static bool Open()
    {
        if (Spawn() is not { } dialog) return false;
        dialog.Show();
        return true;
    }

    private static JoinCommunityDialog? Spawn()
    {
        var resources = World.Current?.Resources;
        if (DialogManager.Instance == null || resources?.Contains(TemplateName) != true) return null;
        return resources.Load<JoinCommunityDialog>(TemplateName) is { } template ? Spawn(template) : null;
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 480));
            var dialog = root.AddComponent<JoinCommunityDialog>();
            DialogTemplates.Label("Title", root.Transform, new Vector2(0, 150), 40).TextID = "QUEST_COMMUNITY";
            DialogTemplates.Label("Text", root.Transform, new Vector2(0, 20), 28).TextID = "QUEST_COMMUNITY_DESC";
            var (join, joinLabel) = DialogTemplates.Button("Join", root.Transform, new Vector2(180, -150), new Color(0.2f, 0.6f, 0.3f));
            joinLabel.TextID = "MB_COMMUNITY";
            join.OnClick.AddListener(dialog.Join);
            var (later, laterLabel) = DialogTemplates.Button("Later", root.Transform, new Vector2(-180, -150), UIControls.Surface);
            laterLabel.TextID = "MB_CLOSE";
            later.OnClick.AddListener(dialog.Later);
            DialogTemplates.Dismiss(root.Transform, dialog);
            return root;
        });
    }
}

/// <summary>The stored answer to the rate-the-app prompt.</summary>
public enum RateAppState
{
    NeverSeen = 0,
    SeenOnce = 1,
    SeenTwice = 2,
}

/// <summary>The platform's in-app review flow, as the rating prompt uses it.</summary>
public static class ReviewFlow
{
    public static int Requests => Quorel.Platforms.ReviewManager.Requests;

    public static (object? Token, string? Error) Request() => Quorel.Platforms.ReviewManager.RequestReviewFlow();

    public static string? Launch(object token) => Quorel.Platforms.ReviewManager.LaunchReviewFlow(token);
}

/// <summary>The rate-the-app prompt.</summary>
public sealed class RateAppDialog : Dialog
{
    public const string AppRatingAskedKey = "AppRatingAsked";

    private static object? s_playReviewInfo;

    public void Yes()
    {
        StartRoutine(RequestReview());
        StoredSettings.SetInt(AppRatingAskedKey, (int)RateAppState.SeenTwice);
        Close();
    }

    public void No()
    {
        StoredSettings.SetInt(AppRatingAskedKey, (int)RateAppState.SeenTwice);
        Close();
    }

    public void Later() => Close();

    public static void ShowRatingDialog(int appRatingAsked) => StoredSettings.SetInt(AppRatingAskedKey, appRatingAsked + 1);

    private static IEnumerator RequestReview()
    {
        var (token, error) = ReviewFlow.Request();
        yield return null;
        if (error != null || token == null)
        {
            Log.Error(error ?? "NoReviewInfo");
            yield break;
        }
        s_playReviewInfo = token;
        string? launchError = ReviewFlow.Launch(token);
        yield return null;
        s_playReviewInfo = null;
        if (launchError != null) Log.Error(launchError);
    }
}
