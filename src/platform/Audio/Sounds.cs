using Polechain.Platform.Hosting;

namespace Polechain.Platform.Audio;

/// <summary>Plays a named short sound; the desktop supplies the real one.</summary>
public interface ISoundPlayer
{
    /// <summary>
    /// Plays the sound of that name (one of the <see cref="Sounds"/> names); unknown names are ignored.
    /// </summary>
    void Play(string name);

    /// <summary>Plays a sound at a pitch (1 as made, 2 an octave up); players without pitch play it as made.</summary>
    void Play(string name, float pitch) => Play(name);

    /// <summary>Loops the music of that name (one of the <see cref="Sounds"/> music names), or none for null.</summary>
    void PlayMusic(string? name) { }
}

/// <summary>
/// The game's way to make a sound: <c>Sounds.Play(Sounds.Join)</c>. Without a player (tests, no audio device) nothing happens.
/// </summary>
public static class Sounds
{
    /// <summary>A figure joins the crowd.</summary>
    public const string Join = "join";
    /// <summary>A figure dies on an obstacle.</summary>
    public const string Death = "death";
    /// <summary>A figure falls off the track or into a hole.</summary>
    public const string Fall = "fall";
    /// <summary>Several figures lost in a moment: heavier than one death.</summary>
    public const string Loss = "loss";
    /// <summary>Many figures lost in a moment: the crowd going down.</summary>
    public const string WipeOut = "wipe-out";
    /// <summary>The rage bonus starts.</summary>
    public const string Rage = "rage";
    /// <summary>The finish throws the last figure toward the end platform.</summary>
    public const string Launch = "launch";
    /// <summary>The chain swings over the line: a tone rising through the swing.</summary>
    public const string Swing = "swing";
    /// <summary>The thrown figure touches down on its band (played higher for a higher band).</summary>
    public const string Land = "land";
    /// <summary>The level is won.</summary>
    public const string Win = "win";
    /// <summary>The level is lost.</summary>
    public const string Lose = "lose";
    /// <summary>A button is pressed.</summary>
    public const string Click = "click";
    /// <summary>The rage bonus smashes through an obstacle.</summary>
    public const string Smash = "smash";
    /// <summary>Music: the loop under a level while it is played, unless its look names another.</summary>
    public const string PlayMusic = "music-play";
    /// <summary>Music: the warm loop under a level at sunset.</summary>
    public const string SunsetMusic = "music-sunset";
    /// <summary>Music: the airy loop under a level on ice.</summary>
    public const string GlacierMusic = "music-glacier";
    /// <summary>Music: the driving loop under a level by a volcano.</summary>
    public const string VolcanoMusic = "music-volcano";
    /// <summary>Music: the loop under the win and lose screens.</summary>
    public const string ResultsMusic = "music-results";

    /// <summary>The player of the game running on this thread, which the desktop supplies; null plays nothing.</summary>
    public static ISoundPlayer? Player
    {
        get => GameRuntime.CurrentOrNull is { } rt ? PlayerOf(rt) : null;
        set => SetPlayer(GameRuntime.Current, value);
    }

    /// <summary>The player of a game; null plays nothing.</summary>
    public static ISoundPlayer? PlayerOf(GameRuntime runtime) => runtime.State<Slot>().Player;

    /// <summary>Gives a game its player; a player that comes after the level asked for its music starts that music.</summary>
    public static void SetPlayer(GameRuntime runtime, ISoundPlayer? player)
    {
        var slot = runtime.State<Slot>();
        slot.Player = player;
        player?.PlayMusic(slot.Music);
    }

    /// <summary>Plays a sound by name through the player of the game running on this thread; nothing without a player or a name.</summary>
    public static void Play(string name)
    {
        if (GameRuntime.CurrentOrNull is { } rt) Play(rt, name);
    }

    /// <summary>Plays a sound at a pitch through the player of the game running on this thread.</summary>
    public static void Play(string name, float pitch)
    {
        if (GameRuntime.CurrentOrNull is { } rt) Play(rt, name, pitch);
    }

    /// <summary>Plays a sound by name through a game's player; nothing without a player or a name.</summary>
    public static void Play(GameRuntime runtime, string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        PlayerOf(runtime)?.Play(name);
    }

    /// <summary>Plays a sound at a pitch through a game's player.</summary>
    public static void Play(GameRuntime runtime, string name, float pitch)
    {
        if (string.IsNullOrEmpty(name)) return;
        PlayerOf(runtime)?.Play(name, pitch);
    }

    /// <summary>The music looping in the game running on this thread: the last name asked for, null for none.</summary>
    public static string? Music => GameRuntime.CurrentOrNull?.State<Slot>().Music;

    /// <summary>Loops a music in the game running on this thread (null stops it).</summary>
    public static void SetMusic(string? name) => SetMusic(GameRuntime.Current, name);

    /// <summary>Loops a music in a game (null stops it); asking for the music already playing changes nothing.</summary>
    public static void SetMusic(GameRuntime runtime, string? name)
    {
        var slot = runtime.State<Slot>();
        if (slot.Music == name) return;
        slot.Music = name;
        slot.Player?.PlayMusic(name);
    }

    // Each game its own: a level checked headless beside the one on screen stays silent.
    private sealed class Slot
    {
        public ISoundPlayer? Player;
        public string? Music;
    }
}
