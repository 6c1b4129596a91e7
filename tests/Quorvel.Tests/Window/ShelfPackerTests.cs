/*
 * The packer is driven through TryPlace and Release, and the tests keep their own list of what is
 * live to compare with it. A placed picture occupies its width and the full height of its shelf,
 * so that is the rectangle checked for overlap. Release needs the position and width that were
 * used for placing. The cases go from filling up, through reuse of a gap and of whole shelves, to
 * long random use.
 */
using Quorvel.Desktop.Rendering;

namespace Quorvel.Tests.Window;

/// <summary>The UI atlas's space: pictures never overlap, freed space is used again, and a full atlas says so.</summary>
public sealed class ShelfPackerTests
{
    readonly record struct Placed(int X, int Y, int W, int H);

    /// <summary>
    /// For cases where the picture must fit. The result carries the shelf's height, which may
    /// exceed h, because those rows are taken too.
    /// </summary>
    static Placed Place(ShelfPacker p, int w, int h)
    {
        Assert.True(p.TryPlace(w, h, out int x, out int y, out int shelf), $"{w}x{h} found no place");
        Assert.True(shelf >= h);
        return new Placed(x, y, w, shelf);
    }

    /// <summary>
    /// Right and bottom edges are exclusive, so pictures may touch: one ending at x = 40 and one
    /// starting there are apart.
    /// </summary>
    static void AssertInsideAndApart(IReadOnlyList<Placed> all, int size)
    {
        foreach (var a in all)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= size && a.Y + a.H <= size, $"{a} leaves the atlas");
            foreach (var b in all)
                if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }
    }

    [Fact]
    public void Pictures_of_mixed_sizes_fill_the_atlas_without_overlapping_and_the_rest_are_refused()
    {
        var packer = new ShelfPacker(256, 256);
        var placed = new List<Placed>();
        // A fixed seed gives the same sizes on each run, so a failure can be repeated.
        var random = new Random(3);
        int refused = 0;
        for (int i = 0; i < 200; i++)
        {
            int w = random.Next(4, 120), h = random.Next(4, 40);
            if (packer.TryPlace(w, h, out int x, out int y, out int shelf)) placed.Add(new Placed(x, y, w, shelf));
            else refused++;
        }
        // Makes sure the run reached both outcomes; without a refusal the atlas would never have
        // been full.
        Assert.True(placed.Count > 20 && refused > 0, $"{placed.Count} placed, {refused} refused");
        AssertInsideAndApart(placed, 256);
        Assert.Equal(placed.Count, packer.Count);
    }

    [Fact]
    public void Freed_space_takes_a_picture_of_the_same_height_again()
    {
        // The two 40-wide pictures leave 20 columns on their shelf, and the 100-wide one fills its
        // own. At most 40 - 16 - 20 = 4 rows remain, so a third 40x16 has nowhere to go.
        var packer = new ShelfPacker(100, 40);
        var a = Place(packer, 40, 16);
        var b = Place(packer, 40, 16);
        Place(packer, 100, 20);
        Assert.False(packer.TryPlace(40, 16, out _, out _, out _));
        packer.Release(a.X, a.Y, a.W);
        // A picture slightly smaller than the gap must land at the gap's own corner, on the shelf
        // that is already there.
        var again = Place(packer, 30, 14);
        Assert.Equal((a.X, a.Y), (again.X, again.Y));
        packer.Release(b.X, b.Y, b.W);
        Assert.Equal(2, packer.Count);
    }

    [Fact]
    public void Emptied_shelves_at_the_end_give_their_rows_back_to_any_height()
    {
        // Shelves of 8 and 48 leave at most 8 rows, so a height of 50 is refused. A height of 60
        // fits only when both shelves have given their rows back, hence the expected Y of 0.
        var packer = new ShelfPacker(64, 64);
        var low = Place(packer, 64, 8);
        var tall = Place(packer, 64, 48);
        Assert.False(packer.TryPlace(64, 50, out _, out _, out _));
        packer.Release(tall.X, tall.Y, tall.W);
        packer.Release(low.X, low.Y, low.W);
        var big = Place(packer, 64, 60);
        Assert.Equal(0, big.Y);
    }

    // Shelves given back at the end are kept and handed out again: one must come back empty, at its new place and
    // height, or a picture would be drawn over another's.
    [Fact]
    public void Pictures_placed_and_released_over_and_over_never_overlap_the_live_ones()
    {
        var packer = new ShelfPacker(128, 128);
        var live = new List<Placed>();
        var random = new Random(11);
        for (int i = 0; i < 2000; i++)
        {
            // About one step in three releases a random live picture, which leaves gaps in the
            // middle of shelves as well as emptied shelves at the end.
            if (live.Count > 0 && random.Next(3) == 0)
            {
                int k = random.Next(live.Count);
                packer.Release(live[k].X, live[k].Y, live[k].W);
                live.RemoveAt(k);
            }
            else
            {
                int w = random.Next(4, 60), h = random.Next(4, 30);
                if (packer.TryPlace(w, h, out int x, out int y, out int shelf)) live.Add(new Placed(x, y, w, shelf));
            }
        }
        AssertInsideAndApart(live, 128);
        Assert.Equal(live.Count, packer.Count);
    }

    /// <summary>
    /// Zero sizes are refused like those one pixel larger than the atlas, and a refusal leaves the
    /// count untouched.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(65, 10)]
    [InlineData(10, 65)]
    public void A_picture_that_cannot_fit_is_refused(int w, int h)
    {
        var packer = new ShelfPacker(64, 64);
        Assert.False(packer.TryPlace(w, h, out _, out _, out _));
        Assert.Equal(0, packer.Count);
    }
}
