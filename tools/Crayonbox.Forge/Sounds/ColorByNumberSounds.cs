using static Crayonbox.Forge.Sounds.Notes;

namespace Crayonbox.Forge.Sounds;

/// <summary>Cues of the color-by-number scenes, one per sound kind of its player.</summary>
public static class ColorByNumberSounds
{
    public const string Folder = "ColorByNumber";

    public static IEnumerable<SoundRecipe> All()
    {
        // a little fanfare: rising arpeggio, then the chord rings out with a sparkle on top
        yield return new(Folder, "Complete", 1.3, s =>
        {
            double[] run = { C5, E5, G5, C6 };
            for (int i = 0; i < run.Length; i++) s.Marimba(i * 0.1, run[i], 0.6, 0.1);
            foreach (var f in new[] { C5, E5, G5 }) s.Marimba(0.42, f, 0.35, 0.3);
            s.Bell(0.42, C6, 0.35, 0.35);
            double[] sparkle = { G6, C7, E7, C7, E7 };
            for (int i = 0; i < sparkle.Length; i++) s.Bell(0.5 + i * 0.07, sparkle[i], 0.12, 0.12);
        });
        yield return new(Folder, "ButtonClose", 0.13, s =>
        {
            s.Sweep(0, 0.13, 950, 400, 1.0, 0.003, 0.04);
        });
        yield return new(Folder, "ButtonClick", 0.09, s =>
        {
            s.Sweep(0, 0.09, 480, 1250, 1.0, 0.002, 0.024);
        });
        // opening a picture: pop and two bright notes up
        yield return new(Folder, "CLickImage", 0.32, s =>
        {
            s.Sweep(0, 0.06, 450, 1200, 0.7, 0.002, 0.02);
            s.Marimba(0.03, E5, 0.6, 0.07);
            s.Marimba(0.11, A5, 0.7, 0.1);
        });
        // every fill: a soft bubble with a glint as the color spreads; fills overlap, so keep it light
        yield return new(Folder, "FillColor", 0.3, s =>
        {
            s.Sweep(0, 0.14, 300, 950, 0.9, 0.004, 0.05);
            s.Bell(0.05, E6, 0.25, 0.06);
            s.Bell(0.1, A6, 0.15, 0.05);
        });
        // a whole color done: three happy bell notes
        yield return new(Folder, "OnFinishRegion", 0.55, s =>
        {
            s.Bell(0, G5, 0.5, 0.1);
            s.Bell(0.09, B5, 0.5, 0.1);
            s.Bell(0.18, D6, 0.6, 0.16);
        });
    }
}
