using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Orders a canvas's graphics for drawing so that graphics with the same texture come together,
/// without changing what is seen: a graphic only moves past others it does not overlap. Each
/// graphic gets a layer one above the highest overlapping graphic drawn before it (the same layer
/// when that one has the same texture and so joins its batch); drawing goes by layer, then texture,
/// then hierarchy order.
/// </summary>
internal static class UiBatch
{
    internal struct Entry
    {
        public Graphic? graphic;
        public IScreenLayer? item;

        /// <summary>The texture it draws with; 0 for one that cannot share a batch.</summary>
        public uint texture;

        /// <summary>What it covers on the screen, in window pixels.</summary>
        public Rect bounds;

        public int index;
        public int layer;
    }

    public static readonly Rect Everywhere = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public static void Order(List<Entry> entries)
    {
        int n = entries.Count;
        if (n < 2) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < n; i++)
        {
            ref var e = ref span[i];
            int layer = 0;
            for (int j = 0; j < i; j++)
            {
                ref readonly var before = ref span[j];
                if (!Overlap(e.bounds, before.bounds)) continue;
                int l = before.layer + (e.texture != 0 && before.texture == e.texture ? 0 : 1);
                if (l > layer) layer = l;
            }
            e.layer = layer;
        }
        span.Sort(static (a, b) =>
        {
            if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
            if (a.texture != b.texture) return a.texture.CompareTo(b.texture);
            return a.index.CompareTo(b.index);
        });
    }

    private static bool Overlap(in Rect a, in Rect b)
        => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
