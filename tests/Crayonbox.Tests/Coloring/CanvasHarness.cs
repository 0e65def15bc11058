using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Coloring;

/// <summary>Opens a shipped picture in "Game Play" and finds places to tap on it.</summary>
internal static class CanvasHarness
{
    public const string Category = "Animals";
    public const string Picture = "Bear";

    public static AdvancedColoringSystem Canvas => AdvancedColoringSystem.Instance!;

    public static AdvancedColoringSystem Open(GameDriver d, string category = Category, string picture = Picture)
    {
        StaticInfo.CategoryName = category;
        StaticInfo.FileName = picture;
        SceneLoaderManager.instance!.LoadScene("Game Play", false, SceneLoaderManager.PopUpType.None);
        Assert.True(AppHost.SceneIsUp(d, "Game Play"), "Game Play did not come up");
        Assert.True(d.WaitUntil(() => AdvancedColoringSystem.Instance is { IsReady: true }), "the canvas did not get ready");
        return Canvas;
    }

    /// <summary>
    /// Presses done, waits for the decoration page to open and the drawing and thumbnail to be written,
    /// then leaves the page with Escape and goes home with the canvas's home button.
    /// </summary>
    public static bool DoneThenHome(GameDriver d)
    {
        d.Tap("Done Button");
        if (!d.WaitUntil(() => Crayonbox.Finishing.FinalStepManager.Instance is { IsOpen: true } && !Canvas.IsSaving)) return false;
        d.PressKey(Crayonbox.Engine.Input.Key.Escape);
        if (Crayonbox.Finishing.FinalStepManager.Instance is { IsOpen: true }) return false;
        d.Tap("Home Button");
        return AppHost.HomeIsUp(d);
    }

    /// <summary>The screen point over a canvas position given 0…1 from its bottom-left corner.</summary>
    public static Vector2 ScreenAt(Vector2 uv)
    {
        var b = Canvas.coloringCanvas!.rectTransform.ScreenBounds;
        return new Vector2(b.X + uv.X * b.Width, b.Y + uv.Y * b.Height);
    }

    /// <summary>A paint-layer pixel's color.</summary>
    public static Color32 Paint(Vector2 uv)
    {
        var p = Canvas.activeRenderTexture!;
        return p.ReadPixels()[PaintIndex(p, uv)];
    }

    public static int PaintIndex(RenderTarget p, Vector2 uv) =>
        Math.Clamp((int)(uv.Y * p.Height), 0, p.Height - 1) * p.Width + Math.Clamp((int)(uv.X * p.Width), 0, p.Width - 1);

    /// <summary>
    /// A region of the line art to tap: its centre-ish seed, a point in another paintable region, and
    /// a line pixel; found by the flood fill over the picture's own pixels.
    /// </summary>
    public static (Vector2 Inside, Vector2 Outside, Vector2 Line) FindRegion(Texture line)
    {
        var px = line.GetPixels32();
        int w = line.Width, h = line.Height;
        var fill = new FloodFill(px, (w, h), 120, Color.White, FillMode.ColoredArea, false);
        bool White(int x, int y) => px[y * w + x] is { R: > 250, G: > 250, B: > 250, A: 255 };
        for (var gy = 2; gy <= 8; gy++)
            for (var gx = 2; gx <= 8; gx++)
            {
                int x = gx * w / 10, y = gy * h / 10;
                if (!White(x, y)) continue;
                var mask = fill.GenerateMask(new Vector2(x, y));
                var area = mask.Count(c => c.A != 0);
                if (area < w * h / 200 || area > w * h / 4) continue;
                // The seed's 9 x 9 neighbourhood is all region, so a paint-layer pixel there maps inside.
                var solid = true;
                for (var dy = -4; dy <= 4 && solid; dy++)
                    for (var dx = -4; dx <= 4 && solid; dx++) solid = mask[(y + dy) * w + x + dx].A != 0;
                if (!solid) continue;
                Vector2? outside = null, onLine = null;
                for (var oy = 1; oy < 10 && outside == null; oy++)
                    for (var ox = 1; ox < 10; ox++)
                    {
                        int cx = ox * w / 10, cy = oy * h / 10;
                        if (White(cx, cy) && mask[cy * w + cx].A == 0 && White(cx + 3, cy) && White(cx - 3, cy) && White(cx, cy + 3) && White(cx, cy - 3)) { outside = new Vector2(cx + 0.5f, cy + 0.5f) / new Vector2(w, h); break; }
                    }
                for (var i = 0; i < px.Length && onLine == null; i += 7)
                    if (px[i] is { R: 0, G: 0, B: 0, A: 255 })
                    {
                        int lx = i % w, ly = i / w;
                        var ok = true;
                        for (var dy = -3; dy <= 3 && ok; dy++)
                            for (var dx = -3; dx <= 3 && ok; dx++)
                                ok = lx + dx >= 0 && lx + dx < w && ly + dy >= 0 && ly + dy < h && px[(ly + dy) * w + lx + dx] is { R: 0, G: 0, B: 0 };
                        if (ok) onLine = new Vector2(lx + 0.5f, ly + 0.5f) / new Vector2(w, h);
                    }
                if (outside != null && onLine != null) return (new Vector2(x + 0.5f, y + 0.5f) / new Vector2(w, h), outside.Value, onLine.Value);
            }
        throw new InvalidOperationException("no region of a useful size in the picture");
    }

    /// <summary>A saved thumbnail's pixels (bottom-up), once it is checked to be the 300 x 300 the picture list shows.</summary>
    public static Func<Vector2, Color32> ReadThumbnail(string path)
    {
        var thumb = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((300, 300), (thumb.Width, thumb.Height));
        var px = Texture.PixelsFromTopDown(thumb.Rgba, 300, 300);
        return uv => px[Math.Clamp((int)(uv.Y * 300), 0, 299) * 300 + Math.Clamp((int)(uv.X * 300), 0, 299)];
    }

    public static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 3)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }
}
