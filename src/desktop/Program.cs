/*
 * Turns the command line into one run and its exit code. Main parses the options, then tests the
 * modes in a fixed order and returns from the first that matches, so help wins over a command, and
 * a command over generating or verifying levels. The headless run, the editor and the game go
 * through WithServices, which holds the data folder claim and the log while they run. Caught
 * failures become a message and an error code, and Unhandled reports those that no catch takes.
 */
using Polechain.Platform.Content;
using Polechain.Platform.Services;
using Polechain.Sim.Codes;

namespace Polechain.Desktop;

public static partial class Program
{
    private const int AttachParentProcess = -1;

    /// <summary>
    /// Returns false when the starting process has no console to share; Main drops the result,
    /// since the program runs either way.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);


    public static int Main(string[] args)
    {
        // Hooked up first, so that an unexpected failure while parsing or starting is reported
        // too.
        AppDomain.CurrentDomain.UnhandledException += Unhandled;
        // The Windows build is a windowed program: started from a terminal, it writes to that terminal.
        if (OperatingSystem.IsWindows()) _ = AttachConsole(AttachParentProcess);
        Options o;
        try { o = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"polechain: {e.Message}");
            return ExitCodes.Error;
        }
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (o.Version)
        {
            Console.WriteLine($"polechain {AppInfo.Version}");
            return ExitCodes.Ok;
        }
        if (o.Command != null)
        {
            return o.Command switch
            {
                "new-asset" => NewAssetCommand.Run(o.CommandArgs),
                "build-levels" => BuildLevelsCommand.Run(o.CommandArgs, Console.Out),
                "level-code" => LevelCodeCommand.Run(o.CommandArgs, Console.Out),
                _ => Fail($"unknown command '{o.Command}'. Try --help."),
            };
        }
        // A count of 0 also enters this branch, because the pattern tests only for null. Settings
        // left out keep their value from DefaultTuner, and a missing seed becomes 1, so runs
        // without one share the same seed.
        if (o.Generate is int count)
        {
            var tuner = GenerateCommand.DefaultTuner();
            if (o.Players is int p) tuner = tuner with { Players = p };
            if (o.Threads is int t) tuner = tuner with { Threads = t };
            if (o.BlindSeeds is int b) tuner = tuner with { BlindSeeds = b };
            return GenerateCommand.Run(o.ContentDir, count, o.Seed ?? 1, o.Difficulty, o.OutDir!, Console.Out, tuner);
        }
        if (o.VerifyLevels)
        {
            var verify = new VerifyOptions { PlotPath = o.PlotPath, Only = o.Level };
            if (o.Players is int players) verify = verify with { Players = players };
            if (o.Threads is int threads) verify = verify with { Threads = threads };
            if (o.BlindSeeds is int blind) verify = verify with { BlindSeeds = blind };
            if (o.SkillPlays is int skill) verify = verify with { SkillPlays = skill };
            return LevelVerifier.Run(o.ContentDir, Console.Out, verify);
        }
        // Checked ahead of both the headless run and the window, so a refused code ends the
        // program before a data folder is claimed.
        if (o.PlayCode != null && CodeRefused(o) is { } refusal) return Fail(refusal);
        if (o.Headless) return WithServices(o, services => HeadlessHost.Run(o, services, Console.Out));
        if (!Display.Available(out string why))
        {
            Console.Error.WriteLine($"polechain: cannot open a window: {why}. Run it on a desktop session, or headless under 'xvfb-run -a'.");
            return ExitCodes.NoDisplay;
        }
        if (o.Edit != null) return WithServices(o, services => EditorHost.Run(o, services));
        // The benchmark runs outside WithServices, where Log is null and no later catch would take
        // its exceptions, so it turns them into a message and an exit code itself.
        if (o.BenchFigures is int n)
        {
            try { return FigureBench.Run(o, n); }
            catch (Exception e) { return Fail(AppInfo.Describe(e)); }
        }

        return WithServices(o, services =>
        {
            int exit = GameHost.Run(o, services, out int? edit);
            // The editor follows only when the game ended with Ok and handed back a level;
            // otherwise the game's own code is returned. Both run inside one WithServices call, so
            // the folder stays claimed across the switch. Level 12 becomes the text "12" whatever
            // the user's culture.
            if (edit is not int level || exit != ExitCodes.Ok) return exit;
            // The title's EDITOR: the game's window is gone, the editor's opens on the saved level.
            o.Edit = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return EditorHost.Run(o, services);
        });
    }

    // A shared level is proven again before the window opens; one that does not hold is one line, exit 1.
    private static string? CodeRefused(Options o)
    {
        // A named content folder is made absolute and used; the search happens only without one.
        // The method answers null when the code may be played, and otherwise the message that Main
        // prints.
        string? root = o.ContentDir != null ? Path.GetFullPath(o.ContentDir) : ContentRoot.TryLocate();
        if (root == null) return "--play-code needs the game's content folder.";
        try { return PlayCodes.Refusal(o.PlayCode!, new ContentScenes(root)); }
        catch (ContentException e) { return e.Message; }
    }

    private static int WithServices(Options o, Func<GameServices, int> run)
    {
        // One game at a time writes a data folder; a second one runs on temporary data and says so.
        // Unattended runs keep away from the player's folder unless one is named.
        bool throwAway = o.DataDir == null && (o.Headless || o.Autoplay || o.PlayCode != null);
        // Declared outside the try, so that its catches cover just the claiming of the folder.
        // Exceptions from the run itself reach the later catch, which has a log to write to.
        DataFolderClaim claim;
        GameServices services;
        string? moved = null;
        try { claim = throwAway ? DataFolderClaim.ThrowAway(DataFolder.Locate(null)) : DataFolderClaim.Claim(DataFolder.Resolve(o.DataDir, out moved)); }
        catch (IOException e) { return Fail(e.Message); }
        catch (UnauthorizedAccessException e) { return Fail(e.Message); }
        // Holds the claim until the run is over, and releases it on the early returns below as
        // well.
        using (claim)
        {
            try { services = GameServices.ForDataFolder(claim.Folder); }
            catch (IOException e) { return Fail(e.Message); }
            catch (UnauthorizedAccessException e) { return Fail(e.Message); }
            var log = services.Log;
            log.Info(AppInfo.Header(o.Headless ? "none (headless)" : AppInfo.WindowRenderer, claim.Folder));
            if (moved != null) log.Info(moved);
            if (claim.Notice != null)
            {
                if (claim.IsThrowAway) log.Info(claim.Notice);
                else log.Error(claim.Notice);
            }
            // Set only while the run lasts; before and after, Unhandled finds null and writes to
            // the error stream. The finally clears it before the claim is released, so Unhandled
            // does not pick up the log of a folder already given up.
            Log = log;
            try { return run(services); }
            catch (Exception e)
            {
                log.Error(AppInfo.Describe(e));
                return ExitCodes.Error;
            }
            finally { Log = null; }
        }
    }

    /// <summary>The running game's log, for a failure on a thread of its own.</summary>
    private static DebugLog? Log;

    private static void Unhandled(object sender, UnhandledExceptionEventArgs e)
    {
        // ExceptionObject is typed as a plain object and need not be an Exception, hence the
        // second wording.
        string line = e.ExceptionObject is Exception x ? AppInfo.Describe(x) : $"The game stopped: {e.ExceptionObject}";
        if (Log is { } log) log.Error(line);
        else Console.Error.WriteLine($"polechain: {line}");
        // Ends with the game's own failure code rather than the runtime's abort.
        Environment.Exit(ExitCodes.Error);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"polechain: {message}");
        return ExitCodes.Error;
    }
}
