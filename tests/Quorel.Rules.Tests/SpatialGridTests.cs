/*
 * Holds SpatialGrid against a plain dictionary of positions that is searched in full, so that
 * dividing space into cells cannot change an answer. The two randomised tests apply the same
 * placements, moves and removals to both and compare the queries after each step; their seeds are
 * fixed, so a failure repeats. The other two tests cover the order of results and the allocations
 * of a grid already in use.
 */
using Quorel.Core;
using Quorel.Tests.Support;

namespace Quorel.Rules.Tests;

public class SpatialGridTests
{
    [Fact]
    public void QueriesFindEveryItemInTheBoxInPlacementOrderThroughMovesAndRemovals()
    {
        var random = new Random(3);
        var grid = new SpatialGrid<int>(2.5f);
        var positions = new Dictionary<int, FVec3>();
        // X and Z run from -100 to 100, which brings in cells on both sides of zero. Y varies as
        // well, but the expected sets ignore it: distance is measured on the ground plane.
        FVec3 RandomPoint() => new((float)(random.NextDouble() * 200 - 100), (float)random.NextDouble(), (float)(random.NextDouble() * 200 - 100));
        var found = new List<(int Item, FVec3 Position)>();

        for (int round = 0; round < 2000; round++)
        {
            int item = random.Next(300);
            if (random.Next(5) == 0)
            {
                // Both calls report whether the item was present, so removing an absent one must
                // return false.
                Assert.Equal(positions.Remove(item), grid.Remove(item));
            }
            else
            {
                positions[item] = RandomPoint();
                grid.Set(item, positions[item]);
            }

            var centre = RandomPoint();
            // In one round of seven the half-width can reach 300 and take in the whole field with
            // empty space around it; otherwise it stays below 12.
            float half = (float)(random.NextDouble() * (round % 7 == 0 ? 300 : 12));
            found.Clear();
            grid.Query(centre.X - half, centre.Z - half, centre.X + half, centre.Z + half, found);

            // Items on the edge count as inside. Both sides are sorted, so this compares which
            // items come back and leaves their order to
            // ResultsKeepTheOrderItemsWereFirstPlacedInWhateverCellsTheySitIn.
            var inside = positions.Where(p => MathF.Abs(p.Value.X - centre.X) <= half && MathF.Abs(p.Value.Z - centre.Z) <= half).Select(p => p.Key);
            Assert.Equal(inside.Order(), found.Select(f => f.Item).Order());
            // A copy of the position left over from before a move would fail here.
            Assert.All(found, f => Assert.Equal(positions[f.Item], f.Position));

            found.Clear();
            grid.QueryRadius(centre, half, found);
            var near = positions.Where(p => MathF.Pow(p.Value.X - centre.X, 2) + MathF.Pow(p.Value.Z - centre.Z, 2) <= half * half).Select(p => p.Key);
            Assert.Equal(near.Order(), found.Select(f => f.Item).Order());
        }
        Assert.Equal(positions.Count, grid.Count);
    }

