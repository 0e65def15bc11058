using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>Builds the app's standard pieces of UI: canvases, panels, labels, buttons.</summary>
public sealed class UiKit
{
    public UiKit(Game game, Sprites sprites, Func<string, Engine.Graphics.Texture?>? icons = null)
    {
        Game = game;
        Sprites = sprites;
        _icons = icons ?? (_ => null);
    }

    private readonly Func<string, Engine.Graphics.Texture?> _icons;

    public Game Game { get; }
    public Sprites Sprites { get; }

    /// <summary>The icon of that name from the shipped icon set, or null when it is not there.</summary>
    public Engine.Graphics.Texture? Icon(string name) => _icons(name);

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = SceneObject.Create(Game, name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>An empty rectangle that fills its parent.</summary>
    public SceneObject Group(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        Rect(o).Fill();
        return o;
    }

    public Image Box(SceneObject parent, string name, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var o = parent.CreateChild(name);
        Rect(o);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        if (sliced) img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// A soft shadow drawn behind its parent's own graphic; the margins say how far it reaches past
    /// the parent (more below than above, as if lit from the top).
    /// </summary>
    public Image Shadow(SceneObject parent, float sides, float below, float above, float alpha = 0.22f, Sprite? shape = null)
    {
        var shadow = Box(parent, "Shadow", new Color(0.3f, 0.18f, 0.1f, alpha), shape ?? Sprites.Shadow, sliced: shape == null);
        shadow.RaycastTarget = false;
        shadow.DrawBehindParent = true;
        shadow.RectTransform.Fill(-sides, -below, -sides, -above);
        return shadow;
    }

    /// <summary>A full-screen tint that also swallows taps behind a panel.</summary>
    public Image Dimmer(SceneObject parent, string name = "Dimmer")
    {
        var img = Box(parent, name, Theme.Dim);
        img.RectTransform.Fill(-4, -4, -4, -4);
        return img;
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public Image Panel(SceneObject parent, string name, Vector2 size, Color? color = null)
    {
        var o = parent.CreateChild(name);
        Rect(o).Place(new Vector2(0.5f, 0.5f), size);
        Shadow(o, 28, 36, 20, 0.28f);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprites.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = color ?? Theme.White;
        return img;
    }

    public Label Text(SceneObject parent, string name, string text, float size, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = parent.CreateChild(name);
        Rect(o).Fill();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Color = color ?? Theme.Slate;
        l.Alignment = align;
        return l;
    }

    /// <summary>A label that says its message in the language shown, and again when the language changes.</summary>
    public Label Text(SceneObject parent, string name, Func<string> words, float size, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = Text(parent, name, "", size, color, bold, align);
        l.Words = words;
        return l;
    }

    /// <summary>A pill button whose caption follows the language; a longer word shrinks a little to fit.</summary>
    public Button PillButton(SceneObject parent, string name, Func<string> caption, Color color, Vector2 size, Action onClick, Color? textColor = null)
    {
        var b = PillButton(parent, name, "", color, size, onClick, textColor);
        var label = b.SceneObject.Find("Caption")!.GetComponent<Label>()!;
        label.Words = caption;
        label.BestFit = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = MathF.Round(label.FontSize * 0.6f);
        return b;
    }

    /// <summary>A rounded, colored button with a bold caption; squishes when pressed.</summary>
    public Button PillButton(SceneObject parent, string name, string caption, Color color, Vector2 size, Action onClick, Color? textColor = null)
    {
        var o = parent.CreateChild(name);
        Rect(o).Place(new Vector2(0.5f, 0.5f), size);
        Shadow(o, 20, 28, 14);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprites.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = color;
        var label = Text(o, "Caption", caption, Math.Min(Theme.TextTitle, size.Y * 0.45f), textColor ?? Theme.InkOn(color), bold: true);
        label.RectTransform.Fill(12, 4, 12, 4);
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (settings, close, back); falls back to a glyph when the icon is missing.</summary>
    public Button RoundButton(SceneObject parent, string name, string icon, string fallbackGlyph, Color color, float diameter, Action onClick)
    {
        var o = parent.CreateChild(name);
        Rect(o).Place(new Vector2(0.5f, 0.5f), new Vector2(diameter));
        Shadow(o, 4, 10, -2, 0.25f, Sprites.Circle);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprites.Circle;
        img.Color = color;
        var tex = Icon(icon);
        if (tex != null) Picture(o, "Icon", tex, diameter * 0.22f);
        else
        {
            var l = Text(o, "Glyph", fallbackGlyph, diameter * 0.5f, Theme.InkOn(color), bold: true);
            l.RaycastTarget = false;
        }
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A picture (an icon, a card's art) filling its parent within an inset on every side, its proportions kept; taps go through it.</summary>
    public static RawImage Picture(SceneObject parent, string name, Engine.Graphics.Texture texture, float inset)
    {
        var o = parent.CreateChild(name);
        Rect(o).Fill(inset, inset, inset, inset);
        var raw = o.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        return raw;
    }
}
