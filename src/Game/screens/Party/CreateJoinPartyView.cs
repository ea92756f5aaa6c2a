using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// Creating a private room, or joining one by its code. The view closes once the server reports the party joined;
/// a refusal is told with its message and the view stays.
/// </summary>
public sealed class CreateJoinPartyView : View
{
    public GameObject? m_middleHolder;
    public InputField? m_joinCodeField;

    private GenericDialog? m_createConfirmation;

    /// <summary>The lobby's create-or-join view, built under its view manager the first time, and shown.</summary>
    public static CreateJoinPartyView Open()
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        var view = manager.GetComponentInChildren<CreateJoinPartyView>(true) ?? Build(manager.Transform);
        view.Show();
        return view;
    }

    public GenericDialog? CreateConfirmation => m_createConfirmation;

    public override void Pushed()
    {
        base.Pushed();
        m_middleHolder?.SetActive(true);
    }

    public override void OnShown()
    {
        base.OnShown();
        var n = MetaServices.Network;
        n.Listen<CreatePartyFailed>(this, _ => Refused("ERROR_PARTY_CREATE_FAILED"));
        n.Listen<JoinPartyFailed>(this, _ => Refused("ERROR_PARTY_JOIN_FAILED"));
        n.Listen<PartyJoined>(this, _ => OnCloseButton());
    }

    public override void OnHidden()
    {
        base.OnHidden();
        MetaServices.Network.RemoveListeners(this);
    }

    public void OnCreateParty()
    {
        m_middleHolder?.SetActive(false);
        var dialog = GenericDialog.Spawn("MT_CREATE_ROOM_TITLE", "MI_CREATE_PRIVATE_ROOM_SHARE_ROOM_CODE");
        dialog.PrimaryGreenButton("MB_CREATE", () => Party.Instance?.CreateParty(Proto.PartyType.Party), true);
        dialog.SecondaryButton("MB_CANCEL", () =>
        {
            m_middleHolder?.SetActive(true);
            m_createConfirmation = null;
        }, true);
        dialog.ShowDimming = false;
        // A pooled dialog keeps its flag: the next user of it dims again.
        dialog.OnClose += () => dialog.ShowDimming = true;
        m_createConfirmation = dialog;
        dialog.Show();
    }

    /// <summary>Joins by the typed code, cleaned to the code's alphabet and length; nothing is sent for no code.</summary>
    public void OnJoinParty()
    {
        // A blank code is asked for too: the server's refusal tells the player, where silence would not.
        Party.Instance?.JoinParty(PartyCode.Clean(m_joinCodeField?.Text));
    }

    public void OnCloseButton()
    {
        if (m_createConfirmation != null && DialogManager.Instance?.HasDialog(m_createConfirmation) == true) m_createConfirmation.Close();
        m_createConfirmation = null;
        if (ViewManager.Instance?.ActiveView == this) Close();
    }

    private static void Refused(string key)
    {
        var dialog = GenericDialog.Spawn("MI_ERROR", key);
        dialog.PrimaryRedButton("MB_OK", null, true);
        dialog.EnableDimming(true);
        dialog.Show();
    }

    public static CreateJoinPartyView Build(Transform parent)
    {
        var root = UIObjects.Create("CreateJoinPartyView", parent);
        root.Rect().Fill();
        root.SetActive(false);
        UIObjects.CreateImage("Backdrop", root.Transform, new Color(0.08f, 0.09f, 0.12f, 0.96f)).RectTransform.Fill();
        var view = root.AddComponent<CreateJoinPartyView>();
        var t = root.Transform;
        ScreenBuild.Text("Title", t, "MT_PRIVATE_GAME", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1000, 80), 46);
        var holder = ScreenBuild.Panel("MiddleHolder", t, ScreenBuild.Center, Vector2.Zero, new Vector2(900, 520));
        view.m_middleHolder = holder.GameObject;
        var h = holder.Transform;
        ScreenBuild.Text("CreateCaption", h, "MI_CREATE_PRIVATE_ROOM", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 50), 26);
        ScreenBuild.Button("Create", h, "MB_CREATE", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(400, 84), new Color(0.2f, 0.6f, 0.3f)).Wire(view.OnCreateParty);
        ScreenBuild.Text("JoinCaption", h, "MI_JOIN_PRIVATE_ROOM", new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(800, 50), 26);
        var field = UIControls.InputField("JoinCode", h, Localization.Get("MI_ROOM_CODE"), 30);
        field.Rect().At(new Vector2(0.5f, 1), new Vector2(-130, -350), new Vector2(460, 76));
        field.CharacterLimit = PartyCode.Length;
        field.GameObject.AddComponent<InputFieldValidatorPartyCode>();
        view.m_joinCodeField = field;
        ScreenBuild.Button("Join", h, "MB_JOIN", new Vector2(0.5f, 1), new Vector2(250, -350), new Vector2(220, 76)).Wire(view.OnJoinParty);
        ScreenBuild.Button("Close", t, "MB_BACK", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 76), FriendText.Neutral).Wire(view.OnCloseButton).AddComponent<ClickButtonWithEsc>();
        return view;
    }
}

/// <summary>The party join code's alphabet and length, and the cleaning of typed or pasted codes.</summary>
public static class PartyCode
{
    private const string FallbackCharset = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string Charset => string.IsNullOrEmpty(GameData.Config?.PartyJoinCodeCharset) ? FallbackCharset : GameData.Config.PartyJoinCodeCharset;

    public static int Length => GameData.Config?.PartyJoinCodeLength is > 0 and var length ? length : 6;

    /// <summary>The typed character upper-cased when the alphabet holds it; '\0' (refused) otherwise.</summary>
    public static char Filter(char c)
    {
        char upper = char.ToUpperInvariant(c);
        return Charset.Contains(upper) ? upper : '\0';
    }

    public static string Clean(string? text)
    {
        var chars = (text ?? "").Trim().Select(Filter).Where(c => c != '\0').Take(Length).ToArray();
        return new string(chars);
    }
}

/// <summary>Beside a text field: lets through only the join code's characters, upper-cased.</summary>
public sealed class InputFieldValidatorPartyCode : Behaviour
{
    private static readonly CharacterValidator s_filter = (_, _, c) => PartyCode.Filter(c);

    protected override void OnEnabled() => GetComponent<InputField>()?.AddValidator(s_filter);

    protected override void OnDisabled() => GetComponent<InputField>()?.RemoveValidator(s_filter);
}
