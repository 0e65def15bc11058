/*
 * Converts sRGB bytes to OKLab through a linear-light table, a matrix, cube roots and a second
 * matrix, and back by the inverse steps, which PuzzleMaker uses to turn cluster centres into
 * palette colors.
 */
namespace Crayonbox.ColorByNumber.Making;

/// <summary>Björn Ottosson's OKLab: distances in it follow how different two colors look, which is
/// what a palette a child picks from needs.</summary>
public static class OkLab
{
    private static readonly float[] ToLinear = BuildToLinear();

    private static float[] BuildToLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            // Byte 10 (0.0392) takes the straight part and gives about 0.0030; byte 11 (0.0431)
            // takes the power curve.
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>
    /// Each row of the first matrix sums to about 1, so equal channels give equal l, m and s: white
    /// comes out near L 1, A 0, B 0.
    /// </summary>
    public static (float L, float A, float B) FromSrgb(byte r, byte g, byte b)
    {
        float lr = ToLinear[r], lg = ToLinear[g], lb = ToLinear[b];
        float l = MathF.Cbrt(0.4122214708f * lr + 0.5363325363f * lg + 0.0514459929f * lb);
        float m = MathF.Cbrt(0.2119034982f * lr + 0.6806995451f * lg + 0.1073969566f * lb);
        float s = MathF.Cbrt(0.0883024619f * lr + 0.2817188376f * lg + 0.6299787005f * lb);
        return (0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
                1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
                0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    public static (byte R, byte G, byte B) ToSrgb(float L, float A, float B)
    {
        float l = L + 0.3963377774f * A + 0.2158037573f * B;
        float m = L - 0.1055613458f * A - 0.0638541728f * B;
        float s = L - 0.0894841775f * A - 1.2914855480f * B;
        // Cubing undoes the cube roots and keeps the sign, so a color outside sRGB can reach
        // Encode negative or above 1.
        l = l * l * l; m = m * m * m; s = s * s * s;
        float r = 4.0767416621f * l - 3.3077115913f * m + 0.2309699292f * s;
        float g = -1.2684380046f * l + 2.6097574011f * m - 0.3413193965f * s;
        float b = -0.0041960863f * l - 0.7034186147f * m + 1.7076147010f * s;
        return (Encode(r), Encode(g), Encode(b));
    }

    private static byte Encode(float c)
    {
        // Out-of-range channels are cut to the nearest end before the curve; 0.5 encodes to 188.
        c = Math.Clamp(c, 0f, 1f);
        double v = c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
    }
}
