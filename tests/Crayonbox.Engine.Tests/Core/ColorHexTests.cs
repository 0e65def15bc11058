/*
 * Runs Color.TryFromHex over good and bad strings; a row with r = -1 expects refusal, the others
 * give the bytes, with alpha 255 when the text has six digits.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public sealed class ColorHexTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#-1-1-1", -1, 0, 0, 0)]
    [InlineData("#+1+1+1", -1, 0, 0, 0)]
    [InlineData("# f f f", -1, 0, 0, 0)]
    [InlineData("#GG0000", -1, 0, 0, 0)]
    [InlineData("#FFF", -1, 0, 0, 0)]
    [InlineData("", -1, 0, 0, 0)]
    public void Only_two_hex_digits_a_channel_make_a_color(string text, int r, int g, int b, int a)
    {
        var ok = Color.TryFromHex(text, out var c);
        Assert.Equal(r >= 0, ok);
        if (!ok)
        {
            // A refused text still sets the out value, to white, so callers get a defined color.
            Assert.Equal(Color.White, c);
            return;
        }
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }
}
