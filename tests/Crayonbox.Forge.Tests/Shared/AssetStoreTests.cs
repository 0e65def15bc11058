/*
 * Walks the shipped files and checks total and single file size, repeated pictures, the credits
 * text and the fonts. The size and duplicate tests list files through ForgeFiles; the credits
 * tests compare CREDITS.md with the licence list in CreditsStep and with the OpenMoji rows of
 * LineArtSample. They read the assets folder as it is on disk, so it must be up to date before
 * they run.
 */
using System.Security.Cryptography;

namespace Crayonbox.Forge.Tests.Shared;

/// <summary>The resource store as a whole: lean, no file twice, and every licence the credits
/// name is shipped.</summary>
public class AssetStoreTests
{
    /// <summary>The folders this tool writes (others, such as sounds, belong to other steps).</summary>
    private static readonly string[] ForgeFolders = { "Images", "Sprites", "Palettes", "Stickers", "Frames", "Swatches", "Cards", "Fireworks", "Icons", "Fonts", "Licenses", "Data" };

    /// <summary>
    /// GetFiles throws for a folder that does not exist, so missing ones are filtered out first and
    /// add nothing.
    /// </summary>
    private static IEnumerable<string> ForgeFiles() => ForgeFolders
        .Select(f => Path.Combine(Repo.Assets, f)).Where(Directory.Exists)
        .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories));

    [Fact]
    public void The_art_stays_lean()
    {
        long total = 0;
        foreach (var f in ForgeFiles())
        {
            long len = new FileInfo(f).Length;
            total += len;
            // The limit is in decimal bytes but the message divides by 1024, so a file of
            // 1,000,000 bytes is reported as 976 KB.
            Assert.True(len < 1_000_000, $"{Path.GetRelativePath(Repo.Assets, f)} is {len / 1024} KB");
        }
        Assert.True(total < 40L * 1024 * 1024, $"the art takes {total / 1024 / 1024} MB");
    }

    [Fact]
    public void No_file_ships_twice()
    {
        var seen = new Dictionary<string, string>();
        foreach (var f in ForgeFiles().Where(f => f.EndsWith(".png")))
        {
            // The hash covers the file's bytes, so two files with the same pixels but different
            // encoding count as different.
            var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
            Assert.False(seen.TryGetValue(hash, out var other), $"{f} is the same file as {other}");
            seen[hash] = f;
        }
    }

    [Fact]
    public void Credits_name_every_shipped_licence_and_they_are_there()
    {
        var credits = File.ReadAllText(Path.Combine(Repo.Assets, "CREDITS.md"));
        foreach (var (_, shipped) in Crayonbox.Forge.Credits.CreditsStep.Licences)
        {
            Assert.Contains("Licenses/" + shipped, credits);
            // Length throws when the file is absent, so a missing licence fails the test just as a
            // stub of 500 bytes or less does.
            Assert.True(new FileInfo(Path.Combine(Repo.Assets, "Licenses", shipped)).Length > 500, shipped + " is missing or empty");
        }
        foreach (var name in new[] { "OpenMoji", "Fluent Emoji", "Lucide", "Quicksand", "Comfortaa", "LXGW WenKai" }) Assert.Contains(name, credits);
    }

    [Fact]
    public void Credits_name_every_open_moji_picture()
    {
        var credits = File.ReadAllText(Path.Combine(Repo.Assets, "CREDITS.md"));
        // The bars and spaces match a whole table cell; without the closing one, a name could be
        // satisfied by a longer name that starts with it.
        foreach (var row in Coloring.LineArtSample.FromOpenMoji())
            Assert.Contains($"| Images/{row[0]}/{row[1]} |", credits);
    }

    [Theory]
    [InlineData("Quicksand-Bold.ttf")]
    [InlineData("Quicksand-Regular.ttf")]
    [InlineData("Comfortaa-Bold.ttf")]
    [InlineData("Comfortaa-Regular.ttf")]
    [InlineData("CrayonboxKai-Bold.ttf")]
    [InlineData("CrayonboxKai-Regular.ttf")]
    public void The_font_is_the_one_in_content(string file)
    {
        // Compares every byte, so a font changed in content but not copied to assets again is
        // caught.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Content, "Fonts", file)), File.ReadAllBytes(Path.Combine(Repo.Assets, "Fonts", file)));
    }
}
