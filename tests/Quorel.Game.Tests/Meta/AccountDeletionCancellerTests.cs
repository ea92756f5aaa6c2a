/*
 * Checks that joining or starting in an instance whose id begins with DeletionPending prompts the
 * player to cancel the account deletion. The constructor swaps the static ShowPrompt for a
 * recorder, so a test can read the prompt and press its button by calling the stored action.
 */
using Proto;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class AccountDeletionCancellerTests : MetaFixture
{
    private readonly List<(string Title, string Button, Action OnButton)> m_prompts = new();

    public AccountDeletionCancellerTests() => AccountDeletionCanceller.ShowPrompt = (t, b, a) => m_prompts.Add((t, b, a));

    public override void Dispose()
    {
        // ShowPrompt is static and would otherwise keep recording into this finished test's list.
        AccountDeletionCanceller.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// The marker counts only at the start of the id, so TownDeletionPending gets no prompt.
    /// </summary>
    [Theory]
    [InlineData("DeletionPending#42", true)]
    [InlineData("DeletionPending", true)]
    [InlineData("TownDeletionPending", false)]
    [InlineData("TOWN", false)]
    public void OnlyADeletionPendingInstanceOffersTheCancel(string instanceID, bool offered)
    {
        var instance = Add<InstanceSystem>();
        Add<AccountDeletionCanceller>();
        Host.RunFrame();
        instance.BeginJoin(instanceID);
        Assert.Equal(offered ? [instanceID] : [], Network.SentOf<InstanceLoaded>().Select(m => m.InstanceID));
        Assert.Equal(offered ? 1 : 0, m_prompts.Count);
        if (!offered) return;

        Assert.Equal(("DELETE_ACCOUNT_PENDING_TITLE", "MB_DELETE_ACCOUNT_CANCEL"), (m_prompts[0].Title, m_prompts[0].Button));
        // Showing the prompt must send nothing; only the button does.
        Assert.Empty(Network.SentOf<CancelDeleteAccount>());
        m_prompts[0].OnButton();
        Assert.Single(Network.SentOf<CancelDeleteAccount>());
    }

    [Fact]
    public void TheCurrentInstanceIsCheckedAtStart()
    {
        // Set before the canceller exists, so no join can trigger the prompt.
        Add<InstanceSystem>().CurrentInstanceID = "DeletionPending";
        Add<AccountDeletionCanceller>();
        Host.RunFrame();
        Assert.Single(m_prompts);
    }
}
