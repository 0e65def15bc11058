/*
 * Builds the fireworks screen in one pass, from the back layer to the front: sky and stars, the
 * drawing area with its camera, then the hint and the home button in the safe area. The canvas is
 * switched off while the controller gets its references, sounds, particle sprites and the two
 * prefabs, and on again as the last step, when everything is in place. A missing shader, sound,
 * picture or particle list does not stop the build: the helpers log it or leave it out, and the
 * scene goes on with less. Textures and clips made here are handed to the controller through
 * ownedReleases, because nothing in this static class remembers them.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using System.Text.Json;
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Fireworks;

/// <summary>
/// Builds "FireWorks": a night sky with a few stars, the drawing area over the whole window with the
/// camera whose world holds the trails and bursts, a hint, and the way home.
/// </summary>
public static class FireworksScene
{
    public const string Name = Shell.SceneNames.Fireworks;

    public static readonly Color SkyTop = Color.FromHex("#0B1030");
    public static readonly Color SkyBottom = Color.FromHex("#3A1E6E");

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("FireWorks Canvas");
        var sky = canvas.CreateChild("Sky");
        UiKit.Rect(sky).Fill();
        var skyImage = sky.AddComponent<RawImage>();
        var skyTexture = SkyTexture();
        skyImage.Texture = skyTexture;
        skyImage.RaycastTarget = false;
        Stars(kit, canvas);

        var area = canvas.CreateChild("Drawing Area");
        UiKit.Rect(area).Fill();
        var areaImage = area.AddComponent<RawImage>();
        // The image is fully clear, so the sky shows through. Unlike the sky and the stars it
        // leaves RaycastTarget alone, as this is the layer that takes the drawing.
        areaImage.Color = Color.Clear;
        var view = area.AddComponent<SelectableImage>();
        var cameraObject = area.CreateChild("Main Camera");
        UiKit.Rect(cameraObject).Fill();
        var camera = cameraObject.AddComponent<Camera>();

        var safe = kit.Group(canvas, "Safe Area");
        var hint = kit.Text(safe, "Hint", () => _("Draw in the sky!"), Theme.TextTitle, new Color(1, 1, 1, 0.85f), bold: true);
        hint.ShrinksTo(Theme.TextBody);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 70), new Vector2(0, 40), new Vector2(0.5f, 0));

        // Everything from here to the last line happens on a switched-off canvas, so the
        // controller is not live with half of its fields set.
        canvas.SetActive(false);
        // Null when the shader cannot be loaded; the materials below are then null too, and trails
        // and bursts are drawn plain.
        var glow = Shader.Load(AppPaths.AssetsFolder, "FireworksGlow", "trails and bursts draw without their glow");
        var controller = canvas.AddComponent<FireworkController>(c =>
        {
            c.mainCanvas = UiKit.Rect(canvas);
            c.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            c.MainCamera = camera;
            c.coloringCanvas = view;
            c.glowShader = glow;
            c.hint = hint;
        });
        controller.ownedReleases.Add(skyTexture.Release);

        var particles = LoadParticleSprites(game);
        controller.fireEffectSprites = particles;
        // Asks for Explosion1 to Explosion4. OfType drops the nulls of clips that could not be
        // read, so the array can be shorter than four, or empty, but holds no null.
        controller.Explosion = Enumerable.Range(1, 4).Select(i => LoadClip(game, "Explosion" + i)).OfType<AudioClip>().ToArray();
        foreach (var clip in controller.Explosion) controller.ownedReleases.Add(clip.Release);
        var sparkClip = LoadClip(game, "Spark");
        if (sparkClip != null) controller.ownedReleases.Add(sparkClip.Release);

        var glowTexture = game.Textures.LoadNow("Fireworks/Glow", sceneOnly: true);
        // Without its own picture the spark borrows the glow; if that is missing as well, both are
        // null.
        var sparkTexture = game.Textures.LoadNow("Fireworks/Spark", sceneOnly: true) ?? glowTexture;
        // One material serves the line, the spark and its core in each trail built from the
        // prefab, so a change to it shows in all of them.
        var trailMaterial = glow != null ? new Material(glow, "trail") { Blend = BlendKind.Additive } : null;
        controller.lineTemplate = new Prefab("Firework Line", o =>
        {
            UiKit.Rect(o).Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
            var line = o.AddComponent<Polyline>();
            line.Texture = glowTexture;
            line.Material = trailMaterial;
            var spark = o.CreateChild("Spark");
            UiKit.Rect(spark).Place(new Vector2(0.5f, 0.5f), new Vector2(0.7f));
            var img = spark.AddComponent<RawImage>();
            img.Texture = sparkTexture;
            img.Material = trailMaterial;
            img.RaycastTarget = false;
            var core = spark.CreateChild("Core");
            UiKit.Rect(core).Fill(0.2f, 0.2f, 0.2f, 0.2f);
            var coreImage = core.AddComponent<RawImage>();
            coreImage.Texture = glowTexture;
            coreImage.Material = trailMaterial;
            coreImage.RaycastTarget = false;
            // The sound has to sit on the spark itself: FireworkLine looks for the AudioSource on
            // sparkEffect when the spark starts to run.
            var audio = spark.AddComponent<AudioSource>();
            audio.Clip = sparkClip;
            audio.Volume = 0.5f;
            o.AddComponent<FireworkLine>(l => { l.line = line; l.sparkEffect = spark; });
        });
        controller.fireWorkTemplate = new Prefab("Firework", o =>
        {
            UiKit.Rect(o).Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
            o.AddComponent<ParticleBurst>(p =>
            {
                p.Count = 90;
                p.StartLifetime = 1.4f;
                p.StartSpeedMin = 1.8f;
                p.StartSpeedMax = 5f;
                p.StartSizeMin = 0.35f;
                p.StartSizeMax = 0.8f;
                p.Gravity = 1.1f;
                p.Drag = 1.3f;
                p.Texture = glowTexture;
                // Made inside the builder, so each run of it gives the burst a material of its
                // own, unlike the shared one of the trails.
                p.Material = glow != null ? new Material(glow, "burst") { Blend = BlendKind.Additive } : null;
            });
        });

        // The button needs the controller's Back method, so it can only be made after the
        // controller.
        var back = kit.RoundButton(safe, "Back Button", "home", "<", Theme.Violet, 88, controller.Back);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -24), new Vector2(0, 1));
        canvas.SetActive(true);
    }

    /// <summary>Deep blue at the top to violet at the horizon, one column the sky stretches across.</summary>
    private static Texture SkyTexture()
    {
        const int h = 128;
        var px = new Color32[h];
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row reach SkyTop exactly; row 0 is SkyBottom, the
            // lower edge. Red runs from 58 to 11, so row 64 gets 58 - 47 * 64 / 127 = 34.3, which
            // the cast below cuts to 34.
            var c = Color.Lerp(SkyBottom, SkyTop, y / (h - 1f));
            px[y] = new Color32((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
        }
        var t = Texture.Create(1, h, px);
        t.Name = "fireworks-sky";
        return t;
    }

    private static void Stars(UiKit kit, SceneObject canvas)
    {
        // The fixed seed gives the same sky on each visit. Every star takes four numbers in turn
        // (alpha, size, x, y), so adding or moving a draw changes all the stars after it.
        var rng = new Random(11);
        var stars = canvas.CreateChild("Stars");
        UiKit.Rect(stars).Fill();
        for (var i = 0; i < 46; i++)
        {
            var dot = kit.Box(stars, "Star", new Color(1, 1, 1, 0.25f + 0.5f * (float)rng.NextDouble()), kit.Sprites.Circle);
            var size = 3 + 5 * (float)rng.NextDouble();
            // The anchor's height runs from 0.25 to 1, which keeps the centres of the stars out of
            // the lowest quarter of the window.
            dot.RectTransform.Place(new Vector2((float)rng.NextDouble(), 0.25f + 0.75f * (float)rng.NextDouble()), new Vector2(size), Vector2.Zero, new Vector2(0.5f, 0.5f));
            dot.RaycastTarget = false;
        }
    }

    private static Sprite[] LoadParticleSprites(Game game)
    {
        var paths = new List<string>();
        if (game.Resources.TryReadText("Data/fireworks", out var text, out var error, new[] { ".json" }))
        {
            // Bad JSON throws JsonException, and a root that is not an object makes TryGetProperty
            // throw InvalidOperationException; either is logged and leaves the list empty. A
            // missing "particles" or an entry that is not a string is passed over without a word.
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("particles", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var e in list.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String) paths.Add(e.GetString()!);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException) { Log.Error("FireworksScene: Data/fireworks is damaged: " + ex.Message); }
        }
        else Log.Error("FireworksScene: Data/fireworks could not be read: " + error);
        var sprites = new List<Sprite>();
        // Pictures that do not load are skipped, so the result keeps the order of the list but may
        // be shorter.
        foreach (var p in paths)
            if (game.Textures.LoadNow(p, sceneOnly: true) is { } t) sprites.Add(new Sprite(t) { Name = Path.GetFileName(p) });
        return sprites.ToArray();
    }

    private static AudioClip? LoadClip(Game game, string name)
    {
        // Null tells the caller to go on without this sound; both callers check for it before they
        // register a release.
        if (!game.Resources.TryReadBytes("Sounds/Fireworks/" + name, out var bytes, out var err))
        {
            Log.Warning($"Sound 'Sounds/Fireworks/{name}' missing: {err}");
            return null;
        }
        return AudioClip.FromBytes(name, bytes);
    }
}
