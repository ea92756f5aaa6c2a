using Quorel.Core;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>The results' rewards list: every item the run granted, however deep in its bundles.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudResultsTests : HudFixture
{
    private const int Silver = 8;
    private const int Experience = 10;
    private const int PassExperience = 11;

    private static Proto.BundleContent Item(int typeID, int count) => new() { BundleID = 7, Item = new Proto.BundleItem { TypeID = typeID, Count = count } };

    private static Proto.BundleContent Nesting(params Proto.BundleContent[] inner)
    {
        var bundle = new Proto.BundleContent { BundleID = 7 };
        bundle.Bundles.AddRange(inner);
        return bundle;
    }

    [Fact]
    public void TheRewardsListShowsEveryGrantedItemOfNestedBundlesOnceWithItsTotal()
    {
        Add<Inventory>();
        Host.RunFrame();
        var bundle = new Proto.GainedItemBundle();
        // The run's bundle holds the experience and a bundle that holds silver; the pass experience and more
        // silver come beside it, before the result and after it.
        bundle.Content.Add(Nesting(Item(Experience, 250), Nesting(Item(Silver, 3))));
        bundle.Content.Add(Item(PassExperience, 50));
        Network.Deliver(bundle);
        Network.Deliver(new Proto.MatchResult { Outcome = Proto.MatchOutcome.Win });
        var late = new Proto.GainedItemBundle();
        late.Content.Add(Item(Silver, 2));
        Network.Deliver(late);
        Host.RunFrames(2);

        var results = Hud.m_results!;
        Assert.True(results.GameObject.ActiveInHierarchy);
        string Line(string key, int count) => Localization.Get(key) + " × " + count;
        Assert.Equal([Line("ITEM_EXP", 250), Line("ITEM_SILVER", 5), Line("ITEM_PASS_XP", 50)], results.m_rewards!.Text.Split('\n'));
    }

    [Fact]
    public void ThePlayersHereListShowsBeforeTheMatchOnlyAndNotBeneathTheResults()
    {
        Instances.MatchInfo = new Proto.MatchFound();
        var holder = new Quorel.Engine.GameObject("Preparation");
        var content = new Quorel.Engine.GameObject("Content", holder.Transform);
        var preparation = holder.AddComponent<MatchPreparationDialog>();
        preparation.m_content = content;
        Spawn((Participant(Self), Player(Self, 1)));
        Network.Deliver(new Proto.PlayerJoined { ID = Self });
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.WaitingForPlayers });
        Host.RunFrame();
        Assert.True(content.ActiveSelf);

        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrame();
        Assert.False(content.ActiveSelf);
        // The result clears the held match state; the list must not come back under the results.
        Network.Deliver(new Proto.MatchResult { Outcome = Proto.MatchOutcome.Win });
        Host.RunFrames(2);
        Assert.False(content.ActiveSelf);
    }
}
