namespace Crayonbox.Forge.Sounds;

/// <summary>One clip: where it goes, how long it is, and how to play it into a synth.</summary>
public sealed record SoundRecipe(string Folder, string Name, double Seconds, Action<Synth> Build, uint Seed = 1);
