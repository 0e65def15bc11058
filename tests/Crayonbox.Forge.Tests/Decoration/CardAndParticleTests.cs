/*
 * Checks the card faces and back, the firework particles, the interface icons and the category tab
 * icons for size, transparency and coverage. Resource names for cards, particles and tabs come
 * from the shipped JSON, so a new entry is tested without a change here, while interface icons are
 * listed by hand in InlineData. Pictures are read through Pixels.Load.
 */
using System.Text.Json;
using Crayonbox.Forge.Tests.Shared;

namespace Crayonbox.Forge.Tests.Decoration;

/// <summary>Memory cards, fireworks particles and interface icons.</summary>
public class CardAndParticleTests
{
    public static IEnumerable<object[]> Particles() => DataLists.Rows("Data/fireworks.json", "particles");

    [Fact]
    public void There_are_sixteen_or_more_distinct_faces_and_a_back_of_one_size()
    {
        using var doc = Repo.Json("Data/cards.json");
        var faces = DataLists.Strings(doc.RootElement.GetProperty("faces"));
        Assert.True(faces.Count >= 16, $"{faces.Count} faces");
        var back = Pixels.Load(doc.RootElement.GetProperty("back").GetString()!);
        Assert.Equal(back.Width, back.Height);
        var seen = new List<Pixels>();
        foreach (var f in faces)
        {
            var p = Pixels.Load(f);
            Assert.Equal((back.Width, back.Height), (p.Width, p.Height));
            // Only earlier faces are in the list, so each pair is compared once: 16 faces give 120
            // comparisons. A difference of exactly 64 still counts as a lookalike.
            Assert.All(seen, other => Assert.True(other.MaxDifference(p) > 64, f + " looks like another face"));
            Assert.True(back.MaxDifference(p) > 64);
            seen.Add(p);
        }
    }

    [Theory]
    [MemberData(nameof(Particles))]
    public void Particle_is_white_on_transparent_and_fades_before_the_edge(string resource)
    {
        var p = Pixels.Load(resource);
        Assert.True(p.IsWhiteOnTransparent(), "particles are tinted by the burst, so they are white");
        for (int k = 0; k < p.Width; k++)
            foreach (var (x, y) in new[] { (k, 0), (k, p.Height - 1), (0, k), (p.Width - 1, k) })
                Assert.Equal(0, p.A(x, y));
        // A blank picture would pass the edge loop above, so some strongly opaque pixels are
        // required too.
        Assert.True(p.OpaqueShare(160) > 0.01, "the particle has a bright part");
    }

    /// <summary>
    /// The theory checks just the particles that are listed, so a shortened list needs this
    /// separate count.
    /// </summary>
    [Fact]
    public void Fireworks_have_at_least_four_particles() => Assert.True(Particles().Count() >= 4);

    [Theory]
    [InlineData("home")] [InlineData("undo")] [InlineData("trash")] [InlineData("zoom-in")] [InlineData("zoom-out")]
    [InlineData("check")] [InlineData("settings")] [InlineData("sound-on")] [InlineData("sound-off")] [InlineData("vibration")]
    [InlineData("back")] [InlineData("play")] [InlineData("pause")] [InlineData("restart")] [InlineData("share")]
    [InlineData("save")] [InlineData("lock")] [InlineData("star")] [InlineData("close")] [InlineData("brush")]
    [InlineData("bucket")] [InlineData("eraser")] [InlineData("hint")] [InlineData("more-games")]
    public void Screens_find_their_icon_white_at128(string name)
    {
        var p = Pixels.Load("Icons/" + name);
        Assert.Equal((128, 128), (p.Width, p.Height));
        Assert.True(p.IsWhiteOnTransparent());
        // The lower bound catches a nearly blank icon, the upper one a filled tile with no
        // readable shape.
        Assert.InRange(p.OpaqueShare(), 0.04, 0.6);
    }

    [Fact]
    public void Category_tab_icons_are_square_art_on_transparent()
    {
        using var doc = Repo.Json("Data/categories.json");
        foreach (var c in doc.RootElement.GetProperty("categories").EnumerateArray())
        {
            var p = Pixels.Load(c.GetProperty("categoryIcon").GetString()!);
            Assert.Equal((128, 128), (p.Width, p.Height));
            // One clear corner pixel is enough to reject art drawn on a full square background.
            Assert.Equal(0, p.A(0, 0));
            Assert.InRange(p.OpaqueShare(), 0.2, 0.95);
        }
    }
}
