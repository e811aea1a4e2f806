/*
 * Checks how the multisampling level is chosen: an explicit request wins, otherwise it is 4, or 0
 * where the environment or a missing render node points to software drawing. Recognising a
 * software renderer by its name is checked separately.
 */
namespace Polechain.Tests.Desktop;

public class QualityTests
{
    [Theory]
    [InlineData(null, null, null, true, 4)]             // a GPU: 4x multisampling
    [InlineData(null, null, null, false, 0)]            // no render node: a software rasteriser will draw
    [InlineData(null, "1", null, true, 0)]
    [InlineData(null, "0", null, true, 4)]
    [InlineData(null, null, "llvmpipe", true, 0)]
    [InlineData(null, null, "iris", true, 4)]
    [InlineData(4, "1", null, false, 4)]                // --msaa decides
    [InlineData(0, null, null, true, 0)]
    public void MultisamplingIsLeftOutWhereSoftwareDraws(int? asked, string? alwaysSoftware, string? gallium, bool gpuNode, int expected)
    {
        // Any other variable reads as unset.
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        };
        // The environment and the device list are passed in, so the result does not depend on the
        // machine running the test.
        var q = Quality.Choose(asked, Env, gpuNode ? ["/dev/dri/renderD128"] : []);
        Assert.Equal(expected, q.Msaa);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void SoftwareRenderersAreKnownByName(string renderer, bool software)
        => Assert.Equal(software, Quality.IsSoftwareRenderer(renderer));
}
