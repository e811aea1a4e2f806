/*
 * Checks that LevelCode.Encode and Decode undo each other and that Decode refuses damaged codes.
 * RandomPlan supplies plans from fixed seeds, so a failure repeats on the next run. The damage
 * tests strip the dashes with Compact, so that an index counts symbols only, alter the text, and
 * mostly put the dashes back with Grouped before decoding. The last symbol of a code is a check, a
 * remainder modulo 37, which one test works out for itself.
 */
using Polechain.Game.Endless;
using Polechain.Sim.Codes;

namespace Polechain.Tests.Sim;

/// <summary>Level codes: a plan there and back exactly, and every slip of a typing hand refused.</summary>
public class LevelCodeTests
{
    private static readonly string[] Themes = ["Day", "Sunset", "Volcano", "Glacier"];

    private static LevelPlan RandomPlan(Random r)
    {
        var kinds = Enum.GetValues<StretchKind>();
        // The upper bound is exclusive, so a plan has 0 to 29 stretches and the empty plan is
        // covered too.
        var stretches = new Stretch[r.Next(0, 30)];
        for (int i = 0; i < stretches.Length; i++)
        {
            // Plans hold hundredths; now and then a number the files never write, which must survive too.
            double N(double scale) => r.Next(8) switch
            {
                0 => 0,
                1 => r.NextDouble() * scale,
                2 => -0.001,
                _ => Math.Round((r.NextDouble() * 2 - 1) * scale * 100) / 100,
            };
            // With scale 4, a draw of 0.9 in the rounded case gives 0.8 * 4 = 3.2. The -0.001
            // would vanish if the code kept hundredths only. Reordering these draws changes every
            // plan a seed produces.
            stretches[i] = new Stretch(kinds[r.Next(kinds.Length)], N(4), N(20), N(5), N(1), r.Next(3) == 0 ? 0 : r.Next(1, 40), r.Next(2) == 0);
        }
        // A third of the comments are empty; the others have 1 to 59 printable ASCII characters,
        // from the space up to '}', since the bound '~' is exclusive.
        string comment = r.Next(3) == 0 ? "" : new string(Enumerable.Range(0, r.Next(1, 60)).Select(_ => (char)r.Next(' ', '~')).ToArray());
        return new LevelPlan(comment, r.Next(0, 200), Themes[r.Next(Themes.Length)], stretches);
    }

    private static string Compact(string code) => code.Replace("-", "");

    /// <summary>
    /// Groups of five, with the check symbol alone at the end: ABCDEFG becomes ABCDE-F-G. Needs at
    /// least one symbol.
    /// </summary>
    private static string Grouped(string compact)
    {
        var parts = new List<string>();
        for (int i = 0; i < compact.Length - 1; i += 5) parts.Add(compact.Substring(i, Math.Min(5, compact.Length - 1 - i)));
        return string.Join("-", parts) + "-" + compact[^1];
    }

    [Fact]
    public void ThousandsOfPlansComeBackExactly()
    {
        var r = new Random(7);
        for (int n = 0; n < 3000; n++)
        {
            var plan = RandomPlan(r);
            string code = LevelCode.Encode(plan);
            var back = LevelCode.Decode(code);
            // The stretches are emptied on both sides and compared separately below, element by
            // element, because a record's generated equality would compare an array by reference.
            Assert.Equal(plan with { Stretches = [] }, back with { Stretches = [] });
            Assert.Equal(plan.Stretches, back.Stretches);
            // Encoding the decoded plan must give the same text, so the round trip loses nothing
            // that the code depends on.
            Assert.Equal(code, LevelCode.Encode(back));
            // Read aloud or typed by hand: case, spaces and look-alikes do not matter.
            Assert.Equal(plan.Stretches, LevelCode.Decode(code.ToLowerInvariant().Replace('0', 'o').Replace('1', 'l').Replace("-", " ")).Stretches);
        }
    }

