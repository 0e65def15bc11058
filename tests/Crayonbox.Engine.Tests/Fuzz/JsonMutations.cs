using System.Text;
using CsCheck;

namespace Crayonbox.Fuzzing;

/// <summary>
/// Broken JSON made from good JSON: text cut, repeated or truncated, and JSON-ish tokens dropped in
/// anywhere (brackets, quotes, numbers out of range, escapes of lone surrogates and control
/// characters, deep nesting, values of the wrong type). The bytes can also be turned into invalid
/// UTF-8 or given a byte-order mark. Each case is a seed and a short list of edits.
/// </summary>
public static class JsonMutations
{
    public readonly record struct Edit(int Kind, int A, int B)
    {
        public override string ToString() => $"{(EditKind)Kind}({A},{B})";
    }

    public enum EditKind { Insert, Cut, Repeat, Truncate, Replace, SwapValue }

    public static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "0", "-0", "1.5", "1e999", "-1e999", "2147483648",
        "-2147483649", "1e-999", "NaN", "\"NaN\"", "\"Infinity\"", "\"\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\\n\\t\"",
        "\"..\\/..\\/x\"", "\"a/b\"", "\"C:\\\\x\"", "\"\\u00e9\\u2603\"", "{}", "[]", "[null]", "{\"items\":null}", "{\"data\":{}}",
        "\"ints\":", "\"floats\":", "\"strings\":", "\"items\":", "\"data\":", "\"package_name\":", "\"version\":", "\"game_name\":",
        "\"interactive_ad_name\":", "\"package\":", "\"categories\":", "\"images\":", "\"name\":", "\"colors\":", "\"gradients\":",
        "\"colorPages\":", "\"tools\":", "\"#FF0000\"", "\"#zz\"", "\"#12345\"", "/*x*/", "\ufeff", "\u0000", "\\", "\\u12",
        new string('[', 70) + new string(']', 70), new string('[', 2000), "\"" + new string('x', 5000) + "\"",
    ];

    private static readonly Gen<Edit> EditGen =
        Gen.Select(Gen.Int[0, Enum.GetValues<EditKind>().Length - 1], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], (k, a, b) => new Edit(k, a, b));

    /// <summary>A seed text (by index), one to four edits, and how its bytes are spoiled (0 = plain UTF-8).</summary>
    public static Gen<(int Seed, Edit[] Edits, int Bytes)> Cases(int seeds) =>
        Gen.Select(Gen.Int[0, seeds - 1], EditGen.Array[1, 4], Gen.Frequency((8, Gen.Const(0)), (1, Gen.Int[1, 3])), (s, e, b) => (s, e, b));

    public static string Apply(string seed, Edit[] edits)
    {
        var text = seed;
        foreach (var e in edits) text = Apply(text, e);
        return text;
    }

    /// <summary>The text as file bytes: plain UTF-8, with a byte-order mark, with an invalid byte, or cut mid-character.</summary>
    public static byte[] ToBytes(string text, int how, int at)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var i = bytes.Length == 0 ? 0 : at % bytes.Length;
        return how switch
        {
            1 => [0xEF, 0xBB, 0xBF, .. bytes],
            2 => [.. bytes.AsSpan(0, i), 0xC3, .. bytes.AsSpan(i)], // a lead byte with no continuation
            3 => [.. bytes.AsSpan(0, i), 0xFF, 0xFE, .. bytes.AsSpan(i)],
            _ => bytes,
        };
    }

    private static string Apply(string t, Edit e)
    {
        var n = t.Length;
        var token = Tokens[e.B % Tokens.Length];
        switch ((EditKind)e.Kind)
        {
            case EditKind.Insert:
            {
                var at = e.A % (n + 1);
                return t[..at] + token + t[at..];
            }
            case EditKind.Cut when n > 0:
            {
                var at = e.A % n;
                return t[..at] + t[Math.Min(n, at + 1 + e.B % 24)..];
            }
            case EditKind.Repeat when n > 0:
            {
                var at = e.A % n;
                var end = Math.Min(n, at + 1 + e.B % 200);
                return t[..end] + t[at..end] + t[end..];
            }
            case EditKind.Truncate:
                return t[..(e.A % (n + 1))];
            case EditKind.Replace when n > 0:
            {
                var at = e.A % n;
                return t[..at] + token + t[Math.Min(n, at + 1)..];
            }
            case EditKind.SwapValue when t.IndexOf(':') >= 0:
            {
                // The value after one of the colons becomes a token (often of another type).
                var colons = Enumerable.Range(0, n).Where(i => t[i] == ':').ToArray();
                var at = colons[e.A % colons.Length] + 1;
                var end = at;
                var depth = 0;
                var inString = false;
                for (; end < n; end++)
                {
                    var c = t[end];
                    if (inString) { if (c == '\\') end++; else if (c == '"') inString = false; continue; }
                    if (c == '"') inString = true;
                    else if (c is '{' or '[') depth++;
                    else if (c is '}' or ']') { if (depth == 0) break; depth--; }
                    else if (c == ',' && depth == 0) break;
                }
                return t[..at] + token + t[Math.Min(n, end)..];
            }
            default:
                return t + token;
        }
    }
}
