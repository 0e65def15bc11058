using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

// Brush and fill positions are in paint-layer pixels (y up), which is where the brush quads are
// drawn, so a dab lands exactly under the finger whatever the view's pan and zoom.
public sealed partial class AdvancedColoringSystem
{
    // Turns of dabs outside a stroke; a stroke turns its dabs from a seed of its own, which its log keeps.
    private static readonly Random DabAngles = new();
    private Random? _strokeTurns;
    private PaintLook? _strokeLook;

    private RectTransform? CanvasRect => coloringCanvas?.rectTransform;

    public Vector2 GetCanvasLocalPoint(Finger touchInput) =>
        CanvasRect?.ScreenToLocal(touchInput.ScreenPosition) ?? touchInput.ScreenPosition;

    /// <summary>The finger in the canvas, 0…1 from its bottom-left corner, clamped.</summary>
    public Vector2 ConvertTouchToNormalizedPosition(Finger touchInput)
    {
        var rect = CanvasRect?.Rect ?? new Rect(0, 0, 1, 1);
        var local = GetCanvasLocalPoint(touchInput);
        return new Vector2(
            Math.Clamp((local.X - rect.X) / Math.Max(1e-6f, rect.Width), 0f, 1f),
            Math.Clamp((local.Y - rect.Y) / Math.Max(1e-6f, rect.Height), 0f, 1f));
    }

    /// <summary>
    /// Where a finger paints: its paint-layer point on the log's quarter-pixel grid, and the 0…1 point
    /// from it, which finds the region. The replay derives both from the logged point alike.
    /// </summary>
    private (Vector3 World, Vector2 Uv, PaintLog.Point Logged) PaintPointOf(Finger touchInput)
    {
        var logged = PaintLog.Point.Of(ConvertTouchToWorldPosition(touchInput));
        var world = logged.ToWorld();
        int w = activeRenderTexture?.Width ?? 1, h = activeRenderTexture?.Height ?? 1;
        return (world, PaintSteps.UvOf(world, w, h), logged);
    }

    /// <summary>The finger in paint-layer pixels, not clamped (a stroke may leave the canvas).</summary>
    public Vector3 ConvertTouchToWorldPosition(Finger touchInput)
    {
        var rect = CanvasRect?.Rect ?? new Rect(0, 0, 1, 1);
        var local = GetCanvasLocalPoint(touchInput);
        float w = activeRenderTexture?.Width ?? 1, h = activeRenderTexture?.Height ?? 1;
        return new Vector3((local.X - rect.X) / Math.Max(1e-6f, rect.Width) * w, (local.Y - rect.Y) / Math.Max(1e-6f, rect.Height) * h, 0);
    }

    public bool IsPointWithinCanvas(Vector2 localPoint)
    {
        var r = CanvasRect?.Rect ?? default;
        return localPoint.X >= r.X && localPoint.X < r.XMax && localPoint.Y >= r.Y && localPoint.Y < r.YMax;
    }

    /// <summary>
    /// Paint-layer pixels per canvas unit: brush sizes and dab spacing are set in canvas units, so a
    /// brush looks the same beside the buttons whatever the paint layer's own resolution.
    /// </summary>
    public float PaintPixelsPerCanvasUnit
    {
        get
        {
            var width = CanvasRect?.Rect.Width ?? 0;
            return activeRenderTexture == null || width <= 0 ? 1f : activeRenderTexture.Width / width;
        }
    }

    // Whether the current touch has pushed its undo snapshot. A brush's snapshot is copied when the
    // touch finds its region and only goes onto the undo stack once the stroke paints, so a touch that
    // paints nothing leaves no empty undo step.
    private bool _undoTakenThisTouch;
    private RenderTarget? _touchSnapshot;

    // A fill copies the layer for its undo step in a frame after the press while the finger is still
    // down, so the release only blits; the frame of the press, and whether the copy is made.
    private long _pressFrame;
    private bool _fillSnapshotTaken;

    // The fill's copy of the paint layer, kept for the next fill.
    private RenderTarget? _fillCopy;

    private void TakeTouchSnapshot()
    {
        var layer = activeRenderTexture;
        if (layer == null) return;
        _touchSnapshot ??= RenderTarget.Create(layer.Width, layer.Height, "undo snapshot");
        Gfx.Copy(layer, _touchSnapshot);
    }

