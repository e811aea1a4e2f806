using Polechain.Platform.Services;

namespace Polechain.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitNoDisplay = 2;

    public static int Main(string[] args)
    {
        Options o;
        try { o = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"polechain: {e.Message}");
            return ExitError;
        }
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (o.Command != null)
        {
            return o.Command switch
            {
                "new-asset" => NewAssetCommand.Run(o.CommandArgs),
                _ => Fail($"unknown command '{o.Command}'. Try --help."),
            };
        }
        if (o.VerifyLevels)
        {
            var verify = new VerifyOptions { PlotPath = o.PlotPath };
            if (o.Players is int players) verify = verify with { Players = players };
            if (o.Threads is int threads) verify = verify with { Threads = threads };
            return LevelVerifier.Run(o.ContentDir, Console.Out, verify);
        }
        if (o.Headless) return WithServices(o, services => HeadlessHost.Run(o, services, Console.Out));
        if (!Display.Available(out string why))
        {
            Console.Error.WriteLine($"polechain: cannot open a window: {why}. Run it on a desktop session, or headless under 'xvfb-run -a'.");
            return ExitNoDisplay;
        }
        if (o.BenchFigures is int n) return FigureBench.Run(o, n);

        return WithServices(o, services => GameHost.Run(o, services));
    }

    private static int WithServices(Options o, Func<GameServices, int> run)
    {
        GameServices services;
        try { services = GameServices.ForDataFolder(DataFolder.Resolve(o.DataDir)); }
        catch (IOException e) { return Fail(e.Message); }
        catch (UnauthorizedAccessException e) { return Fail(e.Message); }
        return run(services);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"polechain: {message}");
        return ExitError;
    }
}