    [Fact]
    public void EveryChangedSymbolEverySwapAndEveryCutIsRefused()
    {
        var r = new Random(11);
        const string symbols = "0123456789ABCDEFGHJKMNPQRSTVWXYZ*~$=U";
        for (int n = 0; n < 8; n++)
        {
            string compact = Compact(LevelCode.Encode(RandomPlan(r)));
            // The last position, the check symbol itself, is altered too. Since 37 is prime and
            // larger than the 32 data values, changing one symbol or swapping two unequal
            // neighbours always shifts the remainder.
            for (int i = 0; i < compact.Length; i++)
            {
                foreach (char c in symbols)
                {
                    if (c == compact[i]) continue;
                    var changed = compact.ToCharArray();
                    changed[i] = c;
                    Assert.Throws<LevelCodeException>(() => LevelCode.Decode(Grouped(new string(changed))));
                }
                // Swapping two equal symbols changes nothing and would rightly still decode.
                if (i + 1 < compact.Length && compact[i] != compact[i + 1])
                {
                    var swapped = compact.ToCharArray();
                    (swapped[i], swapped[i + 1]) = (swapped[i + 1], swapped[i]);
                    Assert.Throws<LevelCodeException>(() => LevelCode.Decode(Grouped(new string(swapped))));
                }
            }
            // A remainder modulo 37 could match by chance in about one cut of 37, so refusing them
            // all cannot rest on the check alone. The cut never takes the whole code.
            for (int cut = 1; cut < compact.Length; cut++)
            {
                string tail = compact[..^cut], head = compact[cut..];
                Assert.True(Refused(tail), $"cut {cut} from the end of {compact} still read");
                Assert.True(Refused(head), $"cut {cut} from the front of {compact} still read");
            }
        }
    }

    private static bool Refused(string code)
    {
        // Only LevelCodeException counts as a refusal; another exception escapes and fails the
        // test.
        try { LevelCode.Decode(code); return false; }
        catch (LevelCodeException) { return true; }
    }

    [Theory]
    [InlineData("", "too short")]
    [InlineData("7Z", "too short")]
    [InlineData("ABCDE-FGHJK-!", "cannot end")]
    [InlineData("AB#DE-FGHJK-0", "is not a symbol")]
    public void AMistypedCodeIsRefusedWithItsReason(string code, string reason)
        => Assert.Contains(reason, Assert.Throws<LevelCodeException>(() => LevelCode.Decode(code)).Message);

    [Fact]
    public void ACodeOfAnotherFormatSaysWhichItIs()
    {
        // A plan's code with its version byte raised, and its check made right again.
        string compact = Compact(LevelCode.Encode(new LevelPlan("", 10, "Day", [new Stretch(StretchKind.Wall, X: 1.5)])));
        const string digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        var d = compact[..^1].ToCharArray();
        // Version 1 is 00000001, whose top five bits are 0. Raising them to 00001 gives 00001001,
        // which is 9.
        d[0] = digits[digits.IndexOf(d[0]) + 1];   // the first five bits: version 1 becomes 9
        int check = 0;
        // Reads the symbols as one base 32 number, taking the remainder at each step so the int
        // cannot overflow: values 1 then 2 give 1 * 32 + 2 = 34. The result, 0 to 36, picks one of
        // 37 check symbols.
        foreach (char c in d) check = (check * 32 + digits.IndexOf(c)) % 37;
        var e = Assert.Throws<LevelCodeException>(() => LevelCode.Decode(new string(d) + "0123456789ABCDEFGHJKMNPQRSTVWXYZ*~$=U"[check]));
        Assert.Contains("format 9", e.Message);
    }

    [Fact]
    public void AGeneratedLevelsCodeIsShort()
    {
        var plan = LevelGenerator.Generate(5);
        string code = LevelCode.Encode(plan);
        Assert.Equal(plan.Summary, LevelCode.Decode(code).Summary);
        // Shorter than the plan written out, comment and all.
        int text = plan.Summary.Length + plan.Comment.Length + plan.Theme.Length;
        // The code's length includes its dashes.
        Assert.True(code.Length < text, $"{code.Length} symbols for {text} characters of plan: {code}");
    }
}
