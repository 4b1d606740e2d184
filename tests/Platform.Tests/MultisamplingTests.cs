/*
 * Passes renderer strings as GL drivers report them to Multisampling.IsSoftware and compares the
 * verdict with the flag beside each.
 */
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Tests;

/// <summary>Which GL renderers draw on the CPU, where multisampling would cost the whole frame again and more.</summary>
public class MultisamplingTests
{
    /// <summary>
    /// The word LLVM alone decides nothing: the AMD and SVGA3D rows contain it and expect false. A
    /// software name wrapped in another driver's, as in the zink row, still counts.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("zink (llvmpipe (LLVM 15.0.6, 256 bits))", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("AMD Radeon RX 580 Series (polaris10, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("SVGA3D; build: RELEASE;  LLVM;", false)]
    [InlineData("virgl (NVIDIA GeForce GTX 1650)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards(string? renderer, bool software)
        => Assert.Equal(software, Multisampling.IsSoftware(renderer));
}
