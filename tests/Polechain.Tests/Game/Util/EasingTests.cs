/*
 * Checks the easing code in its two call forms: one curve chosen by bare name with a numeric
 * modifier, and a chain of curve texts whose curves are applied left to right. A text holds pieces
 * of the shape name, bar, modifier, separated by commas, and a NaN modifier stands for the curve's
 * default. Parsed texts are kept in the static Easing.cache, which the chained form fills and the
 * cache tests read directly. Parsing also depends on the current culture, so the culture test
 * swaps it and puts it back.
 */
using System.Globalization;
using Polechain.Game.Util;

namespace Polechain.Tests.Game.Util;

public class EasingTests
{
    /// <summary>
    /// A NaN modifier selects the default: exponent 2 for In, Out and InOut, so In gives 0.5^2 =
    /// 0.25, and 3 gives 0.125. InOut eases each half by itself: 0.25 with 3 is 0.5 * (2 * 0.25)^3
    /// = 0.0625. The Sin rows fit u + mod * sin(2πu) with default 0.15: 0.25 + 0.15 = 0.4. SinIn,
    /// SinOut and Linear ignore the modifier.
    /// </summary>
    [Theory]
    [InlineData("In", 0.5f, float.NaN, 0.25f)]
    [InlineData("In", 0.5f, 3f, 0.125f)]
    [InlineData("In", 2f, float.NaN, 4f)]          // not clamped
    [InlineData("Out", 0.5f, float.NaN, 0.75f)]
    [InlineData("Out", 0.5f, 3f, 0.875f)]
    [InlineData("InOut", 0.25f, float.NaN, 0.125f)]
    [InlineData("InOut", 0.75f, float.NaN, 0.875f)]
    [InlineData("InOut", 0.5f, float.NaN, 0.5f)]
    [InlineData("InOut", 0.5f, 3f, 0.5f)]
    [InlineData("InOut", 0.5f, 0.5f, 0.5f)]
    [InlineData("InOut", 0.25f, 3f, 0.0625f)]
    [InlineData("Sin", 0.25f, float.NaN, 0.4f)]
    [InlineData("Sin", 0.25f, 0.5f, 0.75f)]
    [InlineData("Sin", 0f, 5f, 0f)]
    [InlineData("Sin", 1f, float.NaN, 1f)]
    [InlineData("Sin", 1f, 5f, 1f)]
    [InlineData("SinIn", 0.5f, float.NaN, 0.29289f)]
    [InlineData("SinIn", 0.5f, 7f, 0.29289f)]
    [InlineData("SinOut", 0.5f, float.NaN, 0.70711f)]
    [InlineData("SinOut", 0.5f, -3f, 0.70711f)]
    [InlineData("Linear", 0.3f, 9f, 0.3f)]
    // Unknown names, other letter case and curve texts given as names are the identity.
    [InlineData("in", 0.3f, 3f, 0.3f)]
    [InlineData(",In|", 0.3f, float.NaN, 0.3f)]
    [InlineData("Bounce", 0.3f, float.NaN, 0.3f)]
    [InlineData("", 0.3f, float.NaN, 0.3f)]
    public void SingleCurve(string curve, float u, float mod, float expected)
        => Assert.Equal(expected, Easing.Ease(u, curve, mod), 5);

    /// <summary>
    /// A negative base with a fractional exponent has no real power, and the NaN reaches the caller
    /// because u is neither clamped nor made positive first.
    /// </summary>
    [Fact]
    public void FractionalPowerOfNegativeIsNaN()
        => Assert.True(float.IsNaN(Easing.Ease(-0.5f, "In", 2.5f)));

    /// <summary>
    /// The leading comma and trailing bar let the constants be joined and a modifier appended with
    /// plain string addition: In + "3" + Out reads ",In|3,Out|".
    /// </summary>
    [Fact]
    public void BuildingBlocks()
        => Assert.Equal(
            new[] { ",Linear|", ",In|", ",Out|", ",InOut|", ",Sin|", ",SinIn|", ",SinOut|" },
            new[] { Easing.Linear, Easing.In, Easing.Out, Easing.InOut, Easing.Sin, Easing.SinIn, Easing.SinOut });

