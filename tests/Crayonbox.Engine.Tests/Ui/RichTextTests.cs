/*
 * Checks how RichText.Parse splits marked-up text into styled runs and what it does with tags it
 * can't use. Most tests go through Describe, which turns the runs into one readable string, so a
 * single comparison covers both the splitting and the styles. The last test reads the link list
 * and the link indexes directly.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class RichTextTests
{
    /// <summary>Each run as text[flags], flags: b bold, u underline, #RRGGBB color, @n link index, %n size.</summary>
    private static string Describe(string text, bool rich = true)
    {
        var links = new List<string>();
        // Parse adds the link targets to the list passed in, and a run's LinkIndex points into
        // that list.
        var runs = RichText.Parse(text, rich, links);
        var parts = runs.Select(r =>
        {
            var flags = new List<string>();
            if (r.Bold) flags.Add("b");
            if (r.Underline) flags.Add("u");
            if (r.Color is { } c) flags.Add("#" + $"{c.ToColor32().R:X2}{c.ToColor32().G:X2}{c.ToColor32().B:X2}");
            // Writes the target looked up in links, not the number, so a wrong index shows up as a
            // wrong name or an exception. A negative index means no link.
            if (r.LinkIndex >= 0) flags.Add("@" + links[r.LinkIndex]);
            // The invariant culture keeps 0.5 from being printed as 0,5 on some machines.
            if (r.SizeScale != 1f) flags.Add("%" + r.SizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return flags.Count == 0 ? r.Text : $"{r.Text}[{string.Join(",", flags)}]";
        });
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// In the nested colour row, closing the inner tag brings back the outer colour, so the last
    /// run is red again.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a  | bold[b] |  word")]
    [InlineData("<B>caps</B>", "caps[b]")]
    [InlineData("<u>under</u>", "under[u]")]
    [InlineData("<color=#FF0000>red</color>", "red[#FF0000]")]
    [InlineData("<color=\"#00ff00\">green</color>", "green[#00FF00]")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r[#FF0000] | b[#0000FF] | r[#FF0000]")]
    [InlineData("<link=home>Home</link> page", "Home[@home] |  page")]
    [InlineData("<link=\"mail\"><u>write</u></link>", "write[u,@mail]")]
    [InlineData("<size=50%>small</size>", "small[%0.5]")]
    [InlineData("<size=20>fixed</size>", "fixed[%-20]")]   // a negative scale means an absolute size
    [InlineData("<b><u>both</u></b>", "both[b,u]")]
    public void Known_tags_style_their_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// An unknown tag keeps its closing tag as text too. A known tag with a bad value stays as
    /// text, but its closing tag is dropped.
    /// </summary>
    [Theory]
    [InlineData("<wiggle>x</wiggle>", "<wiggle>x</wiggle>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=notacolor>x</color>", "<color=notacolor>x")]
    [InlineData("<size=big>x</size>", "<size=big>x")]
    [InlineData("a <b", "a <b")]
    [InlineData("<>", "<>")]
    public void Unknown_or_malformed_tags_stay_as_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Closing_tags_without_an_opening_one_are_dropped_quietly()
    {
        Assert.Equal("text", Describe("</b>text</color></link></size></u>"));
    }

    [Fact]
    public void With_rich_text_off_tags_are_plain_characters()
    {
        Assert.Equal("<b>x</b>", Describe("<b>x</b>", rich: false));
    }

    [Fact]
    public void Each_link_gets_its_own_index_in_order()
    {
        var links = new List<string>();
        var runs = RichText.Parse("<link=a>one</link> and <link=b>two</link>", true, links);
        Assert.Equal(new[] { "a", "b" }, links);
        Assert.Equal(new[] { 0, -1, 1 }, runs.Select(r => r.LinkIndex));
    }
}
