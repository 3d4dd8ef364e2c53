namespace Tavrin.Desktop.Tests;

public class MultisamplingTests
{
    [Theory]
    [InlineData(null, null, null, true, true)]            // a display with direct rendering
    [InlineData(null, null, null, null, true)]            // nothing known (no X11): as before
    [InlineData(null, null, null, false, false)]          // a virtual display: GL runs in software
    [InlineData(null, "1", null, true, false)]            // Mesa told to render in software
    [InlineData(null, "0", null, true, true)]
    [InlineData(null, null, "llvmpipe", true, false)]
    [InlineData(null, null, "iris", true, true)]
    [InlineData("1", null, null, false, true)]            // the setting wins both ways
    [InlineData("0", null, null, true, false)]
    [InlineData("off", "1", null, true, false)]
    public void Multisampling_is_left_out_where_gl_runs_in_software(string? setting, string? alwaysSoftware, string? gallium, bool? directRendering, bool wanted)
    {
        Assert.Equal(wanted, Multisampling.Wanted(setting, alwaysSoftware, gallium, directRendering));
    }

    [Theory]
    [InlineData("Mesa/X.org llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Software_renderers_are_told_by_name(string name, bool software)
    {
        Assert.Equal(software, Multisampling.IsSoftwareRenderer(name));
    }
}