    /// <summary>
    /// Each row is u, the expected result and the texts. A modifier that does not parse falls back
    /// to the default, fields after a second bar are ignored, and empty pieces change nothing.
    /// Exponent -1 is valid and gives 0.5^-1 = 2. Linear drops its 5, so Sin still receives 0.25
    /// and returns 0.4.
    /// </summary>
    public static TheoryData<float, float, string[]> Chains => new()
    {
        { 0.5f, 0.125f, new[] { Easing.In + "3" } },
        // In then Out, both squared: 0.5 -> 0.25 -> 1 - 0.75^2.
        { 0.5f, 0.4375f, new[] { Easing.In + "2" + Easing.Out + "2" } },
        // Two texts: u^3, then Out with its default exponent: 1 - 0.875^2.
        { 0.5f, 0.234375f, new[] { Easing.In + "3", Easing.Out } },
        { 0.5f, 0.25f, new[] { Easing.In + "abc" } },
        { 0.5f, 0.25f, new[] { Easing.In } },
        { 0.5f, 0.25f, new[] { "In" } },
        { 0.5f, 0.125f, new[] { Easing.In + "3|7|x" } },
        { 0.5f, 0.125f, new[] { "In|3" } },
        { 0.5f, 0.125f, new[] { ",,In|3,," } },
        { 0.5f, 0.125f, new[] { Easing.In + " +3e0 " } },
        { 0.5f, 2f, new[] { Easing.In + "-1" } },
        { 0.25f, 0.4f, new[] { Easing.Linear + "5" + Easing.Sin } },
        // Names are verbatim: white space or other case make them unknown.
        { 0.5f, 0.5f, new[] { ", In|3" } },
        { 0.5f, 0.5f, new[] { ",in|3" } },
        { 0.5f, 0.5f, new[] { "" } },
        { 0.5f, 0.5f, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void ChainedCurves(float u, float expected, string[] texts)
        => Assert.Equal(expected, Easing.Ease(u, texts), 5);

    [Fact]
    public void EachTextIsParsedOnceAndKeptByExactText()
    {
        // The cache is static and other tests fill it, so it is emptied here to make the entry
        // counts below exact.
        Easing.cache = null;
        Easing.Ease(0.5f, "In", 3f);
        Assert.Null(Easing.cache); // the single form never touches the cache

        string text = Easing.InOut + "2" + Easing.Sin + "0.1";
        Easing.Ease(0.3f, text);
        Assert.NotNull(Easing.cache);
        EasingCachedCurve first = Easing.cache![text];
        Assert.Equal(new[] { "InOut", "Sin" }, first.curves);
        Assert.Equal(new[] { 2f, 0.1f }, first.mods);

        // A different u with the same text must find the same entry object, since u plays no part
        // in the key.
        Easing.Ease(0.7f, text);
        Assert.Same(first, Easing.cache[text]);
        Assert.Single(Easing.cache);

        // The same curve with and without the leading comma: two entries, one effect.
        float a = Easing.Ease(0.5f, ",In|3");
        float b = Easing.Ease(0.5f, "In|3");
        Assert.Equal(a, b);
        // The three keys are the InOut and Sin chain, ",In|3" and "In|3".
        Assert.Equal(3, Easing.cache.Count);

        // An unreadable modifier is stored as NaN, the same mark that selects the default when the
        // curve is applied.
        Easing.Ease(0.5f, Easing.Out + "x");
        Assert.True(float.IsNaN(Easing.cache[Easing.Out + "x"].mods[0]));
    }

    [Fact]
    public void ModifiersFollowTheCurrentNumberFormat()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is needed before its separators can be
        // changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = "_";
        culture.NumberFormat.NumberGroupSeparator = "'";
        try
        {
            CultureInfo.CurrentCulture = culture;
            Assert.Equal(MathF.Pow(0.5f, 2.5f), Easing.Ease(0.5f, Easing.In + "2_5"), 6);
            // Read with these separators the modifier is 1000.5. The cache key is the text without
            // the culture, so this text must not have been parsed earlier under another culture,
            // or the old entry would be returned.
            Easing.Ease(0.5f, Easing.Sin + "1'000_5");
            Assert.Equal(1000.5f, Easing.cache![Easing.Sin + "1'000_5"].mods[0]);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests on this thread would parse
            // numbers with these separators.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The null comes second, so a valid first text does not excuse it. Assert.Throws wants the
    /// exact type, and a derived ArgumentNullException would fail here.
    /// </summary>
    [Fact]
    public void NullTextIsRefused()
        => Assert.Throws<ArgumentException>(() => Easing.Ease(0.5f, new[] { Easing.In, null! }));
}
