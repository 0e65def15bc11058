/*
 * Wraps shader programs for the engine and copies window pixels back to memory. A shader is loaded
 * once, its uniforms are looked up by name, and drawing then runs between BeginShader and
 * EndShader. Both the shader switches and the screen read flush the shared batch first, because
 * queued vertices take on whatever state is current when they are finally drawn.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Backend;

// Shaders and their uniforms, and reading the window's pixels back.
internal static unsafe partial class Gl
{
    // ---- shaders ----

    public static ShaderProgram LoadShader(string vertex, string fragment)
    {
        RequireReady();
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        // On a compile failure raylib can hand back its default shader instead of id 0, so both
        // count as failure.
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("shader did not compile");
        var main = Raylib.GetShaderLocation(sh, "_MainTex");
        // The batch binds its texture through this slot, so a shader's _MainTex receives the
        // texture given to Quad or Triangles.
        if (main >= 0) sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = main;
        return new ShaderProgram(sh);
    }

    public static void UnloadShader(ShaderProgram sh)
    {
        RequireThread();
        // After Shutdown, Ready is false and this does nothing.
        if (Ready) Raylib.UnloadShader(sh.Value);
    }

    public static int UniformLocation(ShaderProgram sh, string name) => Raylib.GetShaderLocation(sh.Value, name);

    /// <summary>
    /// The flush draws queued vertices with the shader they were queued under.
    /// </summary>
    public static void BeginShader(ShaderProgram sh) { Flush(); Raylib.BeginShaderMode(sh.Value); }
    public static void EndShader() { Flush(); Raylib.EndShaderMode(); }

    public static void SetFloat(ShaderProgram sh, int loc, float v) => Raylib.SetShaderValue(sh.Value, loc, v, ShaderUniformDataType.Float);
    public static void SetInt(ShaderProgram sh, int loc, int v) => Raylib.SetShaderValue(sh.Value, loc, v, ShaderUniformDataType.Int);
    public static void SetVec4(ShaderProgram sh, int loc, Vector4 v) => Raylib.SetShaderValue(sh.Value, loc, v, ShaderUniformDataType.Vec4);
    public static void SetVec2(ShaderProgram sh, int loc, Vector2 v) => Raylib.SetShaderValue(sh.Value, loc, v, ShaderUniformDataType.Vec2);
    /// <summary>
    /// Call this after BeginShader: a flush draws the batch, and rlgl then forgets the extra
    /// textures. Id 0 becomes the white texture.
    /// </summary>
    public static void SetTexture(ShaderProgram sh, int loc, uint textureId) =>
        Raylib.SetShaderValueTexture(sh.Value, loc, new Texture2D { Id = textureId == 0 ? _whiteTexture : textureId, Width = 1, Height = 1, Mipmaps = 1 });

    // ---- screen ----

    /// <summary>Reads a rectangle of the window (y-up, screen pixels) as bottom-up pixels.</summary>
    public static Color32[] ReadScreen(RectInt r)
    {
        RequireThread();
        Flush();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        GpuReadbacks.Counted($"screen ({r.X}, {r.Y}, {r.Width}x{r.Height})");
        // Clipping can shrink the result: in an 800x600 window, a 50x20 rectangle at (-10, 590)
        // yields 40x10 pixels, starting at (0, 590).
        var x0 = Math.Clamp(r.X, 0, w);
        var y0 = Math.Clamp(r.Y, 0, h);
        var x1 = Math.Clamp(r.X + r.Width, 0, w);
        var y1 = Math.Clamp(r.Y + r.Height, 0, h);
        var cw = x1 - x0;
        var ch = y1 - y0;
        var px = new Color32[Math.Max(0, cw * ch)];
        if (px.Length == 0) return px;
        // Only the rectangle, straight from GL: its rows come bottom-up as the engine keeps them, where
        // the whole-screen read would copy and flip every pixel of the window twice.
        if (GlReadPixels != null)
        {
            fixed (Color32* dst = px) GlReadPixels(x0, y0, cw, ch, GlRgba, GlUnsignedByte, dst);
            return px;
        }
        var ptr = Rlgl.ReadScreenPixels(w, h); // top-down
        var src = (Color32*)ptr;
        for (var y = 0; y < ch; y++)
        {
            // Flips the row: with h = 600 and y0 = 590, y = 0 reads source row 9 and y = 9 reads
            // row 0.
            var srcRow = h - 1 - (y0 + y);
            for (var x = 0; x < cw; x++) px[y * cw + x] = src[srcRow * w + x0 + x];
        }
        Raylib.MemFree(ptr);
        return px;
    }

    /// <summary>
    /// Four bytes a pixel match Color32 and keep rows tightly packed under GL's default 4-byte
    /// alignment.
    /// </summary>
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    // raylib's GL loader keeps glReadPixels to itself; the system GL library exports it (GL 1.1).
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> GlReadPixels = FindReadPixels();

    /// <summary>
    /// Null selects the slower whole-screen path in ReadScreen. A library that was found stays
    /// loaded, since the pointer is kept.
    /// </summary>
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> FindReadPixels()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)fn;
        return null;
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 128, 1.2 gives 255, -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
