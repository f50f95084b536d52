/*
 * Checks how EdgeSmoothing.Choose picks between multisampling and the edge filter from a
 * command-line option, an environment variable and the renderer's name. The theory covers the
 * accepted values and their precedence; the other test covers a variable value that is not
 * understood, which leaves the choice to the renderer and yields a note.
 */
using Pegwheel.Desktop.Rendering;

namespace Pegwheel.Tests.Desktop;

public class EdgeSmoothingTests
{
    /// <summary>
    /// Both names contain "LLVM 15.0.6", yet only this one must count as software, so a match on
    /// "LLVM" alone would send the hardware below to the filter.
    /// </summary>
    const string Llvmpipe = "llvmpipe (LLVM 15.0.6, 256 bits)";
    const string Hardware = "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)";

    [Theory]
    // Left to itself: multisampling on graphics hardware, the filter on a software rasteriser.
    [InlineData(null, null, Llvmpipe, EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, "softpipe", EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, "Software Rasterizer", EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, "GDI Generic", EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, "Microsoft Basic Render Driver", EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, "Google SwiftShader", EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, null, Hardware, EdgeSmoothingKind.Multisample)]
    [InlineData(null, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", EdgeSmoothingKind.Multisample)]
    [InlineData(null, null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", EdgeSmoothingKind.Multisample)]
    // A renderer that gives no name keeps the picture it always had.
    [InlineData(null, null, null, EdgeSmoothingKind.Multisample)]
    [InlineData(null, null, "", EdgeSmoothingKind.Multisample)]
    // The option wins over the variable, the variable over the renderer.
    [InlineData("on", null, Llvmpipe, EdgeSmoothingKind.Multisample)]
    [InlineData("off", null, Hardware, EdgeSmoothingKind.EdgeFilter)]
    [InlineData("auto", "on", Llvmpipe, EdgeSmoothingKind.EdgeFilter)]
    [InlineData("off", "on", Hardware, EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, "on", Llvmpipe, EdgeSmoothingKind.Multisample)]
    [InlineData(null, " OFF ", Hardware, EdgeSmoothingKind.EdgeFilter)]
    [InlineData(null, "auto", Hardware, EdgeSmoothingKind.Multisample)]
    [InlineData(null, "", Llvmpipe, EdgeSmoothingKind.EdgeFilter)]
    public void Choose_OptionVariableAndRenderer_GiveTheSmoothing(string? option, string? variable, string? renderer, EdgeSmoothingKind expected)
    {
        // An option of "auto" still overrides the variable: with "auto", "on" and llvmpipe the
        // renderer decides, giving the filter. The variable is read without regard to case or
        // surrounding spaces, as " OFF " shows.
        Assert.Equal(expected, EdgeSmoothing.Choose(option, variable, renderer, out var ignored));
        Assert.Null(ignored);
    }

    [Fact]
    public void Choose_VariableOfAnotherValue_IsIgnoredWithANote()
    {
        // Were "4x" taken as "on", llvmpipe would get multisampling here.
        Assert.Equal(EdgeSmoothingKind.EdgeFilter, EdgeSmoothing.Choose(null, "4x", Llvmpipe, out var ignored));
        Assert.Contains("PEGWHEEL_MSAA='4x'", ignored);
        Assert.Equal(EdgeSmoothingKind.Multisample, EdgeSmoothing.Choose(null, "yes", Hardware, out _));
    }
}
