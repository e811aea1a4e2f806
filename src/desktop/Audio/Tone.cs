namespace Polechain.Desktop.Audio;

/// <summary>One procedural sound: a list of tones, each a gliding sine with a quick attack and a decay.</summary>
internal readonly record struct Tone(float Start, float Length, float FromHz, float ToHz, float Volume, bool Noise = false);
