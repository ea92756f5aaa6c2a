/*
 * Checks two rules of the meta tables. Event schedules are bound from a one-row table, and their
 * date order is judged by what the load logs. Bundles are built in memory as trees, and
 * FlattenContents must list the rows that carry items, parents before children, even when a bundle
 * contains itself.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

public class MetaRowTests
{
    private static class ScheduleHolder
    {
        public static EventScheduleRow[] EventSchedules = [];
    }

    /// <summary>
    /// Cells are day numbers: 46001 is midnight UTC on 10 December 2025. A blank Announce or Remove
    /// is not compared, and equal days already break the order.
    /// </summary>
    [Theory]
    [InlineData("46000", "46001", "46002", "46003", "")]
    [InlineData("", "46001", "46002", "", "")]
    [InlineData("46001", "46001", "46002", "", "Field Announce must be less than Start")]
    [InlineData("", "46001", "46001", "", "Field End must be greater than Start")]
    [InlineData("", "46001", "46002", "46002", "Field Remove must be greater than End")]
    public void AnEventScheduleIsAnnouncedBeforeItStartsAndRemovedAfterItEnds(
        string announce, string start, string end, string remove, string error)
    {
        var log = BinderFixture.Load(typeof(ScheduleHolder),
            ("EventSchedules", $"ID,IDText,Announce,Start,End,Remove\n1,S,{announce},{start},{end},{remove}"));

        // Messages are cut to the length of the expected text, so only their beginning is
        // compared.
        Assert.Equal(error, string.Join("|", log.Messages().Select(m => m[..Math.Min(m.Length, error.Length)])));
        // A schedule in the wrong order is logged but still bound.
        Assert.Equal(new DateTime(2025, 12, 10, 0, 0, 0, DateTimeKind.Utc), ScheduleHolder.EventSchedules[0].Start);
    }

    private static BundleRow Bundle(string id, bool item, params BundleRow[] children) =>
        new() { IDText = id, Item = item ? new CurrencyItemRow() : null, Bundle = children.Length == 0 ? null : children };

    [Fact]
    public void FlatteningKeepsTheEntriesWithItemsDepthFirst()
    {
        BundleRow e = Bundle("E", true);
        BundleRow b = Bundle("B", false, Bundle("C", true, Bundle("C1", true)), Bundle("D", false, e));

        // B and D carry no item and are left out, yet their children are visited.
        Assert.Equal(["C", "C1", "E"], BundleRow.FlattenContents([b]).Select(r => r.IDText));
        // E is listed directly and again under D, and must appear both times.
        Assert.Equal(["E", "C", "C1", "E"], BundleRow.FlattenContents([e, b]).Select(r => r.IDText));
    }

    [Fact]
    public void FlatteningABundleThatContainsItselfEnds()
    {
        BundleRow loop = Bundle("L", true);
        // L holds M, which holds L again; the walk must stop at the second L.
        loop.Bundle = [Bundle("M", true, loop)];

        Assert.Equal(["L", "M"], BundleRow.FlattenContents([loop]).Select(r => r.IDText));
    }
}