    /// <summary>Whether the line art marks a line at a canvas point (the region finder's own test).</summary>
    public bool IsLineAt(Vector2 normalizedPosition)
    {
        var line = baseLineTexture;
        if (line == null || floodFillProcessor == null) return false;
        var (px, py) = PaintSteps.LinePixel(normalizedPosition, line.Width, line.Height);
        int x = Math.Clamp(px, 0, line.Width - 1), y = Math.Clamp(py, 0, line.Height - 1);
        return !floodFillProcessor.ChangeTollerance(colorTolerance).CheckPixel(y * line.Width + x);
    }

    public void OnTouchStart(Finger touchInput)
    {
        clickAnimation?.SetActive(false);
        isBlackArea = false;
        isTwoFingers = false;
        _undoTakenThisTouch = false;
        _fillSnapshotTaken = false;
        _pressFrame = Game.FrameCount;
        if (drawingTool is DrawingTools.Draw or DrawingTools.Eraser)
        {
            coloringCanvas?.enableDragTranslate(false);
            coloringCanvas?.enablePinchScale(false);
        }
        var at = PaintPointOf(touchInput);
        // A touch that starts on a line has no region yet: a stroke takes the region of the first
        // paintable point it reaches; a tap there fills nothing.
        if (IsLineAt(at.Uv))
        {
            isBlackArea = true;
            return;
        }
        BeginRegionTouch(at.World, at.Uv, at.Logged);
    }

    // The touch's first point in the region: a fill's seed in the log.
    private PaintLog.Point _touchPoint;

    /// <summary>The touch has found its region: the mask, the shader's touch point and the stroke's first point.</summary>
    private void BeginRegionTouch(Vector3 world, Vector2 uv, PaintLog.Point logged)
    {
        isBlackArea = false;
        isDrawingActive = true;
        // A brush paints from the next frame on, so its snapshot is taken now; a fill takes its own
        // while the finger stays down (or at the release), which keeps the press of a tap in a new
        // region light.
        if (drawingTool != DrawingTools.Fill) TakeTouchSnapshot();
        ColoringMaterial?.SetVector("_MouseUV", new Vector4(uv.X, uv.Y, 0, 0));
        // The brush shader finds its place in the mask from the pixel it draws, so this is the
        // paint layer's size, which no window resize changes.
        if (activeRenderTexture != null)
            ColoringMaterial?.SetVector("_Size", new Vector4(activeRenderTexture.Width, activeRenderTexture.Height, 0, 0));
        CurveGenerator.ResetState();
        ConfigureCurveGenerationLibrary();
        CurveGenerator.AddPoint(world);
        ProcessFloodFillAtPosition(uv);
        _touchPoint = logged;
        if (drawingTool == DrawingTools.Fill) return;
        // The stroke paints with what is chosen now, whatever the window does meanwhile, as its log says.
        var seed = Random.Shared.Next();
        _strokeTurns = new Random(seed);
        _strokeLook = CurrentLook();
        Recorder.BeginStroke(_strokeLook, seed, logged);
    }

    /// <summary>What the next fill or stroke paints with, as the log keeps it.</summary>
    private PaintLook CurrentLook()
    {
        var m = ColoringMaterial;
        static string PathOf(Texture? t) => t?.ResourcePath ?? "";
        return new PaintLook(drawingTool, colorType, simpleColor.ToVector4(),
            m?.GetColor("_GradientColor1").ToVector4() ?? default, m?.GetColor("_GradientColor2").ToVector4() ?? default,
            m?.GetColor("_GradientColor3").ToVector4() ?? default, m != null && m.GetFloat("_UseThreeColors") > 0.5f,
            drawSize * PaintPixelsPerCanvasUnit, pointSpacing * PaintPixelsPerCanvasUnit, alpha, activeRotation,
            PathOf(m?.GetTexture("_PatternTex")), PathOf(m?.GetTexture("_EffectTex")), PathOf(m?.GetTexture("_DrawingTex")));
    }

