/*
 * Checks that a canvas still takes a tap's color when one of its shaders fails to compile. A
 * temporary assets folder made of links, with one fragment shader replaced by text that is not
 * GLSL, is set as the app's assets before boot. The test then taps a region, reads the paint layer
 * and the screen, leaves and reopens the picture, and counts the captured error lines. The assets
 * override is static and outlives the app, so a finally block takes it back.
 */
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>A canvas shader that does not compile on this computer: told once, and the child's taps still color.</summary>
[Collection("App")]
public sealed class ShaderFallbackTests
{
    private static readonly Color32 Red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();

    /// <summary>The shipped assets, linked entry by entry, with one shader's source broken.</summary>
    private static string AssetsWithBrokenShader(string root, string shader)
    {
        var assets = Path.Combine(root, "assets");
        var real = AppPaths.AssetsFolder;
        Directory.CreateDirectory(Path.Combine(assets, "Shaders"));
        foreach (var entry in Directory.GetFileSystemEntries(real))
        {
            // Shaders is a real folder here, linked file by file, so that one entry in it can be
            // swapped without touching the shipped folder.
            if (Path.GetFileName(entry) == "Shaders") continue;
            var link = Path.Combine(assets, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(real, "Shaders")))
            File.CreateSymbolicLink(Path.Combine(assets, "Shaders", Path.GetFileName(file)), file);
        var broken = Path.Combine(assets, "Shaders", shader + ".frag");
        // Removes the link, not its target. Without this the write below would follow the link and
        // overwrite the shipped shader.
        File.Delete(broken);
        File.WriteAllText(broken, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = this is not glsl; }\n");
        return assets;
    }

    [Theory]
    [InlineData("Coloring")]
    [InlineData("ColoringComposite")]
    public void A_canvas_shader_that_does_not_compile_is_told_once_and_taps_still_show_their_color(string shader)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-test-" + Guid.NewGuid().ToString("N")[..10]);
        var assets = AssetsWithBrokenShader(root, shader);
        using var errors = new LogCapture($"Shader '{shader}'");
        try
        {
            using var app = AppHost.StartAtHome(root, beforeBoot: _ => AppPaths.OverrideAssets(assets));
            app.Run(d =>
            {
                var canvas = Open(d);
                var (inside, outside, line) = FindRegion(canvas.baseLineTexture!);
                d.TapAt(ScreenAt(inside));
                d.Step(30);
                AssertNear(Red, Paint(inside), "the paint layer where the child tapped");
                AssertNear(new Color32(255, 255, 255), Paint(outside), "the paint layer elsewhere");
                // On screen: the color under the line art, and the line art over it.
                var at = ScreenAt(inside);
                AssertNear(Red, d.ScreenPixel((int)at.X, (int)at.Y), "the canvas on screen", 12);
                var onLine = ScreenAt(line);
                var px = d.ScreenPixel((int)onLine.X, (int)onLine.Y);
                Assert.True(px.R < 120 && px.G < 120 && px.B < 120, $"the line art does not show over the paint ({px})");

                // Opening the picture again compiles again: one line each time, never one a frame.
                d.Tap("Home Button");
                Assert.True(AppHost.HomeIsUp(d));
                Open(d);
                d.Step(60);
            });
        }
        finally
        {
            AppPaths.OverrideAssets(null);
        }
        // Two openings, one error each; an error logged per frame would push the count far past 2
        // during the 30 and 60 steps.
        Assert.Equal(2, errors.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.All(errors.Lines, l => Assert.Contains("built-in plain-color shader", l.Message));
        // Recursive delete removes the links themselves and leaves the shipped assets they point
        // to.
        Directory.Delete(root, recursive: true);
    }
}
