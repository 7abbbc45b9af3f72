/*
 * Checks the automatic quality level in two steps: first the name test `GlInfo.IsSoftware` on
 * fixed renderer strings, then the shared window, whose level, sample state and log must agree
 * with what that test says of its real renderer. The second test therefore relies on the first for
 * its expected value.
 */
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>The automatic quality level: no antialiasing where the GL rasterises on the CPU.</summary>
[Collection("Window")]
public class RenderQualityTests(SharedWindow shared)
{
    /// <summary>
    /// "LLVM" alone must not count as software: the AMD and SVGA3D names contain it and expect
    /// false, while llvmpipe expects true. A null name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("AMD Radeon RX 6700 XT (navi22, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", false)]
    [InlineData("SVGA3D; build: RELEASE; LLVM;", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M2", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_graphics_cards_by_their_name(string? renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    [SkippableFact]
    public void The_window_chooses_its_level_from_the_renderer_and_logs_the_choice_once()
    {
        Display.Require();
        var (renderer, level, samples, multisampling) = shared.Run(w => (w.GlRenderer, w.QualityLevel, GlInfo.Samples(), GlInfo.MultisampleEnabled()));

        // Checked first because a null name passes as a graphics card, so a failed read would go
        // on to expect level 1.
        Assert.False(string.IsNullOrEmpty(renderer), "the GL renderer could not be read");
        var software = GlInfo.IsSoftware(renderer);
        Assert.Equal(software ? 0 : 1, level);
        // Level 0 draws without antialiasing: the window has no samples, or they are switched off.
        if (level == 0) Assert.True(samples == 0 || !multisampling, $"{samples} samples per pixel, multisampling on");
        else Assert.True(samples > 0 && multisampling, $"{samples} samples per pixel, multisampling {(multisampling ? "on" : "off")}");

        var choices = shared.Log.Recent.Where(m => m.Text.StartsWith("GL renderer", StringComparison.Ordinal)).ToList();
        // Fails on no message as well as on two, so the choice must still be among the log's
        // recent entries when this runs.
        var choice = Assert.Single(choices);
        Assert.Contains(renderer!, choice.Text);
        Assert.Contains($"quality level {level} chosen", choice.Text);
    }
}
