using Polechain.Platform.Hosting;

namespace Polechain.Platform.Audio;

/// <summary>Plays a named short sound; the desktop supplies the real one.</summary>
public interface ISoundPlayer
{
    /// <summary>
    /// Plays the sound of that name (one of the <see cref="Sounds"/> names); unknown names are ignored.
    /// </summary>
    void Play(string name);
}

/// <summary>
/// The game's way to make a sound: <c>Sounds.Play(Sounds.Join)</c>. Without a player (tests, no audio device) nothing happens.
/// </summary>
public static class Sounds
{
    /// <summary>A figure joins the crowd.</summary>
    public const string Join = "join";
    /// <summary>A figure dies.</summary>
    public const string Death = "death";
    /// <summary>The rage bonus starts.</summary>
    public const string Rage = "rage";
    /// <summary>The finish throws the last figure toward the end platform.</summary>
    public const string Launch = "launch";
    /// <summary>The level is won.</summary>
    public const string Win = "win";
    /// <summary>The level is lost.</summary>
    public const string Lose = "lose";
    /// <summary>A button is pressed.</summary>
    public const string Click = "click";

    /// <summary>The player of the game running on this thread, which the desktop supplies; null plays nothing.</summary>
    public static ISoundPlayer? Player
    {
        get => GameRuntime.CurrentOrNull?.State<Slot>().Player;
        set => GameRuntime.Current.State<Slot>().Player = value;
    }

    /// <summary>Plays a sound by name through the player of the game running on this thread; nothing without a player or a name.</summary>
    public static void Play(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Player?.Play(name);
    }

    // Each game its own: a level checked headless beside the one on screen stays silent.
    private sealed class Slot
    {
        public ISoundPlayer? Player;
    }
}
