/*
 * Covers the shell's static services and its ready-made dialogs: match records, loadable assets,
 * the generic dialog and the connection status dialog. Each test runs in the world that
 * ShellFixture has booted, where a service only has data once the test adds its component to a new
 * GameObject; until then its static getters answer null. The dialog tests register the shell
 * templates first, then spawn, configure, show and click in that order, and read the outcome from
 * the dialog's own fields and the fixture's dialog manager.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

public sealed class ShellServicesTests : ShellFixture
{
    /// <summary>
    /// Shares its name with the fixture's generic Spawn, but the two arguments select this
    /// overload, which only builds a message and puts nothing into the world.
    /// </summary>
    private static Proto.SpawnCharacter Spawn(int id, string name) => new() { PlayerID = id, Name = name };

    [Fact]
    public void MatchRecordsKeepTheFirstSpawnAndTheWinnerIsTheOnlyQualifiedPlayer()
    {
        Assert.Null(PersistentData.GetWinner()); // no singleton: nothing, no error
        PersistentData.AddMatchPlayerInfo(Spawn(1, "nobody"));
        Assert.Null(PersistentData.GetMatchPlayerInfos());

        new GameObject("Data").AddComponent<PersistentData>();
        PersistentData.AddMatchPlayerInfo(Spawn(1, "Ada"));
        // Player 1 already has a record, so this one is ignored and the name stays "Ada".
        PersistentData.AddMatchPlayerInfo(Spawn(1, "Impostor"));
        PersistentData.AddMatchPlayerInfo(Spawn(2, "Bo"));
        Assert.Equal("Ada", PersistentData.GetMatchPlayerInfos()![1].SpawnInfo.Name);
        Assert.False(PersistentData.HaveWinner); // two qualified

        // The round is read through a static delegate that outlives the test, hence the finally
        // block that puts back a constant 0.
        MatchStandIn.RoundIndex = () => 3;
        try
        {
            PersistentData.SetPlayerQualified(2, isQualified: false, finishPlace: 2);
        }
        finally
        {
            MatchStandIn.RoundIndex = static () => 0;
        }
        Assert.Equal("Ada", PersistentData.GetWinner()!.SpawnInfo.Name);
        // Still 3 although the delegate answers 0 again: the round is stored when the player drops
        // out, not looked up on request. A player still in gives 0, an unknown one null.
        Assert.Equal(3, PersistentData.GetEliminatedRound(2));
        Assert.Equal(0, PersistentData.GetEliminatedRound(1));
        Assert.Null(PersistentData.GetEliminatedRound(9));
        Assert.False(PersistentData.IsQualified(2));
        PersistentData.SetPlayerQualified(9, true, 1); // no record: nothing

        PersistentData.ClearMatchPlayerInfo();
        // Clearing leaves an empty collection, whereas null means there is no singleton.
        Assert.Empty(PersistentData.GetMatchPlayerInfos()!);
    }

    [Fact]
    public void LoadableAssetsAnswerNullForEmptyOrUnknownNamesAndRefuseADuplicateKey()
    {
        var sprite = new Sprite("coin", Sprites.White.Texture!);
        Assert.Null(LoadableAssets.Get("coin"));
        var config = new LoadableAssetsConfig { m_keys = new[] { "coin" }, m_values = new[] { sprite } };
        // Keys and values are parallel arrays; AfterLoad pairs them by index into the lookup that
        // Get uses, so it has to run first.
        config.AfterLoad();
        new GameObject("Assets").AddComponent<LoadableAssets>().m_config = config;
        Assert.Same(sprite, LoadableAssets.Get("coin"));
        Assert.Null(LoadableAssets.Get(""));
        Assert.Null(LoadableAssets.Get(null));
        Assert.Null(LoadableAssets.Get("gem"));

        config.BeforeSave();
        Assert.Equal(new[] { "coin" }, config.m_keys);
        var twice = new LoadableAssetsConfig { m_keys = new[] { "coin", "coin" }, m_values = new[] { sprite, sprite } };
        Assert.Throws<InvalidOperationException>(twice.AfterLoad);
    }

    [Fact]
    public void GenericDialogButtonsCloseFirstThenActAndRedReplacesGreen()
    {
        ShellResources.Register(Host.World);
        var dialog = GenericDialog.Spawn("MT_CLOSE_APP_CONFIRM_TITLE", "");
        Assert.True(dialog.m_textTopic!.GameObject.ActiveSelf);
        Assert.False(dialog.m_textDescription!.GameObject.ActiveSelf); // an empty key hides the label
        var journal = new List<string>();
        dialog.OnClose = () => journal.Add("OnClose");
        dialog.PrimaryGreenButton("MB_CLOSE_APP_CONFIRM_CONFIRM", () => journal.Add("green"), close: true);
        // The two primary buttons exclude each other, so the later call wins and hides the green
        // one.
        dialog.PrimaryRedButton("MB_CLOSE_APP_CONFIRM_CONFIRM", () => journal.Add("red"), close: true);
        dialog.SecondaryButton("MB_CLOSE_APP_CONFIRM_CANCEL", () => journal.Add("secondary"), close: false);
        Assert.False(dialog.m_buttonGreenPrimary!.GameObject.ActiveSelf);
        Assert.True(dialog.m_buttonRedPrimary!.GameObject.ActiveSelf);
        Assert.Equal("MB_CLOSE_APP_CONFIRM_CONFIRM", dialog.m_textButtonRedPrimary!.TextID);
        dialog.Show();

        dialog.m_buttonSecondary!.Click();
        Assert.Equal(new[] { "secondary" }, journal);
        Assert.True(Dialogs.IsTopmost(dialog));

        dialog.m_buttonRedPrimary.Click();
        // The dialog closes before the button's action runs, so OnClose is journalled ahead of
        // "red".
        Assert.Equal(new[] { "secondary", "OnClose", "red" }, journal);
        Assert.False(Dialogs.IsAnyDialogActive);
        // The closing animation has to end before the box can be spawned again from the pool.
        SettleDismissals();

        var again = GenericDialog.Spawn();
        Assert.Same(dialog, again); // the pool hands the same box back, reset
        Assert.Null(again.OnClose);
        Assert.False(again.m_buttonRedPrimary!.GameObject.ActiveSelf || again.m_buttonSecondary!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AConnectionStatusButtonOnlyRunsItsActionAndShowsServerTextAsTyped()
    {
        ShellResources.Register(Host.World);
        var template = Host.World.Resources.Load<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName)!;
        var clicks = 0;
        // A null button key hides the button. Rich text is off, so the tags in the server's
        // message show as plain characters.
        var dialog = Dialog.Spawn(template).Prepare("MT_LOGIN_RESTRICTED", "<b>banned</b> until <size=99>", null, null);
        Assert.False(dialog.m_button!.ActiveSelf);
        Assert.False(dialog.m_text!.GetComponent<Label>()!.RichText);

        // Preparing the same dialog again replaces the earlier setup, and the button comes back
        // with its key.
        dialog = dialog.Prepare("MT_DISCONNECTED", "MT_DISCONNECTED_DESC", "MB_RETRY", () => clicks++);
        dialog.Show();
        Assert.True(dialog.m_button!.ActiveSelf);
        dialog.m_button.GetComponent<Button>()!.Click();
        Assert.Equal(1, clicks);
        Assert.True(Dialogs.IsTopmost(dialog)); // closing is the action's business
    }
}
