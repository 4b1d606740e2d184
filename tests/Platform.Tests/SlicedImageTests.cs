using System.Numerics;

namespace SafetyQuest.Platform.Tests;

/// <summary>A sliced panel's middle, squeezed on screen, is read from a band of its picture no wider than drawn.</summary>
public class SlicedImageTests
{
    [Theory]
    // source middle from, to; pixels drawn; band read
    [InlineData(64f, 192f, 300f, 64f, 192f)]   // stretched: the whole middle
    [InlineData(64f, 192f, 128f, 64f, 192f)]   // drawn at its own size
    [InlineData(64f, 192f, 1.3f, 127.35f, 128.65f)] // the fire house's progress pill at 1280x720
    [InlineData(64f, 192f, 0f, 127.5f, 128.5f)]  // nothing drawn: one texel, never an empty read
    public void A_squeezed_middle_reads_a_narrow_band_from_its_centre(float from, float to, float drawn, float bandFrom, float bandTo)
    {
        var band = UiDraw.MiddleBand(from, to, drawn);
        Assert.Equal(bandFrom, band.X, 3);
        Assert.Equal(bandTo, band.Y, 3);
    }
}
