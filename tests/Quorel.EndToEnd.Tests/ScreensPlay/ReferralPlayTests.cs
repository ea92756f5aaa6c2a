/*
 * Presses Share on the recruit tab of a fresh local game and checks both the notice on screen and
 * the text left on the clipboard.
 */
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The recruit tab's share and copy, as a desktop player uses them.</summary>
public sealed class ReferralPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public ReferralPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Recruiter");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void ShareCopiesTheInvitationWithItsLinkAndSaysSo()
    {
        // Cleared first, so that text left from earlier cannot pass for the copied invitation.
        Quorel.Engine.Application.ClipboardText = "";
        m_player.Press("Friends");
        m_player.Press("Recruit");
        m_player.Press("Share");
        m_player.WaitToSee(Localization.Get("MI_SHARE_COPIED"));
        Assert.Equal($"{Localization.Get("RECRUIT_FRIEND_BODY")} {GameData.Config.RecruitURL}", Quorel.Engine.Application.ClipboardText);
    }
}