    /// <summary>A touch takes its undo snapshot just before it first paints, so one that paints nothing leaves no empty undo step.</summary>
    private void BeforePaint()
    {
        if (!_undoTakenThisTouch)
        {
            if (_touchSnapshot != null && (drawingTool != DrawingTools.Fill || _fillSnapshotTaken))
            {
                PushUndoSnapshot(_touchSnapshot);
                _touchSnapshot = null;
            }
            else SaveStateForUndo();
            _undoTakenThisTouch = true;
            // The undo button lights up now, outside the dabs' box: this frame is drawn whole even
            // where its change of look makes no tween.
            Game.RequestFrame();
            if (drawingTool != DrawingTools.Fill) Recorder.StrokePainted();
        }
        MarkChanged();
    }

    public void OnTouchMove(Finger touchInput)
    {
        if (Game.Input.FingersOnScreen > 1)
        {
            coloringCanvas?.enableDragTranslate(true);
            coloringCanvas?.enablePinchScale(true);
            isTwoFingers = true;
        }
        if (drawingTool == DrawingTools.Fill && !isTwoFingers && isDrawingActive && !_fillSnapshotTaken && Game.FrameCount > _pressFrame)
        {
            TakeTouchSnapshot();
            _fillSnapshotTaken = true;
        }
        if (drawingTool == DrawingTools.Fill || isTwoFingers) return;
        // A brush's move changes the screen only where its dabs land (added below); the rest of
        // the window stays as the last frame drew it.
        Game.RedrawOnly(default);
        if (!IsPointWithinCanvas(GetCanvasLocalPoint(touchInput))) return;
        var at = PaintPointOf(touchInput);
        if (isBlackArea || !isDrawingActive)
        {
            if (IsLineAt(at.Uv)) return;
            BeginRegionTouch(at.World, at.Uv, at.Logged);
            return;
        }
        Recorder.StrokePoint(at.Logged);
        RenderDrawingPositions(CurveGenerator.AddPoint(at.World));
    }

    public void OnTouchEnd(Finger touchInput)
    {
        var active = isDrawingActive;
        isDrawingActive = false;
        // A press that ends where it started fills, however long a small hand held it; one that
        // moved further was a pan or a swipe, and one that grew a second finger was a pinch.
        var press = touchInput.SwipeDistance <= Game.Input.SwipeThreshold && !isTwoFingers;
        if (press && active && drawingTool == DrawingTools.Fill && !isBlackArea) ApplyFill();
        if (!isTwoFingers) ShowClickAnimation(ConvertTouchToWorldPosition(touchInput));
        CurveGenerator.ResetState();
        Recorder.EndStroke();
        _strokeLook = null;
        _strokeTurns = null;
        _undoTakenThisTouch = false;
        _fillSnapshotTaken = false;
    }

    /// <summary>
    /// Colors the current region: the paint layer is copied and blitted back through the coloring
    /// material, both only over the region's box, since the mask leaves everything else as it was.
    /// </summary>
    private void ApplyFill()
    {
        var layer = activeRenderTexture;
        if (layer == null || ColoringMaterial == null) return;
        BeforePaint();
        Play(SoundType.OnFillColor);
        Recorder.Fill(CurrentLook(), _touchPoint);
        var box = _maskPixels != null ? _maskBounds : new RectInt(0, 0, layer.Width, layer.Height);
        PaintSteps.Fill(layer, ref _fillCopy, ColoringMaterial, box, baseLineTexture);
    }

    public void RenderDrawingPositions(IReadOnlyList<Vector3> drawingPositions)
    {
        if (activeRenderTexture == null || ColoringMaterial == null || drawingPositions.Count == 0) return;
        BeforePaint();
        // One batch for all the dabs of this call: they share the material and its values, and a bind
        // and draw call per dab was most of what a fast stroke cost.
        Gfx.DrawInto(activeRenderTexture, ColoringMaterial, () =>
        {
            foreach (var p in drawingPositions)
                if (CurveGenerator.ShouldDraw(p)) RenderBrushStroke(p);
        });
        Game.RedrawOnly(ScreenBoxOfDabs(drawingPositions));
    }

