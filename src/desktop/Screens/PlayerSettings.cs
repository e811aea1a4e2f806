using Polechain.Platform.Services;
using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>
/// The player's own settings: volumes, mute, fullscreen, anti-aliasing and the keys. Kept in
/// <c>settings.json</c> in the data folder, beside the preferences and stored the same way (saved
/// atomically, an unreadable file moved aside, entries it does not know kept).
/// </summary>
internal sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>Anti-aliasing left to the machine: on where a GPU draws, off for a software rasteriser.</summary>
    public const int MsaaAuto = -1;

    public static readonly KeyboardKey DefaultLeft = KeyboardKey.A, DefaultRight = KeyboardKey.D, DefaultPause = KeyboardKey.Escape;

    private readonly PreferenceStore _store;

    // The keys are read every frame: kept here, not looked up in the store each time.
    private KeyboardKey _left, _right, _pause;

    private PlayerSettings(PreferenceStore store)
    {
        _store = store;
        _left = Key("keySteerLeft", DefaultLeft);
        _right = Key("keySteerRight", DefaultRight);
        _pause = Key("keyPause", DefaultPause);
    }

    /// <summary>The settings of a data folder (the folder of the preferences file), or in memory when the preferences are.</summary>
    public static PlayerSettings For(GameServices services)
    {
        string? prefs = services.Preferences.FilePath;
        string? dir = prefs != null ? Path.GetDirectoryName(prefs) : null;
        return dir != null ? Load(Path.Combine(dir, FileName), services.Log) : InMemory();
    }

    public static PlayerSettings Load(string path, DebugLog log) => new(new PreferenceStore(path, log));

    public static PlayerSettings InMemory() => new(PreferenceStore.InMemory());

    public string? FilePath => _store.FilePath;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume { get => Percent("musicVolume", 80); set => _store.SetInt("musicVolume", Math.Clamp(value, 0, 100)); }

    /// <summary>Sound effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume { get => Percent("effectsVolume", 100); set => _store.SetInt("effectsVolume", Math.Clamp(value, 0, 100)); }

    public bool Muted { get => Flag("muted", false); set => _store.SetInt("muted", value ? 1 : 0); }

    public bool Fullscreen { get => Flag("fullscreen", false); set => _store.SetInt("fullscreen", value ? 1 : 0); }

    /// <summary>Samples per pixel: <see cref="MsaaAuto"/>, 0 or 4 (applied when the window opens).</summary>
    public int Msaa
    {
        get => _store.GetInt("msaa", MsaaAuto) is int v && v is 0 or 4 ? v : MsaaAuto;
        set => _store.SetInt("msaa", value is 0 or 4 ? value : MsaaAuto);
    }

    public KeyboardKey SteerLeft { get => _left; set => _left = SetKey("keySteerLeft", value, _left); }
    public KeyboardKey SteerRight { get => _right; set => _right = SetKey("keySteerRight", value, _right); }
    public KeyboardKey Pause { get => _pause; set => _pause = SetKey("keyPause", value, _pause); }

    /// <summary>The effects' loudness after mute, 0 to 1.</summary>
    public float EffectsGain => Muted ? 0f : EffectsVolume / 100f;

    /// <summary>The music's loudness, 0 to 1: nothing when muted.</summary>
    public float MusicGain => Muted ? 0f : MusicVolume / 100f;

    /// <summary>Writes the file (atomically; a failure is logged and the old file stays).</summary>
    public void Save() => _store.Save();

    private int Percent(string key, int fallback) => Math.Clamp(_store.HasKey(key) ? _store.GetInt(key) : fallback, 0, 100);

    private bool Flag(string key, bool fallback) => _store.HasKey(key) ? _store.GetInt(key) != 0 : fallback;

    private KeyboardKey Key(string key, KeyboardKey fallback)
        => _store.HasKey(key) && KeyNames.IsBindable((KeyboardKey)_store.GetInt(key)) ? (KeyboardKey)_store.GetInt(key) : fallback;

    private KeyboardKey SetKey(string key, KeyboardKey value, KeyboardKey old)
    {
        if (!KeyNames.IsBindable(value)) return old;
        _store.SetInt(key, (int)value);
        return value;
    }
}
