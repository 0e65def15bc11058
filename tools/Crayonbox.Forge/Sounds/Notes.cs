namespace Crayonbox.Forge.Sounds;

/// <summary>Equal-tempered pitches we use, in Hz. Everything sits in C major so cues played
/// back to back never clash.</summary>
public static class Notes
{
    public const double C4 = 261.63, D4 = 293.66, E4 = 329.63, F4 = 349.23, G4 = 392.00, A4 = 440.00, B4 = 493.88;
    public const double C5 = 523.25, D5 = 587.33, E5 = 659.26, F5 = 698.46, G5 = 783.99, A5 = 880.00, B5 = 987.77;
    public const double C6 = 1046.50, D6 = 1174.66, E6 = 1318.51, G6 = 1567.98, A6 = 1760.00, C7 = 2093.00, E7 = 2637.02;
}
