namespace Crayonbox.Forge.Sounds;

/// <summary>The fizzing spark that runs along a trail and the bursts at its end. Bursts are soft
/// pops and crackles rather than bangs: this is a toy for small children.</summary>
public static class FireworksSounds
{
    public const string Folder = "Fireworks";

    /// <summary>Four bursts: the player picks one at random and never the last of its list,
    /// so four files give three that can sound.</summary>
    public const int ExplosionCount = 4;

    public static IEnumerable<SoundRecipe> All()
    {
        // fizz: crackle over a thin hiss; the spark's source may loop it, so it stays even throughout
        yield return new(Folder, "Spark", 1.0, s =>
        {
            s.Whoosh(0, 1.0, 5000, 6500, 0.35, 0.8, 0.5);
            s.Crackle(0, 1.0, 180, 0.9, 100.0, 5000);
        }, 31);
        var looks = new (double boomCut, double decay, double crackle, double pitch, double thump)[]
        {
            (900, 0.25, 260, 3500, 140),
            (600, 0.35, 160, 2800, 110),
            (1300, 0.2, 360, 4500, 170),
            (750, 0.3, 220, 3200, 125),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var l = looks[i];
            yield return new(Folder, $"Explosion{i + 1}", 1.3, s =>
            {
                s.Sweep(0, 0.35, l.thump, l.thump * 0.45, 0.5, 0.004, 0.07);
                s.Rumble(0, 1.1, l.boomCut, 120, 1.6, l.decay);
                s.Crackle(0.12, 1.1, l.crackle, 0.5, 0.35, l.pitch);
            }, (uint)(41 + i));
        }
    }
}
