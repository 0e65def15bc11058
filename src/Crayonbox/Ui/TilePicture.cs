using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>
/// The picture a list tile shows. A shared texture (resource store, games cache) is only shown; one
/// decoded for the tile (a saved thumbnail) belongs to it and is released when it is replaced or the
/// tile's object goes, shown or not.
/// </summary>
public sealed class TilePicture
{
    private Texture? _owned;
    private bool _releaseHooked;

    /// <summary>
    /// Puts the texture in the view; false, with the tile's log lines, when there is no texture or no
    /// view (an owned texture is released then).
    /// </summary>
    public bool Show(SceneObject tile, RawImage? view, Texture? texture, bool owned, string imageName)
    {
        if (texture == null)
        {
            Log.Error("ImageItem: Could not load texture: " + imageName);
            return false;
        }
        if (view == null)
        {
            Log.Error("ImageItem: Image component is null");
            if (owned) texture.Release();
            return false;
        }
        if (_owned != null && !ReferenceEquals(_owned, texture)) _owned.Release();
        if (owned && !_releaseHooked)
        {
            _releaseHooked = true;
            tile.Destroyed += _ => Release();
        }
        _owned = owned ? texture : null;
        view.Texture = texture;
        return true;
    }

    /// <summary>Takes the picture out of the view (and releases it when the tile owns it).</summary>
    public void Clear(RawImage? view)
    {
        if (view != null) view.Texture = null;
        Release();
    }

    public void Release()
    {
        _owned?.Release();
        _owned = null;
    }
}
