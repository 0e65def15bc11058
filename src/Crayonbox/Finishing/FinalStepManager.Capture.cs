using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Finishing;

public sealed partial class FinalStepManager
{
    private FrameTask? _capture;

    /// <summary>True while the decorated picture is being captured and written.</summary>
    public bool IsCapturing => _capture is { IsDone: false };

    /// <summary>The paper, the picture, its stickers and the frame: what the work is composed of.</summary>
    public SceneObject? pictureBox;

    /// <summary>Covers, in the page's color, what lies outside the chosen frame's shape; drawn just behind the frame.</summary>
    public RawImage? frameCover;

    /// <summary>Where the last capture's final-work file was written, or why it was not (null while none ran).</summary>
    public string? LastFinalWorkError { get; private set; }

    /// <summary>What the grown-ups are told could not be kept when the final work is not written.</summary>
    public const string FinalWorkWhat = "the decorated picture";

    public static string FinalWorkPath => StaticInfo.FinalWorkFileName + ".png";

    /// <summary>
    /// The screen rectangle (pixels, y up) under a UI rectangle, cut to the screen: corners rounded to
    /// whole pixels (halves to even), at least one pixel wide and high before cutting; empty or
    /// negative when the rectangle lies off the screen.
    /// </summary>
    public static RectInt CaptureRect(RectTransform target, int screenWidth, int screenHeight)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        target.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        var width = Math.Max(1, (int)Math.Round(max.X - min.X, MidpointRounding.ToEven));
        var height = Math.Max(1, (int)Math.Round(max.Y - min.Y, MidpointRounding.ToEven));
        var x0 = Math.Clamp((int)Math.Round(min.X, MidpointRounding.ToEven), 0, screenWidth);
        var y0 = Math.Clamp((int)Math.Round(min.Y, MidpointRounding.ToEven), 0, screenHeight);
        // A rectangle starting left of or below the screen keeps only the part that reaches onto it.
        var cutX = Math.Max(0, x0 - (int)Math.Round(min.X, MidpointRounding.ToEven));
        var cutY = Math.Max(0, y0 - (int)Math.Round(min.Y, MidpointRounding.ToEven));
        width = Math.Min(width - cutX, screenWidth - x0);
        height = Math.Min(height - cutY, screenHeight - y0);
        return new RectInt(x0, y0, width, height);
    }

    /// <summary>The decorated work's least side; a larger drawing is composed at its own size.</summary>
    public const int WorkMinSide = 1024;

    /// <summary>
    /// Composes the decorated work off screen from the page's own layers (the paper, the painted
    /// picture with its line art, the stickers where and as they are, the frame), at the drawing's
    /// resolution whatever the window's size, cut to the frame's shape; then writes it as the final work.
    /// </summary>
    private IEnumerator CaptureMyWork(RectTransform target)
    {
        // One frame for the deselected stickers' handles to go and the layout to settle.
        Game.RequestDrawnFrame();
        yield return null;

        if (target.SceneObject.GetComponentInParent<Canvas>() == null)
        {
            Log.Error($"FinalStepManager: '{target.Name}' is on no canvas; nothing is captured.");
            currentStep = 2;
            yield break;
        }
        // A frame the child cannot see (a layout gone wrong) is refused: the work is what the page shows.
        var rect = CaptureRect(target, Game.Screen.Width, Game.Screen.Height);
        var area = target.ScreenBounds;
        if (rect.Width <= 0 || rect.Height <= 0 || area.Width < 1 || area.Height < 1)
        {
            Log.Error($"Invalid capture dimensions: {rect.Width}x{rect.Height}. The capture area may lie outside the screen.");
            currentStep = 2;
            yield break;
        }

        ReleaseFinalWork();
        finalWorkTexture = ComposeWork(target, area);
        finalWorkTexture.Name = "final work";
        yield return null;

        yield return WriteFinalWork();
        // The read-back and the encoder's buffers are garbage now; the page is about to change anyway.
        Game.TrimMemory();

        if (displayValidateStepsPage != null) displayValidateStepsPage.Texture = finalWorkTexture;
        if (displayFinalWork != null) displayFinalWork.Texture = finalWorkTexture;
        ValidateStepsPage?.SetActive(true);
        ShowFinalPage(currentStep == 3);
    }

    /// <summary>The side the work is composed at: the drawing's own, and at least <see cref="WorkMinSide"/>.</summary>
    public int WorkSide => Math.Max(WorkMinSide, Math.Max(_finishedPicture?.Width ?? 0, _finishedPicture?.Height ?? 0));

    /// <summary>
    /// Draws the picture box (everything under the frame's parent) into a target of <see cref="WorkSide"/>
    /// pixels with the frame's screen rectangle stretched over it, and reads it back with its pixels kept.
    /// </summary>
    private Texture ComposeWork(RectTransform frame, Rect area)
    {
        var box = pictureBox ?? frame.SceneObject.Parent ?? frame.SceneObject;
        var side = WorkSide;
        var work = RenderTarget.Create(side, side, "work compose");
        Color32[] pixels;
        try
        {
            Gfx.Clear(work, new Color(0, 0, 0, 0));
            Game.Ui.DrawInto(box, work, area);
            pixels = work.ReadPixels();
            if (frameUiImage is { Texture: not null } shown && shown.Color.A > 0 && shown.SceneObject.ActiveInHierarchy)
            {
                // The frame alone, as the work has it: outside its shape only the frame stays.
                Gfx.Clear(work, new Color(0, 0, 0, 0));
                Game.Ui.DrawInto(shown.SceneObject, work, area);
                var alone = work.ReadPixels();
                if (FrameOutside.Find(alone, side, side) is { } outside) FrameOutside.Cut(pixels, alone, outside);
            }
        }
        finally { work.Release(); }
        return Texture.Create(side, side, pixels, keepPixels: true);
    }

    /// <summary>
    /// Writes the captured picture to the final-work file. Encoding and writing go to a worker: they
    /// only read the pixel copy and fill the file. A failure is told and the pixels are kept, so the
    /// next save (the gallery's) writes it again first.
    /// </summary>
    private IEnumerator WriteFinalWork()
    {
        var work = finalWorkTexture;
        if (work is not { HasCpuPixels: true }) yield break;
        var pixels = work.GetPixels32();
        int w = work.Width, h = work.Height;
        var path = FinalWorkPath;
        var write = BackgroundWork<string?>.RunOnOwnThread(() =>
        {
            var png = ImageCodec.EncodePng(w, h, pixels);
            return FileIo.TryWriteAtomic(path, png, out var failure) ? null : failure;
        });
        while (!write.IsDone) yield return null;
        var error = write.Error ?? write.Result;
        LastFinalWorkError = error;
        if (error != null)
        {
            // The picture stays on the page and its pixels stay here for the next try.
            WorkSaves.Failed(FinalWorkWhat, path, error);
            yield break;
        }
        WorkSaves.Kept(FinalWorkWhat);
        if (ReferenceEquals(work, finalWorkTexture)) work.DiscardCpuPixels();
    }

    private void ReleaseFinalWork()
    {
        if (finalWorkTexture == null) return;
        foreach (var view in new[] { displayValidateStepsPage, displayFinalWork })
            if (view != null && ReferenceEquals(view.Texture, finalWorkTexture)) view.Texture = null;
        finalWorkTexture.Release();
        finalWorkTexture = null;
    }
}
