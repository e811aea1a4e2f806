namespace Polechain.Platform.Services;

/// <summary>The services one running game reaches through the platform.</summary>
public sealed class GameServices
{
    /// <summary>The preferences file in the data folder.</summary>
    public const string PreferencesFileName = "prefs.json";
    /// <summary>The analytics events file in the data folder.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";
    /// <summary>The log file in the data folder.</summary>
    public const string LogFileName = "polechain.log";

    /// <summary>A set of services; none may be null.</summary>
    public GameServices(PreferenceStore p, IAnalyticsClient a, ISocialClient s, DeviceSettings d, DebugLog l)
    {
        Preferences = p ?? throw new ArgumentNullException(nameof(p));
        Analytics = a ?? throw new ArgumentNullException(nameof(a));
        Social = s ?? throw new ArgumentNullException(nameof(s));
        Device = d ?? throw new ArgumentNullException(nameof(d));
        Log = l ?? throw new ArgumentNullException(nameof(l));
    }

    /// <summary>The persistent preference store.</summary>
    public PreferenceStore Preferences { get; }
    /// <summary>The analytics client.</summary>
    public IAnalyticsClient Analytics { get; }
    /// <summary>The social-network client.</summary>
    public ISocialClient Social { get; }
    /// <summary>Frame rate, refresh rate and screen sleep settings.</summary>
    public DeviceSettings Device { get; }
    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>File-backed services in <paramref name="dir"/> (see <see cref="DataFolder.Resolve(string?)"/>).</summary>
    public static GameServices ForDataFolder(string dir, bool echoLog = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        var log = new DebugLog(Path.Combine(dir, LogFileName), echoLog);
        return new GameServices(
            new PreferenceStore(Path.Combine(dir, PreferencesFileName), log),
            new AnalyticsClient(Path.Combine(dir, AnalyticsFileName), log),
            new OfflineSocialClient(),
            new DeviceSettings(),
            log);
    }

    /// <summary>In-memory preferences (unless given), recording clients and an in-memory log.</summary>
    public static GameServices ForTests(PreferenceStore? prefs = null) =>
        new(prefs ?? PreferenceStore.InMemory(), new RecordingAnalyticsClient(), new RecordingSocialClient(), new DeviceSettings(), new DebugLog());
}
