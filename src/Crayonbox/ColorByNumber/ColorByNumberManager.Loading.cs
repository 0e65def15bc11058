using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// Start-up: the picture's three resources, then the render targets, the flood fill, the tables,
// labels and buttons, and the touch wiring, in that order; a picture that cannot be opened sends the
// child back to the list.
public sealed partial class ColorByNumberManager
{
    public const string DataFolder = "Color By Number Data";

    public static string RegionDataPath(string name) => DataFolder + "/Data/" + name + "_Data";
    public static string LineArtPath(string name) => DataFolder + "/Images/" + name + "L";
    public static string SpecialArtPath(string name) => DataFolder + "/Images/" + name + "S";

    private IEnumerator StartUp()
    {
        var loaded = false;
        StartReadingSavedState();
        yield return LoadResources(ok => loaded = ok);
        if (!loaded)
        {
            if (SceneLoaderManager.instance is { } loader) loader.LoadScene(SceneNames.ColorByNumberList, false, SceneLoaderManager.PopUpType.CrossPromo);
            else Game.Scenes.LoadSceneAsync(SceneNames.ColorByNumberList);
            yield break;
        }
        yield return TakeSavedState();
        LoadSavedProgressTexture();
        InitializeRenderTextures();
        progressTexture?.Release();
        progressTexture = null;
        InitializeFloodFillSystem();
        LoadRegionData();
        if (_saved?.Ids is { } savedIds) ReportUnknownSavedIds(savedIds);
        yield return RepaintSavedRegions();
        InitializeZoomSystem();
        InitializeButtons();
        RegisterTouchEventHandlers();
        coloringCanvas?.enablePinchScale(true);
        coloringCanvas?.enableDragTranslate(true);
        // A finished picture keeps its zoom; the last fill switches it off.
        IsReady = true;
        SaveAgainIfOwed();
        SceneLoaderManager.instance?.StopLoading();
    }

    public IEnumerator LoadResources(Action<bool> onComplete)
    {
        EnsureMaterials();
        var name = StaticInfo.CBNFileName;
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("StaticInfo.CBNFileName is not set. Cannot load resources.");
            yield break;
        }
        var (dataPath, linePath, specialPath, text, line, special) = StartLoads(name);
        if (!text.IsDone) yield return text;
        if (!text.Succeeded || text.Text == null)
        {
            Log.Error("Failed to load region data file: " + dataPath);
            yield break;
        }
        regionDataFile = text.Text;

        if (!line.IsDone) yield return line;
        lineArtTexture = line.Texture;
        if (lineArtTexture == null)
        {
            Log.Error("Failed to load line art texture: " + linePath);
            yield break;
        }
        if (ImageRectTransform?.SceneObject.GetComponent<Engine.Ui.RawImage>() is { } picture) picture.Texture = lineArtTexture;
        highlightMaterial?.SetTexture("_OutlineTexture", lineArtTexture);
        outlineFillBlend?.SetTexture("_OutlineTexture", lineArtTexture);

