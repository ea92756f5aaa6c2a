/*
 * Drives the consent dialog through a real canvas and DialogManager and checks when it appears and
 * what the player's button does. Ask sets up the screen and services, then lifts the conditions
 * one at a time, start-up first and login second, with a fight as an optional third that holds the
 * box back. The tests then click a button or end the fight, and run frames to let ConsentPopup
 * react.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Platforms;
using Quorel.UI;

namespace Quorel.Game.Tests.Services;

/// <summary>The consent question on screen: asked once start-up is done, answered by the player's button.</summary>
public sealed class ConsentPopupTests : ServicesFixture
{
    /// <summary>
    /// IsLoggedIn and IsInFight are static, so without this the replacements would carry over into
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        ConsentPopup.IsLoggedIn = static () => NetClient.Connected;
        ConsentPopup.IsInFight = ConsentPopup.InstanceIsAFight;
        base.Dispose();
    }

    /// <summary>
    /// Returns the dialog once start-up and login are done, or null if it is still held back. The
    /// asserts on the way prove that neither the first frames nor finished start-up alone brings it
    /// up.
    /// </summary>
    private GenericDialog? Ask(bool inFight = false)
    {
        ConsentPopup.IsInFight = () => inFight;
        Screen.SetSize(1280, 720);
        TextMeasure.Current = new EstimatedTextMeasurer();
        var canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        // The pools, the dialog manager and the dialog template are in place before the frames
        // run, so a missing box in the asserts below means it was not asked for.
        new GameObject("Pools").AddComponent<PoolManager>();
        DialogManager.Create(canvas.Transform);
        GenericDialog.RegisterTemplate(Host.World);
        CreateServices(root => root.AddComponent<ConsentPopup>());
        Host.RunFrames(3);
        Assert.Null(DialogManager.Instance!.GetComponentInChildren<GenericDialog>());

        // Set through reflection because the test has no other way to finish start-up without
        // running Bootstrap.
        typeof(Bootstrap).GetProperty(nameof(Bootstrap.IsFullyInitialized))!.SetValue(null, true);
        Host.RunFrames(2);
        Assert.Null(DialogManager.Instance.GetComponentInChildren<GenericDialog>());

        // Asked once the player has logged in.
        ConsentPopup.IsLoggedIn = static () => true;
        Host.RunFrames(2);
        return DialogManager.Instance.GetComponentInChildren<GenericDialog>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayersAnswerIsStoredAndOnlyAnAcceptanceLetsTheEventsOut(bool accept)
    {
        var dialog = Ask();
        Assert.NotNull(dialog);
        Assert.True(OPolicyGuard.PopupShowing);
        (accept ? dialog!.m_buttonGreenPrimary : dialog!.m_buttonSecondary)!.Click();

        Assert.False(OPolicyGuard.PopupPending);
        Assert.True(OAnalytics.HasAnswer);
        Assert.Equal(accept, OAnalytics.IsGDPRAccepted);
        // After a refusal the folder must not exist at all, so the answer is stored in the
        // settings without any back-end writing a record.
        Assert.Equal(accept, Directory.Exists(RecordsFolder));
        if (accept)
        {
            // Here the popup is really shown, so tou_displayed comes from the dialog itself, after
            // launch_opened and before the answer.
            Assert.Equal(["installation", "launch", "launch_opened", "tou_displayed", "tou_accepted"], Records("analytics-ozd").Select(EventName).ToList());
        }
        // Answered once: the box goes and is not asked again.
        Host.RunFrames(150);
        Assert.False(DialogManager.Instance!.IsAnyDialogActive);
    }

    // Pulled into a match before answering: the box would hold the character still among monsters.
    [Fact]
    public void TheQuestionWaitsOutAFightAndIsAskedAfterIt()
    {
        // Start-up and login are both done by the time Ask returns, so the fight is the only
        // condition left that can explain the null.
        Assert.Null(Ask(inFight: true));
        Host.RunFrames(30);
        Assert.False(DialogManager.Instance!.IsAnyDialogActive);
        // Still pending means the question is put off, not dropped or taken as answered.
        Assert.True(OPolicyGuard.PopupPending);

        ConsentPopup.IsInFight = static () => false;
        Host.RunFrames(2);
        Assert.NotNull(DialogManager.Instance.GetComponentInChildren<GenericDialog>());
        Assert.True(OPolicyGuard.PopupShowing);
    }
}
