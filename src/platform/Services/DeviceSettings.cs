namespace Polechain.Platform.Services;

/// <summary>Device-wide options the game sets; the desktop host applies them to its window.</summary>
public sealed class DeviceSettings
{
    /// <summary>Frames per second to aim for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Refresh rate of the display's current mode in hertz; 0 when unknown.</summary>
    public int DisplayRefreshRate { get; set; } = 60;

    /// <summary>Seconds before the screen may dim, or one of <see cref="SleepTimeouts"/>.</summary>
    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>The player asked for the settings screen; the host shows it (nothing happens without one).</summary>
    public event Action? SettingsRequested;

    /// <summary>The player asked to quit; the host closes the game (nothing happens without one).</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the host for its settings screen.</summary>
    public void RequestSettings() => SettingsRequested?.Invoke();

    /// <summary>Asks the host to end the game.</summary>
    public void RequestQuit() => QuitRequested?.Invoke();

    /// <summary>Whether a host takes <see cref="RequestSettings"/> and <see cref="RequestQuit"/> (the pause screen shows their buttons then).</summary>
    public bool HostHasSettings => SettingsRequested != null;
}

/// <summary>The special values of <see cref="DeviceSettings.SleepTimeout"/>.</summary>
public static class SleepTimeouts
{
    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own setting decides.</summary>
    public const int SystemSetting = -2;
}
