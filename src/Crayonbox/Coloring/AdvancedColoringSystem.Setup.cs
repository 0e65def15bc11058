using Crayonbox.Ui.Picture;
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

public sealed partial class AdvancedColoringSystem
{
    /// <summary>The start task: line art, paint layer (restored from the saved drawing), touch wiring, tools.</summary>
    private IEnumerator InitializeAsync()
    {
        EnsureMaterials();
        yield return LoadBaseLineTextureAsync();
        yield return SetupRenderTexturesAsync();
        InitializeBrushMesh();
        if (coloringCanvas != null)
        {
            coloringCanvas.OnPointerDownEvent += OnTouchStart;
            coloringCanvas.OnPointerUpdateEvent += OnTouchMove;
            coloringCanvas.OnPointerUpEvent += OnTouchEnd;
            // Sticky clicks draw a stroke from one click to the next; a fill stays a click.
            var canvas = coloringCanvas.SceneObject;
            Game.Input.StickyWhere = f => drawingTool is DrawingTools.Draw or DrawingTools.Eraser && f.StartedInside(canvas);
        }
        InitializeFloodFillSystem();
        ConfigureCurveGenerationLibrary();
        InitializeUndoSystem();
        setTool(DrawingTools.Fill, null, null, 3f, 10f, 20f, true, 1f);
        WarmUpTouchPath();
        // The color the scene starts with, until the child picks one.
        ColoringMaterial?.SetFloat("_ColorType", (float)colorType);
        ColoringMaterial?.SetColor("_SimpleColor", simpleColor);
        IsReady = true;
        SceneLoaderManager.instance?.StopLoading();
    }

    /// <summary>
    /// The scene may hand materials in; otherwise they are made from the shipped shaders, or from the
    /// built-in plain ones when those do not load, so a tap still colors.
    /// </summary>
    private void EnsureMaterials()
    {
        ColoringMaterial ??= MakeMaterial("Coloring", BuiltInShaders.PlainColoring);
        blitMaterial ??= MakeMaterial("ColoringComposite", BuiltInShaders.Composite);
    }

    private Material? MakeMaterial(string shaderName, string builtIn)
    {
        var shader = Shader.Load(AppPaths.AssetsFolder, shaderName, "the canvas uses its built-in plain-color shader");
        if (shader == null)
        {
            try { shader = Shader.Compile(shaderName + " (built-in)", builtIn); }
            catch (InvalidOperationException e)
            {
                Log.Error("AdvancedColoringSystem: the built-in " + shaderName + " shader did not compile either (" + e.Message + "); painting is off");
                return null;
            }
        }
        _ownedShaders.Add(shader);
        return new Material(shader, shaderName);
    }

    public static string LineArtPath => "Images/" + StaticInfo.CategoryName + "/" + StaticInfo.FileName;

