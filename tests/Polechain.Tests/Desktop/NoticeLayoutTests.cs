/*
 * Checks that notice text and quoted names stay bounded however long the input is. The tests wrap
 * text through one helper, which hands the wrapper a fake font and returns the lines together with
 * the number of characters it asked to measure, so both the result and the work can be limited.
 */
using Polechain.Platform.Content;

namespace Polechain.Tests.Desktop;

/// <summary>The lines a notice is drawn in, with a font of ten units a character in a box 400 wide.</summary>
public class NoticeLayoutTests
{
    private const float Width = 400;

    private static (List<string> Lines, long Measured) Wrap(string text)
    {
        long measured = 0;
        var lines = new List<string>();
        // At ten units a character a 400 wide line holds 40 characters; the callback adds up every
        // length it is asked about.
        NoticeLayout.Wrap(text, s => { measured += s.Length; return s.Length * 10f; }, Width, lines);
        return (lines, measured);
    }

    [Fact]
    public void AShortMessageBreaksBetweenWords()
    {
        var (lines, _) = Wrap("scenes/Level_01.json: object 'Level/Crowd/Hero', field 'Actor.speed': 41 is outside the range 0 to 40");
        // The second line is exactly 40 characters, so a line as wide as the box still fits.
        Assert.Equal(["scenes/Level_01.json: object", "'Level/Crowd/Hero', field 'Actor.speed':", "41 is outside the range 0 to 40"], lines);
    }

    [Theory]
    [InlineData(100_000, ' ')]
    [InlineData(1_000_000, ' ')]
    [InlineData(1_000_000, 'x')]   // one word, wider than any window
    public void AMessageOfAnyLengthIsLaidOutInAFewBoundedLines(int length, char filler)
    {
        string text = "scenes/Level_01.json: object '" + string.Create(length, filler, (span, f) =>
        {
            // With a space as filler each seventh character is a space, giving words of six
            // letters.
            for (int i = 0; i < span.Length; i++) span[i] = f == ' ' && i % 7 != 6 ? 'a' : f;
        }) + "': a name cannot contain '/'";

        var (lines, measured) = Wrap(text);

        Assert.InRange(lines.Count, 1, NoticeLayout.MaxLines);
        Assert.All(lines, l => Assert.True(l.Length * 10 <= Width, $"a line of {l.Length} characters"));
        Assert.EndsWith(" …", lines[^1]);
        // For the million character cases this rules out measuring the whole text even once.
        Assert.True(measured < 100_000, $"{measured} characters measured");
    }

    [Fact]
    public void AContentErrorQuotesABoundedEscapedPrefixOfTheName()
    {
        var name = new string('n', 100_000) + "\u001b[2J";
        var e = new ContentException("scenes/Level_01.json", "Level/" + name, "name", $"a name cannot contain '/' ('{Quote.Short(name)}'): it separates names in paths");
        Assert.True(e.Message.Length < 400, $"{e.Message.Length} characters");
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.Equal(name.Length + 6, e.ObjectPath.Length);   // the exception keeps the whole path for code that asks
        // The limit counts escaped characters: a, the six of the escape and [2J make ten, and the
        // ellipsis comes on top.
        Assert.Equal("a\\u001B[2J…", Quote.Short("a\u001b[2J" + name, 10));
    }
}
