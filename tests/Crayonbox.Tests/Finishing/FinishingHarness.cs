using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>Colors a region of a shipped picture, presses done and finds things on the decoration page.</summary>
internal static class FinishingHarness
{
    public static FinalStepManager Page => FinalStepManager.Instance!;

    /// <summary>Opens the picture, fills one region, presses done and waits for the page and the saved drawing.</summary>
    public static FinalStepManager OpenDecoration(GameDriver d)
    {
        var canvas = Open(d);
        d.TapAt(ScreenAt(FindRegion(canvas.baseLineTexture!).Inside));
        d.Tap("Done Button");
        Assert.True(d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving), "the decoration page did not open");
        d.Step(20);
        return Page;
    }

    /// <summary>Decorates nothing, takes the frame step and captures: the final page opens and its buttons have come in.</summary>
    public static FinalStepManager ReachFinalPage(GameDriver d)
    {
        var page = OpenDecoration(d);
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
        d.StepSeconds(3f);
        return page;
    }

    public static List<StickerDragTranslate> Stickers =>
        Page.stickersParent!.Children.Select(c => c.GetComponent<StickerDragTranslate>()!).ToList();

    public static SceneObject StickerSwatch(int index) => Page.StickerPanel!.Find("Sticker Row/Normal Stickers")!.Children[index];

    /// <summary>Taps sticker swatches and lets the new stickers pop in.</summary>
    public static void PlaceStickers(GameDriver d, int count)
    {
        for (var i = 0; i < count; i++) d.Tap(StickerSwatch(i));
        d.StepSeconds(0.7f);
    }

    public static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

    public static Vector2 CentreOf(Component c) => Rect(c).WorldPosition;

    public static Vector2 HandleCentre(StickerDragTranslate s) => CentreOf(s.SceneObject.Find("Turn And Scale Handle")!.GetComponent<StickerRotateScale>()!);

    public static Rect Area => Page.stickerSelect!.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>
    /// Presses at one point, moves just past the drag threshold first (towards the other point unless
    /// told where: the drag begins there), then the rest of the way.
    /// </summary>
    public static void DragFrom(GameDriver d, Vector2 from, Vector2 to, int frames = 8, Vector2? first = null)
    {
        var dir = to - from;
        var start = first ?? from + (dir.Length() > 0 ? Vector2.Normalize(dir) * 12.5f : Vector2.Zero);
        d.Input.Press(from);
        d.Step();
        d.Input.MoveTo(start);
        d.Step();
        for (var i = 1; i <= frames; i++)
        {
            d.Input.MoveTo(Vector2.Lerp(start, to, i / (float)frames));
            d.Step();
        }
        d.Input.Release();
        d.Step();
    }

    public static bool Near(Color32 a, Color b, int tolerance = 12)
    {
        var c = b.ToColor32();
        return Math.Abs(a.R - c.R) <= tolerance && Math.Abs(a.G - c.G) <= tolerance && Math.Abs(a.B - c.B) <= tolerance;
    }

    public static Color32 Pixel(GameDriver d, Vector2 screen) => d.ScreenPixel((int)screen.X, (int)screen.Y);
}
