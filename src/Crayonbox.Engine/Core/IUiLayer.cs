using System.Numerics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Core;

/// <summary>
/// What the frame loop drives over the scene's components: after the scenes update it lays out and
/// takes the pointer, it draws the frame, and it says what is under a new press. The UI plugs itself
/// in at its first use; a game without one draws only its background.
/// </summary>
public interface IUiLayer
{
    void Layout();
    void ProcessPointer(InputState input);
    void Draw();

    /// <summary>The frontmost target under a screen point that takes the pointer, or null.</summary>
    IPointerTarget? TargetAt(Vector2 screen);

    /// <summary>
    /// Where what the layer draws over everything and moves on its own (a drawn pointer, the key
    /// cursor) was last drawn and will be drawn now (window pixels, y up); null when there is none.
    /// A frame that redraws only part of the window redraws this too, so the overlay leaves no trail.
    /// </summary>
    Basics.RectInt? OverlayRect { get; }

    /// <summary>Quads the last <see cref="Draw"/> drew.</summary>
    int LastQuadCount { get; }

    /// <summary>Glyph atlases of the layer's fonts.</summary>
    int FontAtlasCount { get; }

    /// <summary>Lets go of what only sizes no longer shown used (font sizes of earlier windows).</summary>
    void ReleaseUnused();

    /// <summary>Lets go of every GPU object the layer holds; the game is closing.</summary>
    void Release();
}
