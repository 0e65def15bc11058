/*
 * Keeps process-wide tallies of live textures, render targets and shaders, with the bytes held by
 * the first two. Code that creates or releases a GPU object reports it through the internal
 * methods, which change the tallies with interlocked operations, so threads can report at once.
 * Each release must pass the size its creation passed, or the byte totals drift.
 */
namespace Crayonbox.Engine.Graphics;

/// <summary>Live counts of GPU objects, so tests can prove that scene changes leak nothing.</summary>
public static class GpuObjects
{
    private static int _textures, _renderTargets, _shaders;
    private static long _textureBytes, _renderTargetBytes;

    public static int Textures => Volatile.Read(ref _textures);
    public static int RenderTargets => Volatile.Read(ref _renderTargets);
    public static int Shaders => Volatile.Read(ref _shaders);
    /// <summary>
    /// Adds three separate reads, so a change made by another thread in between can show in one
    /// part only.
    /// </summary>
    public static int Live => Textures + RenderTargets + Shaders;

    /// <summary>What the live textures and render targets hold, at their bytes a pixel (mipmaps and driver copies not counted).</summary>
    public static long TextureBytes => Interlocked.Read(ref _textureBytes);
    public static long RenderTargetBytes => Interlocked.Read(ref _renderTargetBytes);

    internal static void TextureCreated(int width, int height, int bytesPerPixel = 4) => Count(ref _textures, ref _textureBytes, 1, width, height, bytesPerPixel);
    internal static void TextureReleased(int width, int height, int bytesPerPixel = 4) => Count(ref _textures, ref _textureBytes, -1, width, height, bytesPerPixel);
    internal static void RenderTargetCreated(int width, int height) => Count(ref _renderTargets, ref _renderTargetBytes, 1, width, height);
    internal static void RenderTargetReleased(int width, int height) => Count(ref _renderTargets, ref _renderTargetBytes, -1, width, height);

    private static void Count(ref int count, ref long bytes, int sign, int width, int height, int bytesPerPixel = 4)
    {
        Interlocked.Add(ref count, sign);
        // The cast makes the whole product long: 32768x32768 at 4 bytes is 4294967296, too much
        // for int. A release adds the same amount negated.
        Interlocked.Add(ref bytes, sign * (long)bytesPerPixel * width * height);
    }

    internal static void ShaderCreated() => Interlocked.Increment(ref _shaders);
    internal static void ShaderReleased() => Interlocked.Decrement(ref _shaders);

    public static string Describe() => $"textures {Textures}, render targets {RenderTargets}, shaders {Shaders}";

    public static string DescribeBytes() =>
        $"textures {Textures} ({TextureBytes / 1048576.0:0.0} MB), render targets {RenderTargets} ({RenderTargetBytes / 1048576.0:0.0} MB), shaders {Shaders}";
}
