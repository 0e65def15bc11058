using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>A sticker swatch on the decoration page: shows its sticker and, when tapped, places a copy on the picture.</summary>
public sealed class SetSticker : Component, IPointerClickHandler
{
    public RawImage? imageSticker;

    // A template usually carries its picture on the swatch itself; take that one when none was wired.
    protected override void Awake() => imageSticker ??= GetComponent<RawImage>();

    private Func<Texture?>? _full;

    /// <param name="full">When the swatch shows a small copy of the sticker: gets the sticker itself, which is what a tap places.</param>
    public void SetStickerTexture(Texture texture, Func<Texture?>? full = null)
    {
        _full = full;
        imageSticker ??= GetComponent<RawImage>();
        if (imageSticker == null)
        {
            Log.Warning($"[SetSticker] {Name} has no raw image to show the sticker {texture.Name}.");
            return;
        }
        imageSticker.Texture = texture;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // The sticker placed is the picture the child sees on the swatch (at its full size when the
        // swatch shows a small copy of it), whatever was handed in earlier.
        var shown = imageSticker?.Texture;
        var texture = shown == null ? null : _full?.Invoke() ?? shown;
        if (texture == null)
        {
            Log.Warning($"[SetSticker] {Name} shows no sticker; the tap places nothing.");
            return;
        }
        var steps = DecorationSteps.Current;
        if (steps == null)
        {
            Log.Warning($"[SetSticker] {Name} was tapped but no decoration page is open; the sticker is not placed.");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClickTool);
        steps.SpawnSticker(texture);
    }
}
