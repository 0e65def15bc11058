/*
 * Renders every sound recipe to a levelled WAV file and leaves a table and a waveform sheet for
 * review. Each clip gets its own Synth: Build plays into it, Loudness.Finish levels the samples,
 * and only then are they written and measured. The table is echoed to the log at the end.
 */
namespace Crayonbox.Forge.Sounds;

/// <summary>Synthesizes every interface, game and fireworks sound into assets/Sounds.</summary>
public sealed class SoundsStep : IForgeStep
{
    public string Name => "sounds";
    public int Order => 80;

    public static IEnumerable<SoundRecipe> AllRecipes() =>
        UiSounds.All()
            .Concat(ColorByNumberSounds.All())
            .Concat(MemoryGameSounds.All())
            .Concat(FireworksSounds.All());

    public void Run(ForgeContext ctx)
    {
        var root = Path.Combine(ctx.AssetsDir, "Sounds");
        var report = new List<string> { "folder/name\tms\tpeak dBFS\tloudest-50ms RMS dBFS" };
        var clips = new List<(string, float[])>();
        foreach (var r in AllRecipes())
        {
            var synth = new Synth(r.Seconds, r.Seed);
            r.Build(synth);
            // Works in place on the array, so the file, the sheet and the report all show finished
            // samples; moved below the write, it would leave raw ones on disk.
            Loudness.Finish(synth.Samples);
            var path = Path.Combine(root, r.Folder, r.Name + ".wav");
            WavFile.Write(path, synth.Samples);
            clips.Add(($"{r.Folder}/{r.Name}", synth.Samples));
            report.Add($"{r.Folder}/{r.Name}\t{synth.Duration * 1000:F0}\t{Loudness.ToDb(Loudness.Peak(synth.Samples)):F1}\t{Loudness.ToDb(Loudness.MaxWindowRms(synth.Samples)):F1}");
        }
        Directory.CreateDirectory(ctx.ReviewDir);
        File.WriteAllLines(Path.Combine(ctx.ReviewDir, "sounds.tsv"), report);
        WaveformSheet.Write(Path.Combine(ctx.ReviewDir, "sounds.png"),
            Path.Combine(ctx.AssetsDir, "Fonts", "Quicksand-Bold.ttf"), clips);
        foreach (var line in report) ctx.Info("  " + line);
    }
}
