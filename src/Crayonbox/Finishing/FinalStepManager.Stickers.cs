using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

public sealed partial class FinalStepManager
{
    /// <summary>The row of sticker swatches; it wobbles when a sticker is refused.</summary>
    public RectTransform? stickerRow;

    /// <summary>The small sign over the sticker row that says the picture has all the stickers it may.</summary>
    public CanvasGroup? stickersFullSign;

    /// <summary>Seconds the full sign stays before it fades.</summary>
    public float fullSignSeconds = 1.6f;

    /// <summary>
    /// Where new stickers go, as fractions of the room a sticker has on each side of the picture's
    /// centre: the middle first, then the corners, then the edges' middles.
    /// </summary>
    private static readonly Vector2[] Spots =
    [
        new(0, 0), new(-0.7f, 0.7f), new(0.7f, 0.7f), new(-0.7f, -0.7f), new(0.7f, -0.7f),
        new(0, 0.7f), new(0, -0.7f), new(-0.7f, 0), new(0.7f, 0),
    ];

    private FrameTask? _fullSign;

    public void SpawnSticker(Texture texture)
    {
        if (stickersParent == null || stickerControllerTemplate == null)
        {
            Log.Error("FinalStepManager: the sticker template or the sticker container is missing; the sticker is not placed.");
            return;
        }
        if (stickersParent.Children.Count >= maxSpawned)
        {
            ShowMaxStickersWarning();
            return;
        }
        CreateNewSticker(texture);
    }

    private void CreateNewSticker(Texture texture)
    {
        var others = stickersParent!.Children.Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().Select(r => r.AnchoredPosition).ToList();
        var sticker = stickerControllerTemplate!(stickersParent!);
        if (sticker.Parent != stickersParent) sticker.SetParent(stickersParent);
        var image = sticker.GetComponent<RawImage>();
        if (image == null)
        {
            Log.Error($"FinalStepManager: the sticker template '{sticker.Name}' has no raw image; the sticker is removed.");
            sticker.Destroy();
            return;
        }
        image.Texture = texture;
        sticker.Name = "Sticker " + texture.Name;
        if (sticker.GetComponent<RectTransform>() is { } rect && stickersParent.GetComponent<RectTransform>() is { } area)
            rect.AnchoredPosition = FreeSpot(area.Rect.Size, rect.Size, others);
    }

    /// <summary>
    /// A spot for a new sticker, whole inside the picture, that no other sticker covers much: the first
    /// of <see cref="Spots"/> at least half a sticker from every other one, else the one farthest from
    /// its nearest neighbour. Three stickers never land on one another and look like one.
    /// </summary>
    public static Vector2 FreeSpot(Vector2 area, Vector2 sticker, IReadOnlyList<Vector2> others)
    {
        var room = new Vector2(MathF.Max(0, (area.X - sticker.X) / 2), MathF.Max(0, (area.Y - sticker.Y) / 2));
        var apart = 0.5f * MathF.Max(sticker.X, sticker.Y);
        float Nearest(Vector2 p) => others.Count == 0 ? float.MaxValue : others.Min(o => Vector2.Distance(o, p));
        var best = Vector2.Zero;
        var bestGap = -1f;
        foreach (var spot in Spots)
        {
            var p = spot * room;
            var gap = Nearest(p);
            if (gap >= apart) return p;
            if (gap > bestGap) (best, bestGap) = (p, gap);
        }
        return best;
    }

    /// <summary>The picture has all the stickers it may: the row wobbles and a small sign says so, then fades.</summary>
    private void ShowMaxStickersWarning()
    {
        Log.Info("Maximum stickers reached!");
        if (stickerRow != null)
        {
            // A wobble already under way ends where it started before the next one begins.
            Game.Tweens.KillTarget(stickerRow, complete: true);
            stickerRow.PunchPosition(new Vector2(16, 0), 0.45f, vibrato: 8);
        }
        if (stickersFullSign == null) return;
        Game.Tweens.KillTarget(stickersFullSign);
        _fullSign?.Stop();
        stickersFullSign.SceneObject.SetActive(true);
        stickersFullSign.Alpha = 1;
        _fullSign = StartTask(HideFullSignLater(stickersFullSign), "full sign");
    }

    private System.Collections.IEnumerator HideFullSignLater(CanvasGroup sign)
    {
        yield return new WaitSecondsUnscaled(fullSignSeconds);
        sign.TweenAlpha(0, 0.3f).OnComplete(() => sign.SceneObject.SetActive(false));
    }
}
