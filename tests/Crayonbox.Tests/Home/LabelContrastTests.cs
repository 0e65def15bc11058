using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Home;

/// <summary>
/// Words on colored cards and buttons stand out from their ground for a child and a tired parent:
/// the contrast is worked out from the pixels on the screen, the label's ink against the color
/// around it.
/// </summary>
[Collection("App")]
public sealed class LabelContrastTests
{
    private const double Needed = 4.5;

    /// <summary>Each screen, the window it opens in, and the labels on colored grounds it shows.</summary>
    public static TheoryData<string, int, int, string[]> Screens => new()
    {
        { "home", 1280, 800, ["Coloring Button/Title", "Color By Number Button/Title", "Memory Game Button/Title", "Fireworks Button/Title"] },
        { "home", 800, 600, ["Coloring Button/Title", "Color By Number Button/Title", "Memory Game Button/Title", "Fireworks Button/Title"] },
        { "home", 1920, 1080, ["Coloring Button/Title", "Color By Number Button/Title", "Memory Game Button/Title", "Fireworks Button/Title"] },
        { "settings", 1280, 800, ["Rate Us Button/Caption", "Share Button/Caption", "Contact Button/Caption"] },
        { "rate us", 1280, 800, ["Rate Button/Caption", "Later Button/Caption"] },
        { "parents", 1280, 800, ["OK Button/Caption"] },
        { "color by number", 1280, 800, ["CBN Image Canvas/Safe Area/Title", "Make My Own Button/Caption"] },
        // The chosen tabs: the picture list's first category and the stickers' "Fun" row.
        { "picture list", 1280, 800, ["Tab/Name"] },
        { "stickers", 1280, 800, ["Normal Tab/Caption"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Labels_on_colored_grounds_have_enough_contrast(string screen, int width, int height, string[] labels)
    {
        using var app = AppHost.StartAtHome(width: width, height: height, parentsNoticeSeen: screen != "parents");
        app.Run(d =>
        {
            switch (screen)
            {
                case "settings": d.Tap("Settings Button"); break;
                case "rate us": HomeManager.Instance!.ShoweRateUsPanel(true); break;
                case "picture list": d.Tap("Coloring Button"); break;
                case "stickers": Finishing.FinishingHarness.OpenDecoration(d); break;
                case "color by number":
                    d.Tap("Color By Number Button");
                    Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
                    break;
            }
            d.StepSeconds(1f);
            Shots.Save(d, "contrast-" + screen.Replace(' ', '-'));
            var failures = new List<string>();
            foreach (var path in labels)
            {
                var (ratio, inked) = Measure(d, path);
                if (ratio < Needed || inked < 30) failures.Add($"{path}: {ratio:0.00}:1 ({inked} pixels of ink at {Needed}:1)");
            }
            Assert.True(failures.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", failures));
        });
    }

    private static SceneObject Label(GameDriver d, string path)
    {
        // Either a path from a scene root or an object's name and a path inside it.
        if (d.Game.Scenes.CurrentScene.Find(path) is { } found && path.Contains('/') && found.GetComponent<Label>() != null) return found;
        var slash = path.IndexOf('/');
        return d.Require(path[..slash]).Find(path[(slash + 1)..]) ?? throw new InvalidOperationException("no label " + path);
    }

    /// <summary>
    /// The middle of the label's box (clear of a button's rounded corners): its ground is the color
    /// most of those pixels have, its ink the pixel that differs from the ground most. Gives that
    /// ratio and how many pixels reach the needed contrast, so one stray pixel cannot pass.
    /// </summary>
    private static (double Ratio, int Inked) Measure(GameDriver d, string path)
    {
        var o = Label(d, path);
        Assert.True(o.ActiveInHierarchy, path + " is not shown");
        var r = o.GetComponent<RectTransform>()!.ScreenBounds;
        var box = new RectInt((int)(r.X + r.Width * 0.15f), (int)(r.Y + r.Height * 0.15f), (int)(r.Width * 0.7f), (int)(r.Height * 0.7f));
        var px = d.CaptureScreen(box);
        var ground = px.GroupBy(p => (p.R, p.G, p.B)).OrderByDescending(g => g.Count()).First().Key;
        var ratios = px.Select(p => Contrast((p.R, p.G, p.B), ground)).ToArray();
        return (ratios.Max(), ratios.Count(c => c >= Needed));
    }

    private static double Contrast((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance((byte R, byte G, byte B) c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);

    private static double Lin(byte v)
    {
        var s = v / 255.0;
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
