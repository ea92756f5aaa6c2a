using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The season the missions and the season leaderboard follow, picked as the season view picks it: the first live
/// season event that is not only announced. Shown mission rewards are multiplied by <see cref="XPMultiplier"/>.
/// </summary>
public static class ActiveSeason
{
    public const string SeasonType = "SeasonEvent";
    public const float XPMultiplier = 1f;

    public static Event? State => Events.Instance?.State.Values.FirstOrDefault(e => RowOf(e)?.Type == SeasonType && e.State != EventState.Announced);

    public static EventRow? RowOf(Event e) => Array.Find(GameData.Events, r => r.ID == e.TypeID);

    /// <summary>The live events of the season (their ParentID is the season's EventID) with their rows.</summary>
    public static IEnumerable<(Event Event, EventRow Row)> Children(Event? season)
    {
        if (season == null || Events.Instance == null) yield break;
        foreach (var e in Events.Instance.State.Values)
        {
            if (!e.HasParentID || e.ParentID != season.EventID) continue;
            if (RowOf(e) is { } row) yield return (e, row);
        }
    }
}

/// <summary>A compact reward tile (icon, count, name) for the mission, tier and referral rows.</summary>
internal static class RewardTile
{
    public static RewardDisplay Build(Transform parent, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position)
    {
        var root = Quorel.Engine.UI.UIObjects.Create("Reward", parent);
        root.Rect().At(anchor, position, new System.Numerics.Vector2(200, 70));
        var reward = root.AddComponent<RewardDisplay>();
        reward.m_rewardIcon = Quorel.Engine.UI.UIObjects.CreateImage("Icon", root.Transform, Quorel.Engine.Color.White);
        reward.m_rewardIcon.RectTransform.At(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(35, 0), new System.Numerics.Vector2(56, 56));
        reward.m_rewardIcon.PreserveAspect = true;
        var count = Quorel.Engine.UI.UIObjects.Create("CountHolder", root.Transform);
        count.Rect().Fill();
        reward.m_countContent = count;
        reward.m_textCount = ScreenBuild.Literal("Count", count.Transform, new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(130, 12), new System.Numerics.Vector2(130, 34), 22);
        reward.m_textCount.Alignment = Quorel.Engine.UI.TextAlignment.MiddleLeft;
        reward.m_category = ScreenBuild.Text("Name", root.Transform, "", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(130, -16), new System.Numerics.Vector2(130, 30), 16);
        return reward;
    }
}
