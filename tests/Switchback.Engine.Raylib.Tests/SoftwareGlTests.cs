/*
 * Pins how OpenGL renderer strings are sorted by Gl.IsSoftware: names of CPU rasterisers count as
 * software, while hardware names, an empty string and null do not, even when a GPU's string
 * mentions LLVM.
 */
namespace Switchback.Engine.Raylib.Tests;

public class SoftwareGlTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Renderers_that_draw_on_the_CPU_are_told_from_GPUs(string? renderer, bool software) =>
        Assert.Equal(software, Gl.IsSoftware(renderer));
}
