/*
 * Splits a label's string into runs of uniform style. Parse gathers plain characters in a buffer,
 * and each recognised tag first flushes that buffer under the old style and then changes the style
 * state. Each kind of tag has its own counter or stack, so tags of different kinds may overlap
 * without being properly nested.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>One laid-out glyph of a label, in the label's own space.</summary>
public readonly record struct GlyphQuad(char Character, Rect Bounds, Color Color, int LinkIndex, bool Bold);

/// <summary>A run of text with one style, as parsed from rich text.</summary>
internal readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Underline, int LinkIndex, float SizeScale);

/// <summary>
/// Parses the small rich-text dialect labels understand: &lt;b&gt;, &lt;u&gt;, &lt;color=#RRGGBB&gt;,
/// &lt;size=N%&gt; and &lt;link=id&gt; (or link="id"), each with its closing tag. Unknown tags are kept as text.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// LinkIndex points into links, which is appended to and not cleared, so indices continue from
    /// whatever the list already holds. Plain mode returns one run even for empty text; rich mode
    /// returns none.
    /// </summary>
    public static List<TextRun> Parse(string text, bool rich, List<string> links)
    {
        var runs = new List<TextRun>();
        if (!rich)
        {
            runs.Add(new TextRun(text, null, false, false, -1, 1f));
            return runs;
        }
        var colors = new Stack<Color>();
        var linkStack = new Stack<int>();
        var sizes = new Stack<float>();
        var bold = 0;
        var underline = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            // Tags standing side by side leave the buffer empty and add no run.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, underline > 0,
                linkStack.Count > 0 ? linkStack.Peek() : -1, sizes.Count > 0 ? sizes.Peek() : 1f));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1).Trim();
                    if (TryTag(tag, out var apply))
                    {
                        // The order matters: in "a<b>c", "a" must be stored before bold is
                        // switched on.
                        Flush();
                        apply();
                        i = end + 1;
                        continue;
                    }
                }
            }
            // Only the "<" of an unknown tag is consumed here, so scanning resumes right behind
            // it. In "3 < 4 <b>x</b>" the first "<" stays as text and the real tag is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        bool TryTag(string tag, out Action apply)
        {
            // Hands back the change instead of making it, because the caller has to flush first.
            apply = () => { };
            // Names match in any case, but values are cut from the original tag, so link ids keep
            // their capitals.
            var lower = tag.ToLowerInvariant();
            switch (lower)
            {
                case "b": apply = () => bold++; return true;
                // Counting lets an inner closing tag leave the outer bold on. The floor at zero
                // keeps a stray closing tag from cancelling a later opening one.
                case "/b": apply = () => bold = Math.Max(0, bold - 1); return true;
                case "u": apply = () => underline++; return true;
                case "/u": apply = () => underline = Math.Max(0, underline - 1); return true;
                case "/color": apply = () => { if (colors.Count > 0) colors.Pop(); }; return true;
                case "/link": apply = () => { if (linkStack.Count > 0) linkStack.Pop(); }; return true;
                case "/size": apply = () => { if (sizes.Count > 0) sizes.Pop(); }; return true;
            }
            if (lower.StartsWith("color="))
            {
                var v = tag[6..].Trim('"', '\'');
                // A value that cannot be read rejects the tag, which then shows as text.
                if (!Color.TryFromHex(v, out var c)) return false;
                apply = () => colors.Push(c);
                return true;
            }
            if (lower.StartsWith("link="))
            {
                var id = tag[5..].Trim('"', '\'');
                // Every opening tag gets its own index, even when an id repeats.
                apply = () => { links.Add(id); linkStack.Push(links.Count - 1); };
                return true;
            }
            if (lower.StartsWith("size="))
            {
                var v = tag[5..].Trim('"', '\'');
                var pct = v.EndsWith('%');
                if (!float.TryParse(v.TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
                // "150%" gives 1.5 and "24" gives -24. Only the innermost size applies: 50% inside
                // 150% is 0.5, not 0.75.
                apply = () => sizes.Push(pct ? n / 100f : -n); // negative: an absolute size in points
                return true;
            }
            return false;
        }
    }
}
