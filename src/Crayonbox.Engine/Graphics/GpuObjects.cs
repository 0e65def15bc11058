namespace Crayonbox.Engine.Graphics;

/// <summary>Live counts of GPU objects, so tests can prove that scene changes leak nothing.</summary>
public static class GpuObjects
{
    private static int _textures, _renderTargets, _shaders;

    public static int Textures => Volatile.Read(ref _textures);
    public static int RenderTargets => Volatile.Read(ref _renderTargets);
    public static int Shaders => Volatile.Read(ref _shaders);
    public static int Live => Textures + RenderTargets + Shaders;

    internal static void TextureCreated() => Interlocked.Increment(ref _textures);
    internal static void TextureReleased() => Interlocked.Decrement(ref _textures);
    internal static void RenderTargetCreated() => Interlocked.Increment(ref _renderTargets);
    internal static void RenderTargetReleased() => Interlocked.Decrement(ref _renderTargets);
    internal static void ShaderCreated() => Interlocked.Increment(ref _shaders);
    internal static void ShaderReleased() => Interlocked.Decrement(ref _shaders);

    public static string Describe() => $"textures {Textures}, render targets {RenderTargets}, shaders {Shaders}";
}
