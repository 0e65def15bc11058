using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.ColorByNumber;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.Finishing;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Every button, toggle and slider of a scene lies inside the window and is the topmost thing at its
/// centre, so a child can see it and tap it, at any window from the smallest the app lays out up, wide
/// or tall. Of a scrolling list or carousel, only the controls it shows count.
/// </summary>
[Collection("App")]
public sealed class ControlsOnScreenTests
{
    private static readonly (int W, int H)[] Sizes =
        { (320, 240), (800, 600), (1280, 800), (1920, 1080), (600, 900), (700, 900), (768, 1024), (800, 1000) };

    // How to get there, and where its controls are when a page covers the scene under it.
    private static readonly Dictionary<string, (Action<GameDriver> Open, string? Page)> Scenes = new()
    {
        ["Home"] = (_ => { }, null),
        ["picture list"] = (d => { d.Tap("Coloring Button"); d.StepSeconds(1f); }, null),
        ["coloring"] = (d => CanvasHarness.Open(d), null),
        ["coloring with the effect card"] = (ShowEffectCard, null),
        ["decoration page"] = (d => FinishingHarness.OpenDecoration(d), "Final Steps Canvas"),
        ["final page"] = (d => FinishingHarness.ReachFinalPage(d), "Final Steps Canvas/Final Page"),
        ["color by number list"] = (d => Load(d, "CBN Image"), null),
        ["color by number play"] = (d => CbnFixture.Open(d, "turtle"), null),
        ["memory game"] = (d => Load(d, "Memory Game"), null),
        ["fireworks"] = (d => Load(d, "FireWorks"), null),
        ["gallery"] = (d => OpenGallery(d), null),
        ["gallery work"] = (d => d.Tap(OpenGallery(d).TileFor(1)!.Object), "Gallery Canvas/Safe Area/Work Viewer"),
        ["gallery removing"] = (d => { d.Tap(OpenGallery(d).TileFor(1)!.Object); d.Step(3); d.Game.Scenes.FindFirst<Crayonbox.Gallery.GalleryManager>()!.ShowConfirm(true); },
            "Gallery Canvas/Safe Area/Work Viewer/Delete Confirm"),
        ["gallery slideshow"] = (d => d.Tap(OpenGallery(d).slideshowButton!.SceneObject), "Gallery Canvas/Slideshow"),
    };

    public static TheoryData<string> SceneNames => new(Scenes.Keys);

    // Pages through the palette to the first page of effects, which brings up their card.
    private static void ShowEffectCard(GameDriver d)
    {
        CanvasHarness.Open(d);
        var tray = d.FindComponent<Crayonbox.Coloring.Swatches.EffectTray>()!;
        for (var page = 0; page < 12 && tray.Showing == null; page++)
        {
            d.Tap("Next Palette");
            d.StepSeconds(0.6f);
        }
        Assert.NotNull(tray.Showing);
    }

    // A wall of a few works, the second one a film.
    private static Crayonbox.Gallery.GalleryManager OpenGallery(GameDriver d)
    {
        var root = Path.GetDirectoryName(AppPaths.DataFolder)!;
        Crayonbox.Tests.Gallery.GalleryFixture.Many(root, 7);
        Crayonbox.Tests.Gallery.GalleryFixture.Film(Crayonbox.Tests.Gallery.GalleryFixture.Album(root), "film.png",
            Crayonbox.Tests.Gallery.GalleryFixture.Colors[..2], DateTime.UtcNow.AddYears(-1).AddDays(1));
        return Crayonbox.Tests.Gallery.GalleryFixture.Open(d);
    }

