/*
 * Checks the fire grid's three jobs: laying out points, knowing when all are alight and finding
 * the nearest ones to a place. The points form one flat list, column by column along x with z
 * running fastest, and the searches answer with indices into that list. Results are compared with
 * values worked out independently here, by index arithmetic or by sorting the whole list.
 */
using System.Numerics;

using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class FireGridTests : GameTest
{
    /// <summary>
    /// Builds the grid at once, so a test that changes the bounds or spacing afterwards has to call
    /// CreateGrid again for them to count.
    /// </summary>
    private static FireGrid Grid(float minX, float maxX, float minZ, float maxZ, float dx, float dz, float y = 0f)
    {
        var g = new SceneObject("Grid").Add(new FireGrid { minX = minX, maxX = maxX, minZ = minZ, maxZ = maxZ, dx = dx, dz = dz, y = y });
        g.CreateGrid();
        return g;
    }

    [Theory]
    [InlineData(-5, 5, 0, 3, 1, 1, 30)]     // ten columns at x = -5 … 4, three rows
    [InlineData(0, 4, 0, 4, 2, 2, 4)]
    [InlineData(0, 4.9f, 0, 1, 1, 1, 4)]    // the count truncates towards zero
    [InlineData(0, 2, 0, 2, 3, 1, 0)]       // dx larger than the extent: no column
    [InlineData(0, 2, 0, 0.5f, 1, 1, 0)]    // no row: every column is skipped
    [InlineData(0, 2, 0, 2, 0, 1, 0)]       // no spacing: nothing instead of endless points
    [InlineData(0, 2, 0, 2, 1, -1, 0)]
    public void Builds_points_column_by_column_up_to_the_bounds(float minX, float maxX, float minZ, float maxZ, float dx, float dz, int count)
    {
        var g = Grid(minX, maxX, minZ, maxZ, dx, dz, y: 0.3f);
        Assert.Equal(count, g.fireGridPoints.Count);
        if (count == 0) return;
        int nz = (int)((maxZ - minZ) / dz);
        for (int i = 0; i < count; i++)
        {
            var p = g.fireGridPoints[i];
            // Index i splits into column i / nz and row i % nz. In the first case nz is 3, so i =
            // 4 is column 1, row 1, at x = -4 and z = 1.
            Assert.Equal(new Vector3(minX + dx * (i / nz), 0.3f, minZ + dz * (i % nz)), p.pos);
            Assert.False(p.ignited);
        }
    }

    [Fact]
    public void The_grid_knows_when_every_point_is_alight_and_forgets_it_when_rebuilt()
    {
        var g = Grid(0, 4, 0, 4, 2, 2);
        // Keeps hold of the first list, because CreateGrid must put new points in place while
        // these old ones can still be switched.
        var old = g.fireGridPoints;
        for (int i = 0; i < old.Count; i++)
        {
            Assert.False(g.AllAlight);
            old[i].ignited = true;
            old[i].ignited = true; // lit twice counts once
        }
        Assert.True(g.AllAlight);
        old[2].ignited = false;
        Assert.False(g.AllAlight);
        old[2].ignited = true;
        Assert.True(g.AllAlight);

        // A fresh grid starts dark, and the last grid's points count no more.
        g.CreateGrid();
        foreach (var p in old) p.ignited = false;
        foreach (var p in old) p.ignited = true;
        Assert.False(g.AllAlight);
        foreach (var p in g.fireGridPoints) p.ignited = true;
        Assert.True(g.AllAlight);
        g.dx = 0f;
        // With dx at 0 the rebuilt grid has no points, and an empty grid must not count as all
        // alight.
        g.CreateGrid();
        Assert.False(g.AllAlight);
    }

    [Fact]
    public void Nearest_points_match_the_whole_grid_sorted_by_distance()
    {
        var g = Grid(-7, 9, -3, 21, 1.5f, 2f, y: 0.1f);
        // The fixed seed repeats the same centres on each run, so a failing trial can be
        // reproduced.
        var rng = new Random(7);
        for (int trial = 0; trial < 400; trial++)
        {
            var c = new Vector3((float)(rng.NextDouble() * 24 - 12), (float)(rng.NextDouble() * 2), (float)(rng.NextDouble() * 34 - 8));
            // Whole-grid positions now and then, so that ties in distance are common.
            if (trial % 3 == 0) c = new Vector3(MathF.Round(c.X), 0.1f, MathF.Round(c.Z));
            int k = 1 + trial % 12;
            // This limit is a squared distance, and a point exactly on it is left out.
            float r2 = trial % 5 == 0 ? 30f : 10f;
            var expected = Enumerable.Range(0, g.fireGridPoints.Count)
                .Select(i => (i, d: (g.fireGridPoints[i].pos - c).LengthSquared()))
                .OrderBy(t => t.d) // stable: ties stay in creation order
                .Take(k)
                .Where(t => t.d < r2)
                .Select(t => t.i)
                .ToList();
            Assert.Equal(expected, g.NearestPoints(c, k, r2));
        }
    }

    [Fact]
    public void A_point_list_set_by_hand_is_searched_whole()
    {
        var g = Grid(0, 4, 0, 4, 1, 1);
        // Point 5 at (1, 0, 1) is taken out and an equal one appended, so the list no longer
        // follows the column layout and an index cannot be worked out from a position.
        g.fireGridPoints = g.fireGridPoints.Where((_, i) => i != 5).Append(new FireGridPoint { pos = new Vector3(1, 0, 1) }).ToList();
        var nearest = g.NearestPoints(new Vector3(1, 0, 1), 3, 10f);
        // The appended point is at distance 0. Four neighbours tie at distance 1, now at indices
        // 1, 4, 5 and 8, and the two lowest win.
        Assert.Equal(new[] { g.fireGridPoints.Count - 1, 1, 4 }, nearest);
    }
}
