using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// A frame swatch on the decoration page: shows its frame and, when tapped, puts that frame round the
/// picture. The swatch marked <see cref="isEmpty"/> takes the frame away instead.
/// </summary>
public sealed class SetFrame : Component, IPointerClickHandler
{
    public RawImage? imageFrame;
    public bool isEmpty;

    protected override void Awake() => imageFrame ??= GetComponent<RawImage>();

    private Func<Texture?>? _full;

    /// <param name="full">When the swatch shows a small copy of the frame: gets the frame itself, which is what a tap puts round the picture.</param>
    public void SetFrameTexture(Texture texture, Func<Texture?>? full = null)
    {
        _full = full;
        imageFrame ??= GetComponent<RawImage>();
        if (imageFrame == null)
        {
            Log.Warning($"[SetFrame] {Name} has no raw image to show the frame {texture.Name}.");
            return;
        }
        imageFrame.Texture = texture;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // The "no frame" swatch may show an icon of its own; that icon is never put round the picture.
        var texture = isEmpty ? null : _full?.Invoke() ?? imageFrame?.Texture;
        if (!isEmpty && texture == null)
        {
            Log.Warning($"[SetFrame] {Name} shows no frame; the tap changes nothing.");
            return;
        }
        var steps = DecorationSteps.Current;
        if (steps == null)
        {
            Log.Warning($"[SetFrame] {Name} was tapped but no decoration page is open; the frame stays as it is.");
            return;
        }
        SoundEffectManager.Instance?.Play(SoundType.OnClickTool);
        steps.SetFrameUiImage(texture, isEmpty);
    }
}
