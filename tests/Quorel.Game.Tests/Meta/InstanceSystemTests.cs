/*
 * Checks that InstanceSystem.Invoke passes calls through before and after a join but drops them
 * while one is in progress, without replaying them later. BeginJoin starts that span and EndJoin
 * ends it, leaving the joined ID as the current one.
 */
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class InstanceSystemTests : MetaFixture
{
    [Fact]
    public void EventsAreDroppedOnlyWhileAJoinIsInProgress()
    {
        var calls = new List<string>();
        Action<string> record = calls.Add;

        // Without an instance system nothing is joining.
        Assert.False(InstanceSystem.IsJoining);
        InstanceSystem.Invoke(record, "before");
        // A null handler, as an event without subscribers gives, must be tolerated.
        InstanceSystem.Invoke<string>(null, "null");

        var instance = Add<InstanceSystem>();
        var joined = new List<string>();
        InstanceSystem.OnInstanceJoined += joined.Add;
        instance.BeginJoin("CATACOMBS#2");
        Assert.True(InstanceSystem.IsJoining);
        InstanceSystem.Invoke(record, "joining");
        InstanceSystem.Invoke(() => calls.Add("plain"));
        instance.EndJoin();
        InstanceSystem.Invoke(record, "after");

        Assert.Equal(["before", "after"], calls);
        Assert.Equal(["CATACOMBS#2"], joined);
        Assert.Equal("CATACOMBS#2", InstanceSystem.CurrentID);
    }
}
