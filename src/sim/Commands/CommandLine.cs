using System.Globalization;

namespace Polechain.Sim.Commands;

/// <summary>Parses the command line; errors name the option and what was wrong with it.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: polechain [options]
               polechain new-asset "<menu name>" [FOLDER]   (e.g. "Game Settings"; FOLDER defaults to the current one)
               polechain build-levels [CONTENT]   (lays out CONTENT/plans/*.plan.json as the levels of CONTENT/scenes)

        Options:
          --level N          start at build index N instead of the boot scene (with --verify-levels: check level N alone)
          --autoplay         play unattended: steer toward idle figures and away from hazards, press result buttons
          --frames N         quit after N frames
          --screenshot PATH  save a PNG of the last frame to PATH (with --frames N; else when the window is closed)
          --screenshot-every K  with --screenshot PATH: also save every K-th frame, numbered (PATH-00060.png)
          --window WxH       window size in pixels (default: portrait, fitted to the screen)
          --fullscreen       start in full screen (F11 or Alt+Enter toggles it while playing)
          --settings         start paused, on the settings screen
          --data-dir DIR     keep preferences, analytics and the log in DIR
          --content DIR      play the levels of the content folder DIR (edit them there while playing)
          --seed N           seed of the game's random numbers (default: the clock; with --frames N always 1)
          --record FILE      write the play's input, frame by frame, to FILE (a replay)
          --replay FILE      play a replay again: its seed, level and input, frame by frame
          --headless         run without a window (with --replay FILE, or --frames N)
                             (--headless and --autoplay use a throw-away data folder unless --data-dir is given)
          --verify-levels    load every scene of the list, play each level with the pilot, three naive strategies
                             and simulated players, print a table (--level N: that level only)
          --players N        with --verify-levels: simulated players a level (default 50)
          --threads N        with --verify-levels: worker threads (default: one a processor; the table is the same)
          --plot PATH        with --verify-levels: write the players' win rate by level as a PNG
          --endless [SEED]   play endless mode: generated levels, each proven before it is shown, harder level by level
          --generate N       write N generated, proven levels with their scene list to --out DIR (a content folder)
          --difficulty D     with --generate: the share of simulated players who should win, 0.05 to 1 (default: rising level by level)
          --out DIR          with --generate: the folder to write (new or empty)
          --demo             show the built-in demo scene
          --edit [N|FILE]    edit level N (its plan in the content's plans) or a plan file, measured as you build it
          --debug-colliders  outline every collider's world box (F3 toggles it while playing)
          --msaa N           anti-aliasing: 0 (off) or 4 samples; by default 4, or off where a software rasteriser draws
          --frame-times      run unthrottled and print the frames' median and 95th-percentile times at the end
          --bench-figures N  draw N running figures and print frame times
          --no-instancing    with --bench-figures: draw every part on its own
          --version          print the game's version
          --help             show this text
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (o.Command != null) { o.CommandArgs.Add(a); continue; }
            switch (a)
            {
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--settings": o.OpenSettings = true; break;
                case "--no-instancing": o.NoInstancing = true; break;
                case "--demo": o.Demo = true; break;
                case "--debug-colliders": o.DebugColliders = true; break;
                case "--headless": o.Headless = true; break;
                case "--verify-levels": o.VerifyLevels = true; break;
                case "--frame-times": o.FrameTimes = true; break;
                case "--edit":
                    o.Edit = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "new.plan.json";
                    break;
                case "--endless":
                    o.Endless = true;
                    if (i + 1 < args.Count && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong endlessSeed))
                    {
                        o.Seed = endlessSeed;
                        i++;
                    }
                    break;
                case "--generate": o.Generate = Int(a, Value(args, ref i), 1); break;
                case "--out": o.OutDir = Value(args, ref i); break;
                case "--difficulty":
                {
                    string v = Value(args, ref i);
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double d) || d < 0.05 || d > 1)
                        throw new CommandLineException($"--difficulty needs the share of players who should win, 0.05 to 1 (such as 0.6), not '{v}'.");
                    o.Difficulty = d;
                    break;
                }
                case "--msaa":
                {
                    string v = Value(args, ref i);
                    if (v is not ("0" or "4")) throw new CommandLineException($"--msaa needs 0 (off) or 4 (samples per pixel), not '{v}'.");
                    o.Msaa = v == "0" ? 0 : 4;
                    break;
                }
                case "--record": o.RecordPath = Value(args, ref i); break;
                case "--replay": o.ReplayPath = Value(args, ref i); break;
                case "--level": o.Level = Int(a, Value(args, ref i), 0); break;
                case "--frames": o.Frames = Int(a, Value(args, ref i), 1); break;
                case "--players": o.Players = Int(a, Value(args, ref i), 0); break;
                case "--threads": o.Threads = Int(a, Value(args, ref i), 1); break;
                case "--plot": o.PlotPath = Value(args, ref i); break;
                case "--bench-figures": o.BenchFigures = Int(a, Value(args, ref i), 1); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i); break;
                case "--screenshot-every": o.ScreenshotEvery = Int(a, Value(args, ref i), 1); break;
                case "--data-dir": o.DataDir = Value(args, ref i); break;
                case "--content": o.ContentDir = Value(args, ref i); break;
                case "--seed":
                {
                    string v = Value(args, ref i);
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        throw new CommandLineException($"--seed needs a whole number of 0 or more, not '{v}'.");
                    o.Seed = seed;
                    break;
                }
                case "--window":
                {
                    string v = Value(args, ref i);
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 160 || h < 160 || w > 16384 || h > 16384)
                        throw new CommandLineException($"--window needs WIDTHxHEIGHT in pixels, each 160 to 16384 (for example 720x1280), not '{v}'.");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                default:
                    if (a.StartsWith('-')) throw new CommandLineException($"Unknown option '{a}'. Try --help.");
                    if (i == 0) { o.Command = a; break; }
                    throw new CommandLineException($"Unexpected argument '{a}'. Try --help.");
            }
        }
        if (o.ScreenshotPath != null && o.ScreenshotPath.Length == 0) throw new CommandLineException("--screenshot needs a file path.");
        if (o.ScreenshotEvery != null && o.ScreenshotPath == null) throw new CommandLineException("--screenshot-every needs --screenshot PATH to name the files.");
        if (o.DataDir != null && o.DataDir.Trim().Length == 0) throw new CommandLineException("--data-dir needs a folder.");
        if (o.ContentDir != null && o.ContentDir.Trim().Length == 0) throw new CommandLineException("--content needs a folder.");
        if (o.ContentDir != null && o.Demo) throw new CommandLineException("--demo shows the built-in scene; leave out --content.");
        if (o.RecordPath != null && o.RecordPath.Trim().Length == 0) throw new CommandLineException("--record needs a file path.");
        if ((o.Players != null || o.Threads != null || o.PlotPath != null) && !o.VerifyLevels && o.Generate == null)
            throw new CommandLineException("--players, --threads and --plot go with --verify-levels (--players and --threads with --generate too).");
        if (o.PlotPath != null && o.Generate != null) throw new CommandLineException("--plot goes with --verify-levels.");
        if (o.Generate != null && (o.OutDir == null || o.OutDir.Trim().Length == 0)) throw new CommandLineException("--generate needs --out DIR, the folder to write.");
        if ((o.OutDir != null || o.Difficulty != null) && o.Generate == null) throw new CommandLineException("--out and --difficulty go with --generate.");
        if (o.Endless && (o.Level != null || o.ReplayPath != null || o.VerifyLevels || o.Generate != null))
            throw new CommandLineException("--endless plays generated levels; leave out --level, --replay, --verify-levels and --generate.");
        if (o.PlotPath != null && o.PlotPath.Trim().Length == 0) throw new CommandLineException("--plot needs a file path.");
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

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new CommandLineException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static int Int(string option, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new CommandLineException($"{option} needs a whole number of {min} or more, not '{v}'.");
        return n;
    }
}
