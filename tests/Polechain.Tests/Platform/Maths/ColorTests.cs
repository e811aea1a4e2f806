/*
 * Checks colour parsing from hex text, its round trip through ToHex, and linear blending.
 * Malformed text must fail in both the returning and the throwing parser.
 */
namespace Polechain.Tests.Platform.Maths;

public class ColorTests
{
    /// <summary>
    /// Six digits leave alpha at 255, while an eighth-digit form puts it last: 40 hex gives 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void ParsesHex(string text, int r, int g, int b, int a)
    {
        var c = Color.Parse(text);
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
        Assert.Equal(c, Color.Parse(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData(null)]
    public void RejectsMalformedHex(string? text)
    {
        Assert.False(Color.TryParse(text, out _));
        if (text != null) Assert.Throws<FormatException>(() => Color.Parse(text));
    }

    [Fact]
    public void LerpClampsT()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        // A t of -1 acts as 0.
        Assert.Equal(Color.Clear, Color.Lerp(Color.Clear, Color.White, -1f));
    }
}