    private static void Load(GameDriver d, string scene)
    {
        SceneLoaderManager.instance!.LoadScene(scene, false, SceneLoaderManager.PopUpType.None);
        Assert.True(AppHost.SceneIsUp(d, scene), scene + " did not come up");
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_control_is_inside_the_window_and_on_top_at_its_centre(string scene)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var (open, page) = Scenes[scene];
            open(d);
            var faults = new List<string>();
            foreach (var (w, h) in Sizes)
            {
                d.Game.SetWindowSize(w, h);
                // Let the layout follow and anything that pops in settle.
                d.StepSeconds(1f);
                Assert.Equal((w, h), (d.Game.Screen.Width, d.Game.Screen.Height));
                faults.AddRange(Faults(d, page).Select(f => $"{w}x{h}: {f}"));
                if (Environment.GetEnvironmentVariable("CRAYONBOX_LAYOUT_SHOTS") is { Length: > 0 } folder)
                    d.SaveScreenshot(Path.Combine(folder, $"{scene.Replace(' ', '-')}-{w}x{h}.png"));
            }
            Assert.True(faults.Count == 0, $"{scene}:\n" + string.Join("\n", faults));
        });
    }

    private static IEnumerable<string> Faults(GameDriver d, string? page)
    {
        var (w, h) = (d.Game.Screen.Width, d.Game.Screen.Height);
        Span<Vector2> corners = stackalloc Vector2[4];
        var faults = new List<string>();
        var drawn = d.Game.Ui.DrawnGraphics.ToList();
        foreach (var control in d.Game.Scenes.FindAll<Selectable>())
        {
            var o = control.SceneObject;
            if (!control.CanInteract || (page != null && !PathOf(o).StartsWith(page + "/", StringComparison.Ordinal))) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2;
            // In a list or carousel only what it shows counts (scrolling brings in the rest), and only
            // as far as it shows it.
            var scrolls = Scrolls(o);
            var masks = Masks(o);
            if (scrolls && !masks.All(m => m.Contains(centre))) continue;
            const float Slack = 0.5f;
            foreach (var c in scrolls ? [centre] : corners.ToArray())
                if (c.X < -Slack || c.Y < -Slack || c.X > w + Slack || c.Y > h + Slack)
                {
                    faults.Add($"{PathOf(o)} reaches outside the window ({rt.ScreenBounds})");
                    break;
                }
            var top = d.Game.Ui.Raycast(centre)?.SceneObject;
            if (!Inside(top, o)) faults.Add($"{PathOf(o)} is not what a tap at its centre {centre} hits: {(top == null ? "nothing" : PathOf(top))}");
            else if (Probes(corners).Where(p => masks.All(m => m.Contains(p))).Select(p => (p, DrawnOver(drawn, o, p))).FirstOrDefault(h => h.Item2 != null) is ({ } at, { } over))
                faults.Add($"{PathOf(o)} is drawn over at {at} by {PathOf(over)}");
        }
        return faults;
    }

    private static List<Rect> Masks(SceneObject o)
    {
        var masks = new List<Rect>();
        for (var s = o.Parent; s != null; s = s.Parent)
            if (s.GetComponent<RectMask>() is { Enabled: true } mask) masks.Add(mask.RectTransform.ScreenBounds);
        return masks;
    }

    // The centre and eight points around it, well inside a round control as much as a square one.
    private static IEnumerable<Vector2> Probes(Span<Vector2> corners)
    {
        var centre = (corners[0] + corners[2]) / 2;
        var across = (corners[3] - corners[0]) / 2;
        var up = (corners[1] - corners[0]) / 2;
        var list = new List<Vector2> { centre };
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4;
            list.Add(centre + 0.6f * (MathF.Cos(angle) * across + MathF.Sin(angle) * up));
        }
        return list;
    }

    /// <summary>Something visible drawn after the control at that point that is not part of it.</summary>
    private static SceneObject? DrawnOver(List<Graphic> drawn, SceneObject control, Vector2 at)
    {
        var first = drawn.FindIndex(g => Inside(g.SceneObject, control));
        if (first < 0) return null;
        for (var i = first + 1; i < drawn.Count; i++)
        {
            var g = drawn[i];
            if (Inside(g.SceneObject, control) || g is Label { Text.Length: 0 } || !g.HitTest(at)) continue;
            if (Alpha(g) > 0.05f && !ClippedAway(g.SceneObject, at)) return g.SceneObject;
        }
        return null;
    }

    private static float Alpha(Graphic g)
    {
        var a = g.Color.A;
        for (var s = g.SceneObject; s != null; s = s.Parent)
            if (s.GetComponent<CanvasGroup>() is { Enabled: true } group) a *= group.Alpha;
        return a;
    }

    private static bool ClippedAway(SceneObject o, Vector2 at)
    {
        for (var s = o.Parent; s != null; s = s.Parent)
            if (s.GetComponent<RectMask>() is { Enabled: true } mask && !mask.RectTransform.ScreenBounds.Contains(at)) return true;
        return false;
    }

    // Inside a list or carousel that scrolls it into view.
    private static bool Scrolls(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() != null || p.GetComponent<SnapCarousel>() != null) return true;
        return false;
    }

    private static bool Inside(SceneObject? hit, SceneObject control)
    {
        for (var s = hit; s != null; s = s.Parent)
            if (ReferenceEquals(s, control)) return true;
        return false;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
