/*
 * Builds the word mark as a small tree: a root object holding one rich-text label and a row of
 * stripe boxes. Lengths are multiples of the size argument, so the mark scales as a whole, and the
 * caller gets the root back.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui;

/// <summary>The app's word mark: each letter its own crayon color, over a row of crayon stripes.</summary>
public static class Logo
{
    private static readonly Color[] LetterColors =
    {
        Theme.Coral, Theme.Sunny, Theme.Teal, Theme.Violet, Theme.Sky, Theme.Leaf, Theme.Coral, Theme.Sunny, Theme.Teal,
    };

    public static SceneObject Build(UiKit kit, SceneObject parent, string name, Vector2 position, float size)
    {
        var o = parent.CreateChild(name);
        UiKit.Rect(o).Place(new Vector2(0.5f, 0.5f), new Vector2(size * 6.2f, size * 1.9f), position);
        const string word = "Crayonbox";
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < word.Length; i++)
        {
            var c = LetterColors[i % LetterColors.Length];
            // Channels must lie in 0 to 1 to give two hex digits each; the cast drops the
            // fraction, so 0.5 becomes 127, written 7F.
            sb.Append($"<color=#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}>{word[i]}</color>");
        }
        var label = kit.Text(o, "Word", sb.ToString(), size, Theme.Slate, bold: true);
        label.ShadowOffset = new Vector2(0, -size * 0.06f);
        label.ShadowColor = new Color(0.2f, 0.15f, 0.1f, 0.18f);
        label.RectTransform.Fill(0, size * 0.45f, 0, 0);
        var stripes = o.CreateChild("Stripes");
        UiKit.Rect(stripes).Place(new Vector2(0.5f, 0f), new Vector2(size * 4.8f, size * 0.22f), new Vector2(0, size * 0.18f), new Vector2(0.5f, 0));
        var colors = new[] { Theme.Coral, Theme.Sunny, Theme.Leaf, Theme.Teal, Theme.Sky, Theme.Violet };
        var w = size * 4.8f / colors.Length;
        for (var i = 0; i < colors.Length; i++)
        {
            var s = kit.Box(stripes, "Stripe" + i, colors[i], kit.Sprites.RoundedRect, sliced: true);
            s.RaycastTarget = false;
            // Stripe 2 spans 2/6 to 3/6 of the row; without the float cast, integer division would
            // put every left edge at 0.
            s.RectTransform.AnchorMin = new Vector2(i / (float)colors.Length, 0);
            s.RectTransform.AnchorMax = new Vector2((i + 1) / (float)colors.Length, 1);
            // Added to the anchored width: at size 100 a slot is 80, leaving a stripe of 65.6 and
            // a gap of 14.4.
            s.RectTransform.SizeDelta = new Vector2(-w * 0.18f, 0);
            s.RectTransform.AnchoredPosition = Vector2.Zero;
        }
        return o;
    }
}
