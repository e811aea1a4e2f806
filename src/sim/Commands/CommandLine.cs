/*
 * Turns the program's arguments into one options object, or throws an exception whose message is
 * meant for the user. A single pass over the words fills the options, with two helpers fetching
 * and range-checking the values that follow an option. Once the pass is done, a series of checks
 * refuses combinations that make no sense together, so the order in which options are typed does
 * not matter to them. A first word without a dash is a command instead, and the words after it are
 * kept unread for that command. Nothing is opened or run here: paths, codes and level numbers are
 * checked for form only.
 */
using System.Globalization;
using Polechain.Platform.Content;

namespace Polechain.Sim.Commands;

/// <summary>Parses the command line; errors name the option and what was wrong with it.</summary>
public static class CommandLine
{
    /// <summary>
    /// The limits and defaults in this text are typed by hand, not taken from the constants below
    /// or from the parser. Whoever changes a limit, a default or an option there must change its
    /// line here as well.
    /// </summary>
    public const string Usage =
        """
        Usage: polechain [options]
               polechain new-asset "<menu name>" [FOLDER]   (e.g. "Game Settings"; FOLDER defaults to the current one)
               polechain build-levels [CONTENT]   (lays out CONTENT/plans/*.plan.json as the levels of CONTENT/scenes)
               polechain level-code PLAN...   (prints each plan file's code, for --play-code)

        Options:
          --level N          start at build index N instead of the boot scene (with --verify-levels: check level N alone)
          --autoplay         play unattended: steer toward idle figures and away from hazards, press result buttons
          --frames N         quit after N frames (1 to 10000000)
          --screenshot PATH  save a PNG of the last frame to PATH (with --frames N; else when the window is closed)
          --screenshot-every K  with --screenshot PATH: also save every K-th frame, numbered (PATH-00060.png), 1 to 10000000
          --window WxH       window size in pixels (default: portrait, fitted to the screen)
          --fullscreen       start in full screen (F11 or Alt+Enter toggles it while playing)
          --settings         start paused, on the settings screen
          --title            show the title screen even where it is skipped (--frames runs)
          --data-dir DIR     keep preferences, analytics and the log in DIR
          --content DIR      play the levels of the content folder DIR (edit them there while playing)
          --seed N           seed of the game's random numbers, 0 to 18446744073709551615 (default: the clock; with --frames N always 1)
          --record FILE      write the play's input, frame by frame, to FILE (a replay)
          --replay FILE      play a replay again: its seed, level and input, frame by frame
          --headless         run without a window (with --replay FILE, or --frames N)
                             (--headless and --autoplay use a throw-away data folder unless --data-dir is given)
          --verify-levels    load every scene of the list, play each level with the pilot, three naive strategies
                             and simulated players, print a table (--level N: that level only)
          --players N        with --verify-levels: simulated players a level, 1 to 10000 (default 50)
          --threads N        with --verify-levels: worker threads, 1 to 256 (default: one a processor; the table is the same)
          --plot PATH        with --verify-levels: write the players' win rate by level as a PNG
          --blind-seeds N    with --verify-levels or --generate: seeds each blind family plays a level with, 0 to 10000 (default 50; 0: none)
          --skill-table [N]  with --verify-levels: also play N times (1 to 10000, default 20) at each of the skills 0.1 to 1.0
          --endless [SEED]   play endless mode: generated levels, each proven before it is shown, harder level by level (not with --record)
          --daily [DATE]     the daily screen: the day's run (DATE YYYY-MM-DD, default today in UTC), the same levels
                             for everyone that day; the first run on the day counts, later ones are practice
          --generate N       write N generated, proven levels (1 to 1000) with their scene list to --out DIR (a content folder)
          --difficulty D     with --generate: the share of simulated players who should win, 0.05 to 1 (default: rising level by level)
          --out DIR          with --generate: the folder to write (new or empty)
          --demo             show the built-in demo scene
          --edit [N|FILE]    edit level N (its plan in the content's plans) or a plan file, measured as you build it
          --play-code CODE   play a level shared as a code (it is proven again first; progress is not saved)
          --debug-colliders  outline every collider's world box (F3 toggles it while playing)
          --msaa N           anti-aliasing: 0 (off) or 4 samples; by default 4, or off where a software rasteriser draws
          --frame-times      run unthrottled and print the frames' median and 95th-percentile times at the end
          --paced            with --frame-times: keep the game's frame rate and time each frame from its start to its presentation
          --bench-proof M    run a proof's work in the background, on for a second and off for the next: M = lowered (as endless
                             mode proves: below the game's priority, half the cores, waiting while a frame draws) or unlowered
          --bench-figures N  draw N running figures (1 to 10000) and print frame times
          --no-instancing    with --bench-figures: draw every part on its own
          --poles            with --bench-figures: each figure carries its pole over its head, as a running crowd's do
          --floor            draw only the figures, the level's shapes, the water and the sky (no shadows, effects or UI): the cheapest frame, for benches
          --bench-floor      with --frame-times: draw in full and as --floor in turns of 20 frames, and time the two apart
          --version          print the game's version
          --help             show this text

        Each option is given once; --level N is 0 to 99999 (the scene list says which levels there are).
        """;