        if (special is { IsDone: false }) yield return special;
        specialArtTexture = special?.Texture;
        outlineFillBlend?.SetFloat("_UseAnimate", 0);
        outlineFillBlend?.SetFloat("_ColorProgress", 0);
        if (specialArtTexture == null)
        {
            Log.Warning("Special art texture not found: " + specialPath + ". This is optional.");
            outlineFillBlend?.SetTexture("_SpecialTexture", null);
            outlineFillBlend?.SetFloat("_UseSpecialBlend", 0);
        }
        else
        {
            Log.Info("Loaded special art texture: " + specialPath);
            outlineFillBlend?.SetTexture("_SpecialTexture", specialArtTexture);
            outlineFillBlend?.SetFloat("_UseSpecialBlend", 1);
        }
        onComplete(true);
    }

    /// <summary>
    /// Starts reading the picture's three resources on worker threads: the shipped ones from the
    /// resource store, a child's own puzzle from its folder in the data folder (those textures belong
    /// to this scene and are released with it).
    /// </summary>
    private (string data, string line, string special, FileOperation text, TextureRequest lineArt, TextureRequest? specialArt) StartLoads(string name)
    {
        if (Making.OwnPuzzles.IsOwn(name))
        {
            var (d, l, sp) = (Making.OwnPuzzles.DataFile(name), Making.OwnPuzzles.LineArtFile(name), Making.OwnPuzzles.SpecialArtFile(name));
            var ownLine = TextureStore.LoadFile(l, keepPixels: true);
            // the special art is read back on the CPU too, for the exported picture
            var ownSpecial = File.Exists(sp) ? TextureStore.LoadFile(sp, keepPixels: true) : null;
            _ownedRequests.Add(ownLine);
            if (ownSpecial != null) _ownedRequests.Add(ownSpecial);
            return (d, l, sp, FileIo.ReadAllTextAsync(d), ownLine, ownSpecial);
        }
        var dataPath = RegionDataPath(name);
        var linePath = LineArtPath(name);
        var specialPath = SpecialArtPath(name);
        // The masks are flood-filled from the line art's pixels, so it stays readable on the CPU; the
        // two pictures are ours, and go with the scene.
        TextureRequest? special = Game.Resources.Exists(specialPath, ResourceStore.ImageExtensions) ? Game.Textures.LoadOwned(specialPath, keepPixels: true) : null;
        return (dataPath, linePath, specialPath, Game.Resources.LoadTextAsync(dataPath), Game.Textures.LoadOwned(linePath, keepPixels: true), special);
    }

    private readonly List<TextureRequest> _ownedRequests = new();

    private void ReleaseOwnedTextures()
    {
        foreach (var r in _ownedRequests)
            if (r.IsDone) r.Texture?.Release();
        _ownedRequests.Clear();
    }

    /// <summary>The scene may hand materials in; otherwise they are made from the shipped shaders.</summary>
    private void EnsureMaterials()
    {
        TintBlit ??= MakeMaterial("TintBlit");
        outlineFillBlend ??= MakeMaterial("OutlineFillBlend");
        highlightMaterial ??= MakeMaterial("RegionHighlight");
        if (rawImage != null) rawImage.Material = outlineFillBlend;
        if (bgRawImage != null) bgRawImage.Material = highlightMaterial;
    }

    private Material? MakeMaterial(string shaderName)
    {
        var shader = Shader.Load(AppPaths.AssetsFolder, shaderName, "what it draws stays blank");
        if (shader == null) return null;
        _ownedShaders.Add(shader);
        return new Material(shader, shaderName);
    }

    public void LoadRegionData()
    {
        if (regionDataFile != null) LoadRegionFromJSON();
        else Log.Warning("No Region data file assigned. Please assign a JSON file or use the Color by Number Generator to create one.");
    }

    public void LoadRegionFromJSON()
    {
        if (regionDataFile == null)
        {
            Log.Error("No Region data file assigned!");
            return;
        }
        if (!TryLoadOptimizedData())
        {
            Log.Error("Failed to load region data - invalid format");
            ShowBrokenPicture();
            return;
        }
        try
        {
            ReportDataProblems();
            SpawnNumbers();
            if (totalRegionsCount == completedRegionsCount)
            {
                ShowCompleteScene();
                Log.Info(totalRegionsCount + "###" + completedRegionsCount);
            }
            else
            {
                currentColorIndex = selectedIndex = GetNextAvailableColorIndex();
                GenerateColorMasks(currentColorIndex);
                AnimateButtonSelection(selectedIndex);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Failed to load region data: " + ex.Message);
        }
    }

    /// <summary>
    /// Data the play can live with but a picture maker should hear about: a label point outside the
    /// picture (moved to its edge), a palette color without regions, a region whose color is not in the
    /// palette. A label point on a line is reported when its mask is made.
    /// </summary>
    private void ReportDataProblems()
    {
        var line = lineArtTexture;
        foreach (var r in colorRegions)
        {
            if (line == null) break;
            if (r.centerX < 0 || r.centerY < 0 || r.centerX >= line.Width || r.centerY >= line.Height)
            {
                // Out there it could never be tapped and the picture never finished: bring it to the edge.
                int x = Math.Clamp(r.centerX, 0, line.Width - 1), y = Math.Clamp(r.centerY, 0, line.Height - 1);
                Log.Warning($"Region {r.id}: its label point ({r.centerX}, {r.centerY}) lies outside the picture; it is moved to ({x}, {y})");
                r.centerX = x;
                r.centerY = y;
            }
            if (r.colorIndex < 0) Log.Warning($"Region {r.id}: color {r.colorIndex} is not a color; the region can never be painted");
            if (r.colorIndex >= 0 && !colorIndexToColor.ContainsKey(r.colorIndex))
                Log.Warning($"Region {r.id}: color {r.colorIndex} is not in the palette; it is painted white");
        }
        foreach (var c in colorIndexToColor.Keys)
            if (!colorIndexToTotalCount.ContainsKey(c)) Log.Warning($"Color {c} of the palette has no regions; it gets no button");
    }
}