    // A crowd that spreads out over time, with stragglers far from it: the cells of the crowd and of the
    // stragglers are kept apart, and an item moving between them must be found wherever it went.
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 4f)]
    public void ACrowdThatSpreadsAndFarStragglersAnswerAsAFullSearchDoes(int seed, float cell)
    {
        var random = new Random(seed);
        var grid = new SpatialGrid<int>(cell);
        var positions = new Dictionary<int, FVec3>();
        var found = new List<(int Item, FVec3 Position)>();
        for (int round = 0; round < 3000; round++)
        {
            // Grows from 5 in the first round to about 305 in the last.
            float spread = 5 + round / 10f;
            // About one placement in ten goes as far as 100000 out. Item numbers come from the
            // same 400 either way, so items keep passing between the crowd and the far region.
            bool far = random.Next(10) == 0;
            float range = far ? 100000 : spread;
            int item = random.Next(400);
            if (random.Next(6) == 0)
            {
                Assert.Equal(positions.Remove(item), grid.Remove(item));
            }
            else
            {
                positions[item] = new FVec3((float)(random.NextDouble() * 2 - 1) * range, 0, (float)(random.NextDouble() * 2 - 1) * range);
                grid.Set(item, positions[item]);
            }

            // Half of the queries centre on a placed item, since a point near the crowd would
            // hardly ever have a straggler within a small radius. The count is tested first
            // because ElementAt throws on an empty dictionary.
            FVec3 centre = positions.Count > 0 && random.Next(2) == 0
                ? positions.ElementAt(random.Next(positions.Count)).Value
                : new FVec3((float)(random.NextDouble() * 2 - 1) * spread, 0, (float)(random.NextDouble() * 2 - 1) * spread);
            // The large radius exceeds the longest possible distance between two items, 200000 ×
            // √2 or about 283000, so a query around a placed item must return them all.
            float radius = random.Next(20) == 0 ? 300000 : (float)random.NextDouble() * 30;
            found.Clear();
            grid.QueryRadius(centre, radius, found);
            var near = positions.Where(p => MathF.Pow(p.Value.X - centre.X, 2) + MathF.Pow(p.Value.Z - centre.Z, 2) <= radius * radius)
                .Select(p => p.Key).Order();
            Assert.Equal(near, found.Select(f => f.Item).Order());
        }
    }

    [Fact]
    public void ResultsKeepTheOrderItemsWereFirstPlacedInWhateverCellsTheySitIn()
    {
        var grid = new SpatialGrid<string>(1f);
        grid.Set("a", new FVec3(5, 0, 5));
        grid.Set("b", new FVec3(-2.5f, 0, -2.5f));
        grid.Set("c", new FVec3(0.5f, 0, 0.5f));
        // Brings the item from about 7.1 away, outside the radius, to near the centre. It keeps
        // its first place, because a move is not a new placement.
        grid.Set("a", new FVec3(-0.5f, 0, 0.5f));
        grid.Set("d", new FVec3(1, 0, 1));
        // The item lies well within the radius of 4, so only its removal keeps it out of the
        // result.
        Assert.True(grid.Remove("d"));
        var found = new List<(string Item, FVec3 Position)>();

        grid.QueryRadius(FVec3.Zero, 4f, found);

        Assert.Equal(["a", "b", "c"], found.Select(f => f.Item));

        // Many removals compact the grid; what stays keeps its order.
        for (int i = 0; i < 100; i++) grid.Set("x" + i, new FVec3(i % 3, 0, 0));
        for (int i = 0; i < 100; i++) grid.Remove("x" + i);
        // Placed after a hundred removals, it must still follow c and not take over an earlier
        // place.
        grid.Set("e", new FVec3(0, 0, -1));
        found.Clear();
        grid.QueryRadius(FVec3.Zero, 4f, found);
        Assert.Equal(["a", "b", "c", "e"], found.Select(f => f.Item));
    }

    [Fact]
    public void AWarmGridMovesAndQueriesWithoutAllocating()
    {
        var grid = new SpatialGrid<int>(4f);
        // Room for 256 results with only 100 items, so the list itself does not grow while
        // allocations are measured.
        var found = new List<(int Item, FVec3 Position)>(256);
        void Round(int r)
        {
            // Positions depend on r modulo 40, so the 200 warm-up rounds pass through each layout
            // five times before measuring starts.
            for (int i = 0; i < 100; i++) grid.Set(i, new FVec3((i * 7 + r) % 40, 0, (i * 3 + r) % 40));
            found.Clear();
            grid.QueryRadius(new FVec3(r % 40, 0, 20), 6f, found);
        }
        for (int r = 0; r < 200; r++) Round(r);

        SteadyAllocation.AtMostOneWindowAllocates(4, w =>
        {
            // The offset makes each window carry on the movement where the one before it stopped.
            for (int r = 0; r < 50; r++) Round(w * 50 + r);
        }, "50 rounds");
    }
}
