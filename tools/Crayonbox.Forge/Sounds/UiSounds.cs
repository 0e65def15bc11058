using static Crayonbox.Forge.Sounds.Notes;

namespace Crayonbox.Forge.Sounds;

/// <summary>The app-wide interface sounds, one per sound type of the sound-effect player.</summary>
public static class UiSounds
{
    public const string Folder = "UI";

    public static IEnumerable<SoundRecipe> All()
    {
        // a bubbly pop: quick upward glide, gone in a blink
        yield return new(Folder, "OnClick", 0.09, s =>
        {
            s.Sweep(0, 0.09, 420, 1150, 1.0, 0.002, 0.025);
        });
        // the same bubble falling: closing feels like the opposite of opening
        yield return new(Folder, "OnClose", 0.13, s =>
        {
            s.Sweep(0, 0.13, 1000, 380, 1.0, 0.003, 0.04);
        });
        // pop plus a bright wooden note: "here we go"
        yield return new(Folder, "OnClickImage", 0.3, s =>
        {
            s.Sweep(0, 0.07, 450, 1200, 0.8, 0.002, 0.02);
            s.Marimba(0.04, G5, 0.7, 0.09);
        });
        // soft, low and round: "not quite", never a buzzer
        yield return new(Folder, "WrongAnswer", 0.38, s =>
        {
            s.Soft(0, 0.38, 300, 215, 1.0, 6, 0.012);
        });
        // happy two-note rise
        yield return new(Folder, "RightAnswer", 0.5, s =>
        {
            s.Marimba(0, C5, 0.8, 0.1);
            s.Bell(0, C6, 0.15, 0.1);
            s.Marimba(0.13, G5, 0.9, 0.14);
            s.Bell(0.13, G6, 0.18, 0.14);
        });
        // two quick steps down, like walking back
        yield return new(Folder, "Undo", 0.22, s =>
        {
            s.Marimba(0, E5, 0.8, 0.05);
            s.Marimba(0.07, C5, 0.9, 0.07);
        });
        // a gentle chime chord
        yield return new(Folder, "OnValidate", 0.45, s =>
        {
            s.Bell(0, E6, 0.5, 0.14);
            s.Bell(0.03, G6, 0.4, 0.13);
            s.Bell(0.06, C7, 0.3, 0.12);
        });
        // a water-drop "bloop" as the paint pours in
        yield return new(Folder, "OnFillColor", 0.16, s =>
        {
            s.Sweep(0, 0.16, 260, 900, 1.0, 0.004, 0.05);
            s.Sweep(0.02, 0.1, 900, 1800, 0.15, 0.003, 0.02);
        });
        // a soft swish wiping the page, with a falling glide under it
        yield return new(Folder, "OnClear", 0.42, s =>
        {
            s.Whoosh(0, 0.42, 3500, 500, 1.0, 1.2, 0.3);
            s.Sweep(0.02, 0.35, 900, 300, 0.15, 0.02, 0.15);
        }, 11);
        // sparkly arpeggio up to the top
        yield return new(Folder, "OnStepComplete", 0.6, s =>
        {
            double[] notes = { C6, E6, G6, C7 };
            for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.065, notes[i], 0.5, 0.09 + 0.02 * i);
            s.Marimba(0, C5, 0.35, 0.12);
        });
        // a fuller run for the very end: wooden notes doubled with bells
        yield return new(Folder, "OnStepsDone", 0.6, s =>
        {
            double[] notes = { C5, E5, G5, C6, E6 };
            for (int i = 0; i < notes.Length; i++)
            {
                s.Marimba(i * 0.06, notes[i], 0.55, 0.09);
                s.Bell(i * 0.06, notes[i] * 2, 0.18, 0.08 + 0.02 * i);
            }
        });
        // a small high tick, lighter than a click: tools get picked often
        yield return new(Folder, "OnClickTool", 0.07, s =>
        {
            s.Marimba(0, A5, 1.0, 0.025);
        });
    }
}
