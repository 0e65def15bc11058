/*
 * Taps sticker and frame swatches in a headless game and checks what the decoration page is asked,
 * which sound plays and what is logged. The constructor builds the game, a scene and the sound
 * player; Swatch makes the object to tap; a recording page stands in for the real one. The page is
 * reached through the static DecorationSteps.Current, which a test sets before tapping and Dispose
 * clears.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Coloring;

/// <summary>Taps on the sticker and frame swatches: what reaches the decoration page, and the tool sound.</summary>
[Collection(DecorationStepsCollection.Name)]
public sealed class DecorationSwatchTests : IDisposable
{
    private readonly Game _game;
    private readonly SceneObject _root;
    private readonly SoundEffectManager _sounds;
    private readonly RecordingDecorationSteps _page = new();

    /// <summary>
    /// Order matters here: the game gets its preferences and a loaded scene before scene objects
    /// are created in it. The clip's name is what the tests later look for in the audio history.
    /// </summary>
    public DecorationSwatchTests()
    {
        _game = new Game(new GameOptions { Headless = true, Width = 1280, Height = 800 });
        // Never saved: the sound player only reads its switches from it.
        _game.Prefs = new Preferences(Path.Combine(Path.GetTempPath(), "crayonbox-deco-" + Guid.NewGuid().ToString("N")[..10], "prefs.json"));
        _game.Scenes.Register("S", _ => { });
        _game.Scenes.LoadScene("S");
        _root = SceneObject.Create(_game, "Decoration Panel");
        _sounds = SceneObject.Create(_game, "Sounds").AddComponent<SoundEffectManager>();
        _sounds.vibrationEnabled = false;
        _sounds.OnClickTool = new AudioClip("OnClickTool", 0.1f, null);
    }

    /// <summary>
    /// The page reference is static and would outlive this test, so it is cleared before the game
    /// goes.
    /// </summary>
    public void Dispose()
    {
        DecorationSteps.Current = null;
        _game.Dispose();
    }

    /// <summary>
    /// Builds a swatch of the given kind. The kind is also the object's name, which the expected
    /// warnings quote after the tag. A null picture skips the setter, leaving a swatch that shows
    /// nothing; isEmpty matters to frames alone.
    /// </summary>
    private Component Swatch(string kind, string? picture, bool isEmpty)
    {
        var s = _root.CreateChild(kind);
        s.AddComponent<RectTransform>();
        s.AddComponent<RawImage>();
        var texture = picture == null ? null : new Texture(0, 1, 1) { Name = picture };
        if (kind == "sticker")
        {
            var sticker = s.AddComponent<SetSticker>();
            if (texture != null) sticker.SetStickerTexture(texture);
            return sticker;
        }
        var frame = s.AddComponent<SetFrame>(f => f.isEmpty = isEmpty);
        if (texture != null) frame.SetFrameTexture(texture);
        return frame;
    }

    /// <summary>
    /// In each row exactly one of the last two columns is set: a tap either reaches the page or
    /// warns. A closed page is reported ahead of an empty swatch, as the last row shows: no
    /// picture, isEmpty true, and the warning is about the page.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, string?, string?> Taps => new()
    {
        // swatch, picture it shows, isEmpty, decoration page open, what the page is asked, else the warning
        { "sticker", "cat", false, true, "SpawnSticker(cat)", null },
        { "frame", "gold", false, true, "SetFrameUiImage(gold, False)", null },
        // the "no frame" swatch may show an icon; it never becomes the frame
        { "frame", "no-frame-icon", true, true, "SetFrameUiImage(null, True)", null },
        { "frame", null, true, true, "SetFrameUiImage(null, True)", null },
        { "sticker", null, false, true, null, "[SetSticker] sticker shows no sticker; the tap places nothing." },
        { "frame", null, false, true, null, "[SetFrame] frame shows no frame; the tap changes nothing." },
        { "sticker", "cat", false, false, null, "[SetSticker] sticker was tapped but no decoration page is open; the sticker is not placed." },
        { "frame", "gold", false, false, null, "[SetFrame] frame was tapped but no decoration page is open; the frame stays as it is." },
        { "frame", null, true, false, null, "[SetFrame] frame was tapped but no decoration page is open; the frame stays as it is." },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_hands_the_shown_picture_to_the_decoration_page_or_warns_once(
        string kind, string? picture, bool isEmpty, bool pageOpen, string? handed, string? warning)
    {
        var swatch = (IPointerClickHandler)Swatch(kind, picture, isEmpty);
        DecorationSteps.Current = pageOpen ? _page : null;
        // The capture is opened before the tap and filtered by the tag of the tapped kind.
        using var log = new LogCapture(kind == "sticker" ? "[SetSticker]" : "[SetFrame]");

        swatch.OnPointerClick(new PointerEventData());

        // Whole lists are compared, so a second call, sound or warning fails as surely as a
        // missing one. The tool sound goes with a call to the page and stays silent when the tap
        // only warns.
        Assert.Equal(handed == null ? [] : [handed], _page.Calls);
        Assert.Equal(handed == null ? [] : ["OnClickTool"], _sounds.audioSource.History);
        Assert.Equal(warning == null ? [] : [warning], log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_sticker_tap_places_what_the_swatch_shows_now_and_plays_without_a_sound_player()
    {
        var sticker = (SetSticker)Swatch("sticker", "cat", isEmpty: false);
        // The texture is swapped on the image itself, past SetStickerTexture, so a name or texture
        // remembered from that call would send "cat" instead of "dog".
        sticker.imageSticker!.Texture = new Texture(0, 1, 1) { Name = "dog" };
        DecorationSteps.Current = _page;
        _sounds.SceneObject.Destroy();

        sticker.OnPointerClick(new PointerEventData());

        // Confirms that the destroyed player is really gone; otherwise the tap would not have
        // tested the case without sound.
        Assert.Null(SoundEffectManager.Instance);
        Assert.Equal(["SpawnSticker(dog)"], _page.Calls);
    }
}
