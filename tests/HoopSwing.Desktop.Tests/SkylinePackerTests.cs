using HoopSwing.Desktop.Window;

namespace HoopSwing.Desktop.Tests;

public class SkylinePackerTests
{
    // page width, page height, padding, sizes placed one after another, then what the next one should give.
    public static TheoryData<int, int, int, (int W, int H)[], (int W, int H), bool> Cases => new()
    {
        // Exactly the page with its border.
        { 34, 34, 1, [], (32, 32), true },
        // One pixel more than the border allows, either way.
        { 34, 34, 1, [], (33, 32), false },
        { 34, 34, 1, [], (32, 33), false },
        // Two side by side fill a row; a third goes above them.
        { 64, 40, 1, [(30, 10), (30, 10)], (30, 10), true },
        // Width and height both used up.
        { 64, 24, 1, [(30, 10), (30, 10), (30, 10), (30, 10)], (30, 10), false },
        // Mixed heights: a tall one goes on top of a short one, beside another tall one.
        { 100, 60, 0, [(50, 10), (50, 50)], (50, 50), true },
        { 100, 60, 0, [(50, 10), (50, 50)], (50, 51), false },
        { 8, 8, 0, [], (0, 4), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_fit_with_their_border_or_not_at_all(int width, int height, int padding, (int W, int H)[] before,
        (int W, int H) next, bool fits)
    {
        var packer = new SkylinePacker(width, height, padding);
        var placed = new List<AtlasSlot>();
        foreach (var (w, h) in before)
        {
            Assert.True(packer.TryAllocate(w, h, out var s));
            placed.Add(s);
        }
        Assert.Equal(fits, packer.TryAllocate(next.W, next.H, out var slot));
        if (fits) placed.Add(slot);
        AssertApartAndInside(packer, placed);
    }

    [Fact]
    public void Freed_places_are_reused_and_a_full_page_turns_away_what_does_not_fit()
    {
        var packer = new SkylinePacker(100, 100, 2);
        var slots = new List<AtlasSlot>();
        while (packer.TryAllocate(20, 20, out var s)) slots.Add(s);
        Assert.Equal(16, slots.Count); // 24 x 24 with the border: 4 x 4 on a 100 x 100 page
        AssertApartAndInside(packer, slots);

        // Freeing one place in the middle lets the same size in again, there and nowhere else.
        var middle = slots[5];
        packer.Free(middle);
        Assert.False(packer.TryAllocate(21, 20, out _));
        Assert.True(packer.TryAllocate(20, 20, out var again));
        Assert.Equal(middle, again);

        // Two neighbours freed make room for one twice as wide (plus the border between them).
        packer.Free(slots[0]);
        packer.Free(slots[1]);
        Assert.True(packer.TryAllocate(44, 20, out var wide));
        Assert.Equal(slots[0].X, wide.X);

        // Emptying the page gives the height back: a rectangle as tall as the page fits.
        foreach (var s in slots.Where(s => s != slots[0] && s != slots[1])) packer.Free(s);
        packer.Free(wide);
        Assert.Equal(0, packer.UsedArea);
        Assert.True(packer.TryAllocate(96, 96, out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_placing_and_freeing_never_overlaps_and_an_emptied_page_is_whole_again(int seed)
    {
        var rng = new System.Random(seed);
        var packer = new SkylinePacker(256, 256, 1);
        var live = new List<AtlasSlot>();
        for (int step = 0; step < 1500; step++)
        {
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int i = rng.Next(live.Count);
                packer.Free(live[i]);
                live.RemoveAt(i);
            }
            else if (packer.TryAllocate(rng.Next(1, 60), rng.Next(1, 60), out var s)) live.Add(s);
            if (step % 100 == 0) AssertApartAndInside(packer, live);
        }
        AssertApartAndInside(packer, live);
        foreach (var s in live) packer.Free(s);
        Assert.Equal(0, packer.UsedArea);
        Assert.True(packer.TryAllocate(254, 254, out _));
    }

    [Theory]
    // Taller: the new rows open above the skyline. Wider: the new columns start at the first row.
    [InlineData(64, 128, 60, 60)]
    [InlineData(128, 64, 60, 60)]
    [InlineData(128, 128, 60, 90)]
    public void A_grown_page_keeps_what_it_placed_and_takes_what_did_not_fit(int width, int height, int nextW, int nextH)
    {
        var packer = new SkylinePacker(64, 64, 1);
        var placed = new List<AtlasSlot>();
        foreach (var (w, h) in new[] { (30, 30), (30, 30), (30, 20) })
        {
            Assert.True(packer.TryAllocate(w, h, out var s));
            placed.Add(s);
        }
        Assert.False(packer.TryAllocate(nextW, nextH, out _));

        packer.Grow(width, height);

        Assert.True(packer.TryAllocate(nextW, nextH, out var next));
        placed.Add(next);
        AssertApartAndInside(packer, placed);
        // Freed down to nothing, the grown page is whole again at its new size.
        foreach (var s in placed) packer.Free(s);
        Assert.True(packer.TryAllocate(width - 2, height - 2, out _));
    }

    [Fact]
    public void A_page_is_never_made_smaller()
    {
        var packer = new SkylinePacker(64, 64, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Grow(32, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Grow(64, 63));
    }

    [Fact]
    public void Freeing_a_place_that_was_never_handed_out_is_refused()
    {
        var packer = new SkylinePacker(64, 64, 1);
        Assert.True(packer.TryAllocate(10, 10, out var s));
        packer.Free(s);
        Assert.Throws<InvalidOperationException>(() => packer.Free(s));
        Assert.Throws<InvalidOperationException>(() => packer.Free(new AtlasSlot(40, 40, 5, 5)));
    }

    private static void AssertApartAndInside(SkylinePacker packer, List<AtlasSlot> slots)
    {
        int p = packer.Padding;
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i];
            Assert.True(a.X - p >= 0 && a.Y - p >= 0 && a.X + a.Width + p <= packer.Width && a.Y + a.Height + p <= packer.Height,
                $"{a} with its border leaves the page");
            for (int j = i + 1; j < slots.Count; j++)
            {
                var b = slots[j];
                bool apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p
                             || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"{a} and {b} overlap with their borders");
            }
        }
    }
}