    private IEnumerator LoadBaseLineTextureAsync()
    {
        // The flood fill reads the line art's pixels, so it is kept on the CPU too; it is ours, and
        // goes with the scene.
        // A page made from the child's own picture is read from the data folder.
        var request = OwnPages.IsOwnCategory(StaticInfo.CategoryName)
            ? TextureStore.LoadFile(OwnPages.LineArtFile(StaticInfo.FileName), keepPixels: true)
            : Game.Textures.LoadOwned(LineArtPath, keepPixels: true);
        if (!request.IsDone) yield return request;
        baseLineTexture = _ownedLineArt = request.Texture;
        if (baseLineTexture == null)
        {
            Log.Warning("AdvancedColoringSystem: line art " + LineArtPath + " is missing; the picture opens blank");
            var blank = fillMode == FillMode.AlphaArea ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255);
            baseLineTexture = Texture.Create(1, 1, new[] { blank }, keepPixels: true);
            _ownedLineArt = baseLineTexture;
        }
    }

    /// <summary>The line art (or its blank stand-in), released with the scene.</summary>
    private Texture? _ownedLineArt;

    /// <summary>Smallest longer side of the paint layer, so even a tiny or missing line art gets a usable one.</summary>
    public const int MinPaintSide = 512;

    /// <summary>
    /// The paint layer's size: the line art's (whole multiples of it for a tiny one), never the
    /// window's, so the drawing is the same at every window size and reopening it changes no pixel.
    /// </summary>
    public static (int Width, int Height) PaintLayerSize(int lineWidth, int lineHeight)
    {
        int w = Math.Max(1, lineWidth), h = Math.Max(1, lineHeight);
        var k = (int)Math.Ceiling(MinPaintSide / (double)Math.Max(w, h));
        return k <= 1 ? (w, h) : (w * k, h * k);
    }

    private IEnumerator SetupRenderTexturesAsync()
    {
        var (w, h) = PaintLayerSize(baseLineTexture?.Width ?? 1, baseLineTexture?.Height ?? 1);
        yield return EnsureRenderTexturesAreReadyAsync(w, h);
    }

    private IEnumerator EnsureRenderTexturesAreReadyAsync(int width, int height)
    {
        activeRenderTexture ??= RenderTarget.Create(width, height, "paint layer");
        yield return LoadSavedDrawingOrDefaultAsync();
        if (coloringCanvas?.RawImage is { } raw)
        {
            raw.Texture = activeRenderTexture;
            // The view shows the paint layer through the same composite as the finished picture.
            raw.Material = blitMaterial;
        }
        ColoringMaterial?.SetTexture("_MainTex", baseLineTexture);
        blitMaterial?.SetTexture("_OutlineTexture", baseLineTexture);
        blitMaterial?.SetFloat("_UseAlphaBlend", (float)fillMode);
    }

    private void FillWhite()
    {
        if (activeRenderTexture != null) Gfx.Clear(activeRenderTexture, Color.White);
    }

    public void InitializeFloodFillSystem()
    {
        if (baseLineTexture == null) return;
        floodFillProcessor = new FloodFill(baseLineTexture.GetPixels32(), (baseLineTexture.Width, baseLineTexture.Height),
            colorTolerance, Color.White, fillMode, false);
    }

    /// <summary>
    /// The first touch of a session used to stall for several frames (40 ms and more on a software
    /// GL): the region search was compiled and run cold, and the GL driver built the pipelines of the
    /// undo copy, the brush dab and the fill the first time each was drawn. Each is run once here
    /// instead, while the loading panel is still up: the search from the middle of the picture with
    /// the settings every touch uses (its mask dropped), the copy, a dab and a fill's blit on a
    /// one-pixel scratch target. The fill's blit reads the very textures a fill reads (the region
    /// mask, made here empty, and the fill's copy of the layer): llvmpipe builds a pipeline for each
    /// kind of texture a shader samples, so a blit with stand-ins left the first fill to build its
    /// own (60 to 180 ms on a loaded machine). Nothing the child sees or can undo changes.
    /// </summary>
    private void WarmUpTouchPath()
    {
        EnsureEmptyFillMask();
        if (activeRenderTexture != null)
        {
            var scratch = RenderTarget.Create(1, 1, "warm-up");
            // A dab sets the color's opacity to the brush's; the color stays as the scene gave it.
            var color = simpleColor;
            var tool = ColoringMaterial?.GetFloat("_DrawingTool") ?? 0;
            // The fill's copy of the layer is made now too, so the first fill only blits.
            _fillCopy ??= RenderTarget.Create(activeRenderTexture.Width, activeRenderTexture.Height, "fill copy");
            try
            {
                Gfx.Copy(activeRenderTexture, scratch);
                if (ColoringMaterial != null)
                {
                    Gfx.DrawInto(scratch, ColoringMaterial, () => RenderBrushStroke(System.Numerics.Vector3.Zero));
                    // One pixel of the fill's copy is overwritten; every fill copies its own box first.
                    PaintSteps.Fill(scratch, ref _fillCopy, ColoringMaterial, new RectInt(0, 0, 1, 1), baseLineTexture);
                }
            }
            finally
            {
                scratch.Release();
                simpleColor = color;
                ColoringMaterial?.SetFloat("_DrawingTool", tool);
            }
        }
        if (floodFillProcessor != null && baseLineTexture != null)
        {
            // Into a buffer of its own that is dropped: the child's first touch finds no region yet.
            var scratch = new Color32[baseLineTexture.Width * baseLineTexture.Height];
            floodFillProcessor.ChangeTollerance(colorTolerance).EnableOutline(true, 1).EnableTimeCalculation(false)
                .GenerateMaskInto(new System.Numerics.Vector2(baseLineTexture.Width / 2, baseLineTexture.Height / 2), scratch, default);
        }
    }

    /// <summary>
    /// The region mask with no region in it yet: the first touch then fills in and uploads only its
    /// region's box, as every later touch does.
    /// </summary>
    private void EnsureEmptyFillMask()
    {
        var line = baseLineTexture;
        if (floodFillMask != null || line == null || line.Width * line.Height <= 1) return;
        _maskPixels = new Color32[line.Width * line.Height];
        _maskBounds = default;
        floodFillMask = Texture.Create(line.Width, line.Height, _maskPixels, keepPixels: true);
        ColoringMaterial?.SetTexture("_MaskTex", floodFillMask);
    }

    /// <summary>Dab spacing is set in canvas units, as the brush size is; the curve works in paint-layer pixels.</summary>
    public void ConfigureCurveGenerationLibrary() =>
        CurveGenerator.SetConfiguration(new CurveConfig(3f, pointSpacing * PaintPixelsPerCanvasUnit, 10000));

    public void InitializeBrushMesh() => brushMesh = MeshGenerator.CreateMesh(1, 1);
}
