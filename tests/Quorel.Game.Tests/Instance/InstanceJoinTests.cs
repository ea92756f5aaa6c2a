/*
 * Follows a refused instance join to its end: a JoiningInstance message starts a scene load that
 * fails, after which IsJoining must be false and a single ConnectionStatusDialog must be stacked
 * until a click removes it.
 */
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Instance;

public sealed class InstanceJoinTests : FrontEndFixture
{
    [Fact]
    public void AnInstanceSceneThatCannotLoadEndsTheJoinAndTellsThePlayer()
    {
        ConnectionStatusDialog.RegisterTemplate(Host.World);
        // Unlike InstanceFixture, the base class here is FrontEndFixture, so the test adds the
        // system itself and runs a frame before delivering the message.
        new GameObject("Instances").AddComponent<InstanceSystem>();
        Host.RunFrame();
        ExpectLog(LogType.Warning, "Loading screen 'Loading/Town' does not exist; showing the default one.");
        ExpectLog(LogType.Warning, "No loading screen to load 'Town' behind; loading it without one.");
        ExpectLog(LogType.Error, "Scene 'Town' is not registered; it cannot be loaded.");
        ExpectLog(LogType.Error, "Scene 'Town' loading failed");

        // This world has no "Town" scene, so its load is refused.
        Network.Deliver(new Proto.JoiningInstance { InstanceID = "TOWN" });

        Assert.False(InstanceSystem.IsJoining);
        var dialog = Assert.IsType<ConnectionStatusDialog>(Assert.Single(Dialogs.Stacked));
        Assert.Equal("MT_FAILED_TO_CONNECT", dialog.m_title!.TextID);
        dialog.OnClick();
        Assert.Empty(Dialogs.Stacked);
    }
}
