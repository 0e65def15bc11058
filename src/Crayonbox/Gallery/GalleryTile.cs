using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Gallery;

/// <summary>One reusable tile of the wall: the same few tiles show whichever works are in view.</summary>
public sealed class GalleryTile
{
    public required SceneObject Object { get; init; }
    public required RawImage Picture { get; init; }
    public required SceneObject Loading { get; init; }
    public required SceneObject FilmBadge { get; init; }
    /// <summary>The work shown, or -1.</summary>
    public int Index { get; set; } = -1;
}