    /// <summary>At most this many frames (about 46 hours at 60 a second).</summary>
    public const int MaxFrames = 10_000_000;
    /// <summary>The highest build index `--level` takes; a scene list says which exist.</summary>
    public const int MaxLevel = 99_999;
    /// <summary>At most this many simulated players a level.</summary>
    public const int MaxPlayers = 10_000;
    /// <summary>At most this many worker threads.</summary>
    public const int MaxThreads = 256;
    /// <summary>At most this many levels from one `--generate`.</summary>
    public const int MaxGenerate = 1_000;
    /// <summary>At most this many figures for `--bench-figures`.</summary>
    public const int MaxBenchFigures = 10_000;

    /// <summary>
    /// Stops at the first thing wrong, so the user sees one message at a time. Words are read left
    /// to right, and the index moves past an option's value as it is taken, so a value is never
    /// looked at as an option itself.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Holds the dashed words met so far, with -h and -? stored as --help, so "-h --help"
        // counts as a repeat. Values taken by an option do not pass through here.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // This comes before the repeat check and the switch, so a command gets its words
            // untouched: in "build-levels --help" the second word goes to the command and does not
            // set Help.
            if (o.Command != null) { o.CommandArgs.Add(a); continue; }
            // A second value for the same option is a slip whichever one was meant: neither is guessed.
            if (a.StartsWith('-') && !given.Add(a is "-h" or "-?" ? "--help" : a))
                throw new CommandLineException($"{a} is given twice; give it once.");
            switch (a)
            {
                // Only sets a flag; the rest of the line is still parsed and checked, so "--help
                // --level" fails for want of a level number.
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--settings": o.OpenSettings = true; break;
                case "--title": o.Title = true; break;
                case "--no-instancing": o.NoInstancing = true; break;
                case "--poles": o.Poles = true; break;
                case "--floor": o.Floor = true; break;
                case "--bench-floor": o.BenchFloor = true; break;
                case "--demo": o.Demo = true; break;
                case "--debug-colliders": o.DebugColliders = true; break;
                case "--headless": o.Headless = true; break;
                case "--verify-levels": o.VerifyLevels = true; break;
                case "--frame-times": o.FrameTimes = true; break;
                case "--edit":
                    // The file or level number is optional. Only a double dash marks the next word
                    // as another option, so a name with a single dash is taken as the file. The
                    // word is kept as text here, whether it is a number or a path.
                    o.Edit = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "new.plan.json";
                    break;
                case "--paced": o.Paced = true; break;
                case "--bench-proof":
                    o.BenchProof = Value(args, ref i);
                    if (o.BenchProof is not ("lowered" or "unlowered")) throw new CommandLineException($"--bench-proof takes lowered or unlowered, not '{o.BenchProof}'.");
                    break;
                case "--endless":
                    o.Endless = true;
                    // A seed is optional, so the next word is taken unless it looks like an
                    // option. A dash followed by a digit is taken too: "--endless -5" then fails
                    // below with a message about seeds, where it would otherwise be reported as an
                    // unknown option.
                    if (i + 1 < args.Count && (!args[i + 1].StartsWith('-') || args[i + 1].Length > 1 && char.IsDigit(args[i + 1][1])))
                    {
                        string v = args[++i];
                        // NumberStyles.None admits digits alone: no sign, space or separator. A
                        // number too large for 64 bits fails the same way.
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong endlessSeed))
                            throw new CommandLineException($"--endless takes a seed, a whole number from 0 to {ulong.MaxValue}, or nothing; not '{Quote.Short(v)}'.");
                        // Goes into the same field that --seed fills.
                        o.Seed = endlessSeed;
                    }
                    break;
                case "--daily":
                    o.Daily = true;
                    // A date, if the next word is one; something date-like that is not a real day is an error.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        // The next word is already known not to start with a dash, so it must be a
                        // date; any other word is an error, not left for the next turn of the
                        // loop. With no such word DailyDate is not set here.
                        if (!Polechain.Game.Endless.DailySeed.TryParse(args[i + 1], out var day))
                            throw new CommandLineException($"--daily '{Quote.Short(args[i + 1])}': the date should read YYYY-MM-DD, a real day (e.g. 2027-01-04).");
                        o.DailyDate = day;
                        i++;
                    }
                    break;
                // The option's name was copied into a before Value moves the index onto the
                // number, so Int can still name the option in its message. The other whole-number
                // options work the same way.
                case "--generate": o.Generate = Int(a, Value(args, ref i), 1, MaxGenerate); break;
                case "--out": o.OutDir = Value(args, ref i); break;
                case "--difficulty":
                {
                    string v = Value(args, ref i);
                    // Written so that NaN, which compares false with everything, is refused too.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double d) || !(d >= 0.05 && d <= 1))
                        throw new CommandLineException($"--difficulty needs the share of players who should win, 0.05 to 1 (such as 0.6), not '{Quote.Short(v)}'.");
                    o.Difficulty = d;
                    break;
                }
                case "--msaa":
                {
                    string v = Value(args, ref i);
                    // Compares the text, not a number, so "04" and "4.0" are refused along with 2
                    // or 8.
                    if (v is not ("0" or "4")) throw new CommandLineException($"--msaa needs 0 (off) or 4 (samples per pixel), not '{Quote.Short(v)}'.");
                    o.Msaa = v == "0" ? 0 : 4;
                    break;
                }
                case "--record": o.RecordPath = Value(args, ref i); break;
                // The code is only stored here; PlayCodes decodes and proves it. A code made by
                // LevelCode begins with 0 or G, from the top five bits of its first byte (1, or
                // 0x81 when deflated), so Value cannot mistake it for an option.
                case "--play-code": o.PlayCode = Value(args, ref i); break;
                case "--replay": o.ReplayPath = Value(args, ref i); break;
                case "--level": o.Level = Int(a, Value(args, ref i), 0, MaxLevel); break;
                case "--frames": o.Frames = Int(a, Value(args, ref i), 1, MaxFrames); break;
                case "--players": o.Players = Int(a, Value(args, ref i), 1, MaxPlayers); break;
                case "--threads": o.Threads = Int(a, Value(args, ref i), 1, MaxThreads); break;
                case "--plot": o.PlotPath = Value(args, ref i); break;
                // Zero is allowed here, unlike for --players, and means no blind seeds. The upper
                // limit is borrowed from MaxPlayers, as it is for --skill-table, so changing that
                // constant moves all three.
                case "--blind-seeds": o.BlindSeeds = Int(a, Value(args, ref i), 0, MaxPlayers); break;
                case "--skill-table":
                    // The count is optional and 20 stands in for it. Any leading dash ends the
                    // option, so in "--skill-table -3" the -3 is read next as a word of its own
                    // and refused as an unknown option.
                    o.SkillPlays = i + 1 < args.Count && !args[i + 1].StartsWith('-') ? Int(a, Value(args, ref i), 1, MaxPlayers) : 20;
                    break;
                case "--bench-figures": o.BenchFigures = Int(a, Value(args, ref i), 1, MaxBenchFigures); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i); break;
                case "--screenshot-every": o.ScreenshotEvery = Int(a, Value(args, ref i), 1, MaxFrames); break;
                case "--data-dir": o.DataDir = Value(args, ref i); break;
                case "--content": o.ContentDir = Value(args, ref i); break;
                case "--seed":
                {
                    string v = Value(args, ref i);
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        throw new CommandLineException($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{Quote.Short(v)}'.");
                    o.Seed = seed;
                    break;
                }
                case "--window":
                {
                    string v = Value(args, ref i);
                    // "720x1280" splits into 720 and 1280. "720" gives one part and "1x2x3" three,
                    // so both fail on the count; "720x" gives an empty second part, which does not
                    // parse. Spaces around the x are refused too, because the numbers may hold
                    // digits only.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 160 || h < 160 || w > 16384 || h > 16384)
                        throw new CommandLineException($"--window needs WIDTHxHEIGHT in pixels, each 160 to 16384 (for example 720x1280), not '{Quote.Short(v)}'.");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                default:
                    if (a.StartsWith('-')) throw new CommandLineException($"Unknown option '{Quote.Short(a)}'. Try --help.");
                    // A command counts only as the very first word: "--level 3 build-levels" is an
                    // unexpected argument. Its name is not checked here, so a misspelt command
                    // passes the parser and is left to whoever reads Command.
                    if (i == 0) { o.Command = a; break; }
                    throw new CommandLineException($"Unexpected argument '{Quote.Short(a)}'. Try --help.");
            }
        }
        // From here on the options are checked against each other, which has to wait until the
        // whole line is read. Value lets an empty string through, as from a quoted empty argument,
        // so paths are tested for that here.
        if (o.ScreenshotPath != null && o.ScreenshotPath.Length == 0) throw new CommandLineException("--screenshot needs a file path.");
        if (o.ScreenshotEvery != null && o.ScreenshotPath == null) throw new CommandLineException("--screenshot-every needs --screenshot PATH to name the files.");
        if (o.DataDir != null && o.DataDir.Trim().Length == 0) throw new CommandLineException("--data-dir needs a folder.");
        if (o.ContentDir != null && o.ContentDir.Trim().Length == 0) throw new CommandLineException("--content needs a folder.");
        if (o.ContentDir != null && o.Demo) throw new CommandLineException("--demo shows the built-in scene; leave out --content.");
        if (o.RecordPath != null && o.RecordPath.Trim().Length == 0) throw new CommandLineException("--record needs a file path.");
        // Having --generate is enough to pass this test, even for --plot, which does not go with
        // it; the separate check on PlotPath and Generate below catches that pair.
        if ((o.Players != null || o.Threads != null || o.PlotPath != null) && !o.VerifyLevels && o.Generate == null)
            throw new CommandLineException("--players, --threads and --plot go with --verify-levels (--players and --threads with --generate too).");
        if (o.SkillPlays != null && !o.VerifyLevels) throw new CommandLineException("--skill-table goes with --verify-levels.");
        if (o.BlindSeeds != null && !o.VerifyLevels && o.Generate == null) throw new CommandLineException("--blind-seeds goes with --verify-levels or --generate.");
        if (o.PlotPath != null && o.Generate != null) throw new CommandLineException("--plot goes with --verify-levels.");
        // Together with the next check this ties the two options: --generate cannot do without
        // --out, and --out cannot stand without --generate. The null test must come before Trim,
        // since a missing --out leaves nothing to trim.
        if (o.Generate != null && (o.OutDir == null || o.OutDir.Trim().Length == 0)) throw new CommandLineException("--generate needs --out DIR, the folder to write.");
        if ((o.OutDir != null || o.Difficulty != null) && o.Generate == null) throw new CommandLineException("--out and --difficulty go with --generate.");
        // A seed is not refused here, since endless mode takes one. The clash with --daily is left
        // to the check on Daily below.
        if (o.Endless && (o.Level != null || o.ReplayPath != null || o.VerifyLevels || o.Generate != null))
            throw new CommandLineException("--endless plays generated levels; leave out --level, --replay, --verify-levels and --generate.");
        if (o.PlayCode != null && (o.Endless || o.Level != null || o.ReplayPath != null || o.RecordPath != null || o.Edit != null || o.Demo || o.VerifyLevels || o.Generate != null))
            throw new CommandLineException("--play-code plays the level of a code alone; leave out --endless, --level, --replay, --record, --edit, --demo, --verify-levels and --generate.");
        // Refused here, before the play opens (and empties) the file it would record to.
        if (o.Endless && o.RecordPath != null)
            throw new CommandLineException("--endless levels are proven while the play runs, which no recording can hold; leave out --record.");
        // Mirrors the list for --endless and adds recording. A new option that chooses what is
        // played has to be weighed against each of these lists, since none of them is derived from
        // another.
        if (o.Daily && (o.Endless || o.Level != null || o.ReplayPath != null || o.RecordPath != null || o.VerifyLevels || o.Generate != null))
            throw new CommandLineException("--daily plays the day's generated levels; leave out --endless, --level, --replay, --record, --verify-levels and --generate.");
        if (o.PlotPath != null && o.PlotPath.Trim().Length == 0) throw new CommandLineException("--plot needs a file path.");
        // By now --endless, --daily and --play-code with a replay have been refused above, so this
        // block deals only with what would compete with the recording itself.
        if (o.ReplayPath != null)
        {
            if (o.ReplayPath.Trim().Length == 0) throw new CommandLineException("--replay needs a file path.");
            // The replay file gives the seed, the level and every frame's input.
            if (o.RecordPath != null) throw new CommandLineException("--replay and --record cannot be used together.");
            if (o.Autoplay) throw new CommandLineException("--replay plays the recorded input; it cannot be used with --autoplay.");
            if (o.Level != null) throw new CommandLineException("--replay starts at the level the replay was recorded on; leave out --level.");
            if (o.Seed != null) throw new CommandLineException("--replay uses the seed the replay was recorded with; leave out --seed.");
        }
        if (o.Headless)
        {
            // Either one gives the run an end: the replay runs out of frames or the count is
            // reached. Giving both is allowed.
            if (o.ReplayPath == null && o.Frames == null) throw new CommandLineException("--headless needs --replay FILE or --frames N (it would never end).");
            if (o.ScreenshotPath != null) throw new CommandLineException("--headless draws nothing; --screenshot needs the window.");
            if (o.BenchFigures != null) throw new CommandLineException("--bench-figures measures drawing; it needs the window.");
        }
        return o;
    }

    /// <summary>What `--level` may be for a scene list of <paramref name="scenes"/> scenes.</summary>
    public static string LevelRange(int scenes) => scenes > 1
        ? $"there is no such level; the levels are 1 to {scenes - 1} (0 is the boot scene)."
        : "there is no such level; the scene list holds no level.";

    /// <summary>
    /// Returns the word after the option and leaves the index on it, so the loop's own step moves
    /// past it. The index moves only on success, which is why the errors can still name the option
    /// through args[i].
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new CommandLineException($"{args[i]} needs a value.");
        // "--out --autoplay" forgot the folder: the next option is not taken for it.
        if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{args[i]} needs a value before {Quote.Short(args[i + 1])}.");
        // A word with a single dash is accepted as a value, so "--frames -5" reaches Int and gets
        // the message with the allowed range. A path that starts with two dashes cannot be given
        // as it is; "./--name" can.
        return args[++i];
    }

    /// <summary>
    /// Both limits are inclusive: with 1 to 10000, "1" and "10000" pass and "0" does not.
    /// </summary>
    private static int Int(string option, string v, int min, int max)
    {
        // A sign is allowed, so "+5" reads as 5, and "-5" parses and then fails on the range where
        // the minimum is 0 or more. Text that is no number, or one too big for an int, fails to
        // parse and gets the same message.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException($"{option} needs a whole number from {min} to {max}, not '{Quote.Short(v)}'.");
        return n;
    }
}