    /// <summary>
    /// The window pixels the dabs at these paint-layer points can touch (y up): each dab's quad,
    /// turned any way, with a pixel to spare for the view's filtering.
    /// </summary>
    private RectInt ScreenBoxOfDabs(IReadOnlyList<Vector3> positions)
    {
        var layer = activeRenderTexture;
        if (layer == null || CanvasRect is not { } view) return default;
        var reach = (_strokeLook?.BrushSize ?? drawSize * PaintPixelsPerCanvasUnit) * 0.75f + 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in positions)
        {
            x0 = Math.Min(x0, p.X - reach); y0 = Math.Min(y0, p.Y - reach);
            x1 = Math.Max(x1, p.X + reach); y1 = Math.Max(y1, p.Y + reach);
        }
        var r = view.Rect;
        Vector2 ToScreen(float x, float y) =>
            view.LocalToScreen(new Vector2(r.X + x / layer.Width * r.Width, r.Y + y / layer.Height * r.Height));
        var a = ToScreen(x0, y0);
        var b = ToScreen(x1, y1);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        int sx = (int)MathF.Floor(min.X) - 1, sy = (int)MathF.Floor(min.Y) - 1;
        return new RectInt(sx, sy, (int)MathF.Ceiling(max.X) + 1 - sx, (int)MathF.Ceiling(max.Y) + 1 - sy);
    }

    /// <summary>One dab: the brush quad of <see cref="drawSize"/>, maybe turned, at the position (inside a paint-layer draw).</summary>
    public void RenderBrushStroke(Vector3 worldPosition)
    {
        if (ColoringMaterial == null) return;
        simpleColor = simpleColor with { A = alpha };
        brushMesh ??= MeshGenerator.CreateMesh(1, 1);
        var look = _strokeLook;
        var size = look?.BrushSize ?? drawSize * PaintPixelsPerCanvasUnit;
        var angle = PaintSteps.NextAngle(_strokeTurns ?? DabAngles, look?.Rotation ?? activeRotation);
        var color = look == null ? simpleColor : new Color(look.Simple.X, look.Simple.Y, look.Simple.Z, look.Alpha);
        PaintSteps.Dab(ColoringMaterial, brushMesh, worldPosition, size, angle, color, look?.Tool ?? drawingTool);
    }

    /// <summary>Where a finger lifts, the burst object (when the scene has one) is moved there and shown.</summary>
    public void ShowClickAnimation(Vector3 WorldPosition)
    {
        if (clickAnimation == null) return;
        if (clickAnimation.GetComponent<RectTransform>() is { } rt && activeRenderTexture != null && CanvasRect is { } canvas)
        {
            var r = canvas.Rect;
            rt.AnchoredPosition = new Vector2(r.X + WorldPosition.X / activeRenderTexture.Width * r.Width, r.Y + WorldPosition.Y / activeRenderTexture.Height * r.Height);
        }
        var c = colorType switch
        {
            ColorTypes.SimpleGradient or ColorTypes.GradientEffect => gradient1,
            ColorTypes.Patterne => Color.White,
            _ => simpleColor,
        };
        clickAnimation.GetComponent<ClickBurst>()?.SetColors(c, new Color(0.6f * c.R, 0.6f * c.G, 0.6f * c.B, simpleColor.A));
        clickAnimation.SetActive(true);
    }

    // The region mask's pixels, kept from touch to touch with the bounds of the region they hold, so
    // a touch in a new region rewrites and uploads only the old and the new region's boxes.
    private Color32[]? _maskPixels;
    private RectInt _maskBounds;

    /// <summary>
    /// Lets the region mask go (a texture and its pixel copy, 8 MB at 1024 x 1024): the next touch
    /// makes it again. Done does this, as nothing is painted while the finishing page covers the canvas;
    /// clearing the page and leaving the scene do it too.
    /// </summary>
    public void ReleaseFillMask()
    {
        floodFillMask?.Release();
        floodFillMask = null;
        _maskPixels = null;
        ColoringMaterial?.SetTexture("_MaskTex", null);
    }

    /// <summary>Finds the region under the touch, or keeps the current one when the touch lies inside it.</summary>
    public void ProcessFloodFillAtPosition(Vector2 normalizedPosition)
    {
        var line = baseLineTexture;
        if (line == null || floodFillProcessor == null) return;
        if (PaintSteps.SelectRegion(floodFillProcessor, colorTolerance, line.Width, line.Height, normalizedPosition,
                ref _maskPixels, ref floodFillMask, ref _maskBounds))
            ColoringMaterial?.SetTexture("_MaskTex", floodFillMask);
    }
}
