using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>
/// Builds small UI trees on a 1280 x 800 canvas (scale 1, so reference units are screen pixels) with
/// rectangles given by their bottom-left corner on screen.
/// </summary>
public sealed class UiScene
{
    public UiScene(Game game, int sortOrder = 0, string name = "canvas")
    {
        Game = game;
        Canvas = SceneObject.Create(game, name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    public Game Game { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    /// <summary>A bare rectangle whose bottom-left corner is at (x, y) of its parent's bottom-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        SceneObject.Create(Game, name, parent ?? Root).AddComponent<RectTransform>()
            .Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);

    public Image Image(string name, float x, float y, float w, float h, SceneObject? parent = null, Color? color = null)
    {
        var rt = Rect(name, x, y, w, h, parent);
        return rt.SceneObject.AddComponent<Image>(i => i.Color = color ?? Color.White);
    }

    public Button Button(string name, float x, float y, float w, float h, SceneObject? parent = null, Action? onClick = null)
    {
        var img = Image(name, x, y, w, h, parent);
        var b = img.SceneObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport at (x, y, w, h) and content of the given height,
    /// top-aligned, with a full-width image so drags on empty content still land on it.
    /// </summary>
    public ScrollView Scroll(string name, float x, float y, float w, float h, float contentWidth, float contentHeight)
    {
        var viewport = Image(name, x, y, w, h);
        var content = SceneObject.Create(Game, name + " content", viewport.SceneObject).AddComponent<RectTransform>()
            .Place(new Vector2(0, 1), new Vector2(contentWidth, contentHeight), Vector2.Zero, new Vector2(0, 1));
        content.SceneObject.AddComponent<Image>(i => i.Color = new Color(0.9f, 0.9f, 0.9f));
        return viewport.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport.RectTransform;
            s.Content = content;
            s.Horizontal = contentWidth > w;
            s.Vertical = contentHeight > h;
        });
    }
}
