namespace Polechain.Platform.Rendering;

/// <summary>Plays a named short sound; the desktop supplies the real one.</summary>
public interface ISoundPlayer
{
    void Play(string name);
}

/// <summary>
/// The game's way to make a sound: <c>Sounds.Play(Sounds.Join)</c>. Without a player (tests, no audio device) nothing happens.
/// </summary>
public static class Sounds
{
    public const string Join = "join";
    public const string Death = "death";
    public const string Rage = "rage";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";

    public static ISoundPlayer? Player { get; set; }

    public static void Play(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Player?.Play(name);
    }
}
