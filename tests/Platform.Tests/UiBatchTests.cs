namespace SafetyQuest.Platform.Tests;

/// <summary>A canvas's draws are grouped by texture, but nothing moves past a graphic it overlaps.</summary>
public class UiBatchTests
{
    // texture, x, y, width, height (texture 0: cannot share a batch)
    private static List<UiBatch.Entry> Entries(params (uint tex, float x, float y, float w, float h)[] items)
        => items.Select((e, i) => new UiBatch.Entry { texture = e.tex, bounds = new Rect(e.x, e.y, e.w, e.h), index = i }).ToList();

    public static TheoryData<string, (uint, float, float, float, float)[], int[]> Cases => new()
    {
        // Two buttons with labels: the button faces together, then the labels.
        { "row of buttons", [(1, 0, 0, 10, 10), (2, 1, 1, 8, 8), (1, 20, 0, 10, 10), (2, 21, 1, 8, 8)], [0, 2, 1, 3] },
        // A picture on a panel, then more panel art over the picture: it must stay over it.
        { "stacked", [(1, 0, 0, 50, 50), (2, 10, 10, 10, 10), (1, 12, 12, 4, 4)], [0, 1, 2] },
        // Same texture overlapping: one batch, hierarchy order kept.
        { "same texture overlapping", [(1, 0, 0, 10, 10), (1, 5, 5, 10, 10), (2, 40, 40, 5, 5)], [0, 1, 2] },
        // Something that cannot batch (particles) everywhere: nothing moves across it.
        { "barrier", [(1, 0, 0, 10, 10), (0, -1e9f, -1e9f, 2e9f, 2e9f), (1, 20, 20, 10, 10), (2, 40, 0, 5, 5)], [0, 1, 2, 3] },
        // Mixed-texture text never joins a batch, even with itself.
        { "unbatchable", [(0, 0, 0, 10, 10), (0, 5, 5, 10, 10)], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_group_by_texture_without_changing_what_is_seen(string what, (uint, float, float, float, float)[] items, int[] order)
    {
        var entries = Entries(items);
        UiBatch.Order(entries);
        Assert.True(order.SequenceEqual(entries.Select(e => e.index)), $"{what}: {string.Join(", ", entries.Select(e => e.index))}");
    }

    [Fact]
    public void Ordering_a_canvas_allocates_nothing()
    {
        var entries = Entries([(1, 0, 0, 10, 10), (2, 1, 1, 8, 8), (1, 20, 0, 10, 10), (2, 21, 1, 8, 8)]);
        UiBatch.Order(entries);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UiBatch.Order(entries);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
