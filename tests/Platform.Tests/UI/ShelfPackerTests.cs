namespace NightCourier.Platform.Tests.UI;

/// <summary>The rows that the interface's shared pictures are packed into.</summary>
public class ShelfPackerTests
{
    [Fact]
    public void Rectangles_never_overlap_and_stay_on_the_page_until_it_is_full()
    {
        var packer = new ShelfPacker(64);
        var placed = new List<(int x, int y, int w, int h)>();
        var rng = new System.Random(7);
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(1, 20), h = rng.Next(1, 20);
            if (!packer.TryPlace(w, h, out int x, out int y)) continue;
            Assert.True(x >= 0 && y >= 0 && x + w <= 64 && y + h <= 64);
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x},{y},{w},{h}) overlaps ({p.x},{p.y},{p.w},{p.h})");
            placed.Add((x, y, w, h));
        }
        // Most of the page is used before it says no.
        Assert.True(placed.Sum(p => p.w * p.h) > 64 * 64 / 2);
        Assert.False(packer.TryPlace(65, 1, out _, out _));
    }

    [Fact]
    public void A_short_rectangle_does_not_take_a_much_taller_row_while_there_is_room_below()
    {
        var packer = new ShelfPacker(100);
        Assert.True(packer.TryPlace(10, 40, out _, out int tall));
        Assert.True(packer.TryPlace(10, 10, out _, out int shortRow));
        Assert.Equal(0, tall);
        Assert.Equal(40, shortRow);
        // Once the page is full below, the tall row takes it after all.
        Assert.True(packer.TryPlace(100, 50, out _, out _));
        Assert.True(packer.TryPlace(10, 12, out int x, out int y));
        Assert.Equal((10, 0), (x, y));
        packer.Clear();
        Assert.True(packer.TryPlace(100, 100, out _, out _));
    }
}
