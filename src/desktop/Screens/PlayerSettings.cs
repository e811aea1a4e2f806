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

    private PlayerSettings(PreferenceStore store, DebugLog log)
    {
        _store = store;
        // What the file says, each value checked once here: one that cannot be used reads as its default, said once.
        void Said(string key, string why, string fallback) => log.Info($"Settings file '{store.FilePath}': \"{key}\" {why}; read as {fallback}.");
        foreach (var (key, fallback) in new[] { ("musicVolume", DefaultMusic), ("effectsVolume", DefaultEffects) })
            if (store.HasKey(key) && store.GetInt(key) is int v && v is < 0 or > 100) Said(key, $"is {v}, outside 0 to 100", $"its default, {fallback}");
        if (store.HasKey("msaa") && store.GetInt("msaa") is int m && m is not (0 or 4 or MsaaAuto)) Said("msaa", $"is {m}, not -1, 0 or 4", "-1 (auto)");
        _left = Key("keySteerLeft", DefaultLeft, Said);
        _right = Key("keySteerRight", DefaultRight, Said);
        _pause = Key("keyPause", DefaultPause, Said);
        // One key per action: a key taken already gives way to its action's default, and if that is taken too, all go back to theirs.
        if (_right == _left) { _right = DefaultRight; Said("keySteerRight", "is the steer-left key too", KeyNames.Name(DefaultRight)); }
        if (_pause == _left || _pause == _right) { _pause = DefaultPause; Said("keyPause", "is a steering key too", KeyNames.Name(DefaultPause)); }
        if (!Distinct(_left, _right, _pause))
        {
            (_left, _right, _pause) = (DefaultLeft, DefaultRight, DefaultPause);
            Said("keySteerLeft", "leaves no free key for the others", "the default keys");
        }
    }

    private const int DefaultMusic = 80, DefaultEffects = 100;

    private static bool Distinct(KeyboardKey left, KeyboardKey right, KeyboardKey pause)
        => left != right && left != pause && right != pause && Allowed(Action.Left, left) && Allowed(Action.Right, right) && Allowed(Action.Pause, pause);

    private enum Action { Left, Right, Pause }

    // Esc pauses and leaves screens, so no steering takes it; an arrow steers its own way, so no other action takes it.
    private static bool Allowed(Action action, KeyboardKey key) => KeyNames.IsBindable(key) && action switch
    {
        Action.Left => key is not (KeyboardKey.Escape or KeyboardKey.Right),
        Action.Right => key is not (KeyboardKey.Escape or KeyboardKey.Left),
        _ => key is not (KeyboardKey.Left or KeyboardKey.Right),
    };

    /// <summary>The settings of a data folder (the folder of the preferences file), or in memory when the preferences are.</summary>
    public static PlayerSettings For(GameServices services)
    {
        string? prefs = services.Preferences.FilePath;
        string? dir = prefs != null ? Path.GetDirectoryName(prefs) : null;
        return dir != null ? Load(Path.Combine(dir, FileName), services.Log) : InMemory();
    }

    public static PlayerSettings Load(string path, DebugLog log) => new(new PreferenceStore(path, log, "Settings"), log);

    public static PlayerSettings InMemory() => new(PreferenceStore.InMemory(), new DebugLog());

    public string? FilePath => _store.FilePath;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume { get => Percent("musicVolume", DefaultMusic); set => _store.SetInt("musicVolume", Math.Clamp(value, 0, 100)); }

    /// <summary>Sound effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume { get => Percent("effectsVolume", DefaultEffects); set => _store.SetInt("effectsVolume", Math.Clamp(value, 0, 100)); }

    public bool Muted { get => Flag("muted", false); set => _store.SetInt("muted", value ? 1 : 0); }

    /// <summary>Whether the best run of a level runs beside the crowd as a ghost.</summary>
    public bool Ghosts { get => Flag("ghosts", true); set => _store.SetInt("ghosts", value ? 1 : 0); }

    public bool Fullscreen { get => Flag("fullscreen", false); set => _store.SetInt("fullscreen", value ? 1 : 0); }

    /// <summary>Samples per pixel: <see cref="MsaaAuto"/>, 0 or 4 (applied when the window opens).</summary>
    public int Msaa
    {
        get => _store.GetInt("msaa", MsaaAuto) is int v && v is 0 or 4 ? v : MsaaAuto;
        set => _store.SetInt("msaa", value is 0 or 4 ? value : MsaaAuto);
    }

    /// <summary>Steers left (besides the left arrow). A key that another action has, or that is kept, is refused: the key stays.</summary>
    public KeyboardKey SteerLeft { get => _left; set { if (CanBindLeft(value)) _left = SetKey("keySteerLeft", value); } }
    /// <summary>Steers right (besides the right arrow); refused as <see cref="SteerLeft"/> is.</summary>
    public KeyboardKey SteerRight { get => _right; set { if (CanBindRight(value)) _right = SetKey("keySteerRight", value); } }
    /// <summary>Pauses and resumes; refused as <see cref="SteerLeft"/> is.</summary>
    public KeyboardKey Pause { get => _pause; set { if (CanBindPause(value)) _pause = SetKey("keyPause", value); } }

    /// <summary>Whether <paramref name="key"/> may steer left: bindable, not Esc, and no other action's key.</summary>
    public bool CanBindLeft(KeyboardKey key) => Distinct(key, _right, _pause);
    /// <summary>Whether <paramref name="key"/> may steer right.</summary>
    public bool CanBindRight(KeyboardKey key) => Distinct(_left, key, _pause);
    /// <summary>Whether <paramref name="key"/> may pause.</summary>
    public bool CanBindPause(KeyboardKey key) => Distinct(_left, _right, key);

    /// <summary>Decibels each 10 % of a volume is worth: every step of the sliders sounds as big as the next.</summary>
    public const float DecibelsPerStep = 4f;

    /// <summary>The gain of a volume in percent: 100 % is 1, each 10 % less is <see cref="DecibelsPerStep"/> quieter, 0 % silence.</summary>
    public static float GainOf(int percent)
        => percent <= 0 ? 0f : MathF.Pow(10f, DecibelsPerStep * (Math.Min(percent, 100) - 100) / 10f / 20f);

    /// <summary>Screen shake and full-screen flashes: 0 off, 1 reduced, 2 full.</summary>
    public int Shake { get => Level("shake"); set => _store.SetInt("shake", Math.Clamp(value, 0, 2)); }
    public int Flashes { get => Level("flashes"); set => _store.SetInt("flashes", Math.Clamp(value, 0, 2)); }

    /// <summary>The game-speed assist in percent, 70 to 100 (100 is the game's own speed).</summary>
    public int GameSpeedPercent
    {
        get => _store.GetInt("gameSpeed", 100) is int v && v >= Polechain.Game.Flow.GameSpeed.MinPercent && v <= 100 ? v : 100;
        set => _store.SetInt("gameSpeed", Polechain.Game.Flow.GameSpeed.Clamp(value));
    }

    /// <summary>How much of the shake and the flashes a setting leaves: none, half or all.</summary>
    public static float Strength(int level) => level switch { 0 => 0f, 1 => 0.5f, _ => 1f };

    /// <summary>Every setting back to its default (the anti-aliasing too: it changes at the next start), saved.</summary>
    public void ResetToDefaults()
    {
        _store.SetInt("musicVolume", 80);
        _store.SetInt("effectsVolume", 100);
        _store.SetInt("muted", 0);
        _store.SetInt("fullscreen", 0);
        _store.SetInt("msaa", MsaaAuto);
        _store.SetInt("shake", 2);
        _store.SetInt("flashes", 2);
        _store.SetInt("gameSpeed", 100);
        // Written straight: one at a time, a default could clash with a key the others still hold.
        _left = SetKey("keySteerLeft", DefaultLeft);
        _right = SetKey("keySteerRight", DefaultRight);
        _pause = SetKey("keyPause", DefaultPause);
        Save();
    }

    /// <summary>
    /// What a key would clash with if bound to <paramref name="binding"/> ("STEER RIGHT"), or null when it is free:
    /// another binding's key, or an arrow that always steers the other way (or steers, for pause).
    /// </summary>
    public string? Clash(SettingsScreen.Item binding, KeyboardKey key)
    {
        if (binding != SettingsScreen.Item.BindLeft && (key == _left || key == KeyboardKey.Left)) return "STEER LEFT";
        if (binding != SettingsScreen.Item.BindRight && (key == _right || key == KeyboardKey.Right)) return "STEER RIGHT";
        if (binding != SettingsScreen.Item.BindPause && key == _pause) return "PAUSE";
        return null;
    }


    /// <summary>The effects' loudness after mute, 0 to 1.</summary>
    public float EffectsGain => Muted ? 0f : GainOf(EffectsVolume);

    /// <summary>The music's loudness, 0 to 1: nothing when muted.</summary>
    public float MusicGain => Muted ? 0f : GainOf(MusicVolume);

    /// <summary>Writes the file (atomically; a failure is logged and the old file stays).</summary>
    public void Save() => _store.Save();

    // Out of range reads as the default (a hand edit's 1000 is not a wish for full volume).
    private int Percent(string key, int fallback) => _store.HasKey(key) && _store.GetInt(key) is int v && v is >= 0 and <= 100 ? v : fallback;

    private int Level(string key) => _store.GetInt(key, 2) is int v && v is >= 0 and <= 2 ? v : 2;

    private bool Flag(string key, bool fallback) => _store.HasKey(key) ? _store.GetInt(key) != 0 : fallback;

    private KeyboardKey Key(string key, KeyboardKey fallback, Action<string, string, string> said)
    {
        if (!_store.HasKey(key)) return fallback;
        var k = (KeyboardKey)_store.GetInt(key);
        var action = key == "keySteerLeft" ? Action.Left : key == "keySteerRight" ? Action.Right : Action.Pause;
        if (Allowed(action, k)) return k;
        said(key, $"is {_store.GetInt(key)}, a key this action cannot have", KeyNames.Name(fallback));
        return fallback;
    }

    private KeyboardKey SetKey(string key, KeyboardKey value)
    {
        _store.SetInt(key, (int)value);
        return value;
    }
}
