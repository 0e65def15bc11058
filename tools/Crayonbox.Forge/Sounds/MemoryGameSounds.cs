using static Crayonbox.Forge.Sounds.Notes;

namespace Crayonbox.Forge.Sounds;

/// <summary>Cues of the memory game, named after its sound types. GameWin is the clip the game
/// plays when the time runs out, so it is a gentle "aww", not a fanfare.</summary>
public static class MemoryGameSounds
{
    public const string Folder = "MemoryGame";

    public static IEnumerable<SoundRecipe> All()
    {
        // a card turning: short papery swish with a soft tap as it lands
        yield return new(Folder, "CardFlip", 0.14, s =>
        {
            s.Whoosh(0, 0.1, 1800, 5000, 0.9, 1.0, 0.5);
            s.Marimba(0.07, D6, 0.25, 0.02);
        }, 21);
        yield return new(Folder, "CardMatch", 0.4, s =>
        {
            s.Bell(0, E5, 0.6, 0.09);
            s.Bell(0.11, B5, 0.7, 0.15);
        });
        // two soft low notes going down: "try again"
        yield return new(Folder, "CardMismatch", 0.4, s =>
        {
            s.Soft(0, 0.2, E4, E4, 0.8);
            s.Soft(0.16, 0.24, C4, C4, 0.9);
        });
        yield return new(Folder, "LevelComplete", 1.1, s =>
        {
            double[] run = { G4, C5, E5, G5, C6 };
            for (int i = 0; i < run.Length; i++) s.Marimba(i * 0.08, run[i], 0.6, 0.09);
            s.Bell(0.42, E6, 0.3, 0.3);
            s.Bell(0.45, G6, 0.25, 0.28);
            s.Bell(0.48, C7, 0.2, 0.25);
        });
        // time is up: three wooden notes sinking slowly, with a little wobble at the end
        yield return new(Folder, "GameWin", 0.85, s =>
        {
            s.Marimba(0, G4, 0.7, 0.12);
            s.Marimba(0.18, E4, 0.7, 0.12);
            s.Soft(0.36, 0.49, C4, 0.96 * C4, 0.6, 5, 0.01);
        });
        yield return new(Folder, "ButtonClick", 0.09, s =>
        {
            s.Sweep(0, 0.09, 440, 1200, 1.0, 0.002, 0.025);
        });
    }
}
