/*
 * Checks that GlDriver.IsSoftwareRenderer tells CPU rasterisers from graphics hardware by the
 * renderer's name.
 */
using Bulwark.Desktop.Hosting;

namespace Bulwark.Desktop.Tests.Hosting;

public sealed class GlDriverTests
{
    /// <summary>
    /// The Radeon row names LLVM just as the llvmpipe row does, so matching on LLVM alone would
    /// break it.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Frames_are_shown_one_late_only_where_the_CPU_rasterises(string renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftwareRenderer(renderer));
}
