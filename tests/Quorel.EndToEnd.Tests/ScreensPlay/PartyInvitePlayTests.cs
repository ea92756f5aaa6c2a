using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>Inviting from the party panel's list, as the player reads the answer.</summary>
public sealed class PartyInvitePlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public PartyInvitePlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Inviter");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void AnInvitationTheServerRefusesSaysSoOnTheToastAndTheButton()
    {
        m_player.Press("Invite to party");
        m_player.WaitToSee("Maren");
        m_player.Press("Invite");
        m_player.WaitToSee("The invitation could not be sent.");
        m_player.WaitToSee("Could not invite");
        Assert.False(m_player.CanPress("Could not invite"));
    }
}
