using System.Numerics;
using Raylib_cs;
using Crayonbox.Engine.Basics;
using RColor = Raylib_cs.Color;

namespace Crayonbox.Engine.Backend;

/// <summary>
/// The GPU side of the engine, over raylib's rlgl. Engine coordinates are y-up with the origin at the
/// bottom-left of the target; raylib draws y-down, so every vertex is flipped here and nowhere else.
/// With that flip, row 0 of every texture and render target is the bottom row.
/// </summary>
internal static unsafe partial class Gl
{
    private static int _targetHeight;
    private static int _targetWidth;
    private static uint _currentFbo;
    private static readonly Stack<(uint Fbo, int W, int H)> TargetStack = new();
    private static uint _whiteTexture;

    public static bool Ready { get; private set; }

    // The thread the window's GL context is current on. rlgl keeps one batch and one state for the
    // process, so a call from any other thread, even one that only flushes, races the window's own
    // drawing inside native memory: it is refused here, where it still has a managed stack.
    private static int _thread;

    /// <summary>Refuses a GPU call from a thread other than the window's while the window is open.</summary>
    internal static void RequireThread()
    {
        if (Ready && Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException(
                $"a GPU call from thread {Environment.CurrentManagedThreadId} ('{Thread.CurrentThread.Name}'); only the window's thread {_thread} may make them");
    }

    internal static void Init()
    {
        _thread = Environment.CurrentManagedThreadId;
        Rlgl.DisableBackfaceCulling();
        Ready = true;
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        var white = new Color32[] { new(255, 255, 255, 255) };
        _whiteTexture = CreateTexture(1, 1, white);
        // raylib opens with plain alpha blending, which also fades the target's own alpha under every
        // translucent draw: a new window would draw differently until some material first switched
        // the blending and back.
        SetBlend(BlendKind.Alpha);
    }

    /// <summary>Back to the state of a fresh window: no target, no clip, normal blending.</summary>
    internal static void ResetState()
    {
        RequireThread();
        Flush();
        Raylib.EndShaderMode();
        while (TargetStack.Count > 0) PopTarget();
        if (_currentFbo != 0) BindScreen();
        ScissorStack.Clear();
        _scissor = null;
        _frameClip = null;
        ApplyScissor();
        SetBlend(BlendKind.Alpha);
    }

    internal static void Shutdown()
    {
        RequireThread();
        if (_whiteTexture != 0) Rlgl.UnloadTexture(_whiteTexture);
        _whiteTexture = 0;
        Ready = false;
    }

    public static uint WhiteTexture => _whiteTexture;
    public static int TargetWidth => _targetWidth;
    public static int TargetHeight => _targetHeight;

    private static void RequireReady()
    {
        if (!Ready) throw new InvalidOperationException("the graphics device is not open (no window)");
        RequireThread();
    }

    // ---- textures ----

    public static uint CreateTexture(int w, int h, Color32[] pixels)
    {
        RequireReady();
        fixed (Color32* p = pixels)
        {
            var id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) throw new InvalidOperationException($"could not create a {w}x{h} texture");
            SetFilter(id, FilterMode.Bilinear);
            SetWrap(id, WrapMode.Clamp);
            return id;
        }
    }

    public static void UpdateTexture(uint id, int w, int h, Color32[] pixels)
    {
        RequireThread();
        fixed (Color32* p = pixels)
            Rlgl.UpdateTexture(id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Uploads a block of rows <paramref name="y"/>..y+h, columns x..x+w, given tightly packed.</summary>
    public static void UpdateTextureRegion(uint id, int x, int y, int w, int h, ReadOnlySpan<Color32> pixels)
    {
        RequireThread();
        Flush();
        fixed (Color32* p = pixels)
            Rlgl.UpdateTexture(id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>
    /// A texture of one or two 8-bit channels per pixel (bottom-up rows, tightly packed). A shader
    /// reads the first byte as .r and, with two, the second as .a; filtering is off, the values are
    /// codes, not colors.
    /// </summary>
    public static uint CreateByteTexture(int w, int h, byte[] values, int bytesPerPixel)
    {
        RequireReady();
        fixed (byte* p = values)
        {
            var id = Rlgl.LoadTexture(p, w, h, ByteFormat(bytesPerPixel), 1);
            if (id == 0) throw new InvalidOperationException($"could not create a {w}x{h} texture of {bytesPerPixel} byte(s) a pixel");
            SetFilter(id, FilterMode.Point);
            SetWrap(id, WrapMode.Clamp);
            return id;
        }
    }

    /// <summary>Uploads rows <paramref name="y0"/> to <paramref name="y1"/> (inclusive) of a byte texture from its full value array.</summary>
    public static void UpdateByteTextureRows(uint id, int w, int y0, int y1, byte[] values, int bytesPerPixel)
    {
        RequireThread();
        if (!Ready || id == 0 || y1 < y0) return;
        Flush();
        fixed (byte* p = values)
            Rlgl.UpdateTexture(id, 0, y0, w, y1 - y0 + 1, ByteFormat(bytesPerPixel), p + (long)y0 * w * bytesPerPixel);
    }

    private static PixelFormat ByteFormat(int bytesPerPixel) => bytesPerPixel switch
    {
        1 => PixelFormat.UncompressedGrayscale,
        2 => PixelFormat.UncompressedGrayAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), "one or two bytes a pixel"),
    };

    public static void DeleteTexture(uint id)
    {
        RequireThread();
        if (Ready && id != 0) Rlgl.UnloadTexture(id);
    }

    public static void SetFilter(uint id, FilterMode mode)
    {
        RequireThread();
        var t = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public static void SetWrap(uint id, WrapMode mode)
    {
        RequireThread();
        var t = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(t, mode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Reads a texture's pixels in memory order (bottom-up rows).</summary>
    public static Color32[] ReadTexture(uint id, int w, int h)
    {
        var px = new Color32[w * h];
        ReadTexture(id, w, h, px);
        return px;
    }

    /// <summary>Reads a texture's pixels (bottom-up rows) into a buffer of at least w × h, which a caller may reuse.</summary>
    public static void ReadTexture(uint id, int w, int h, Span<Color32> into)
    {
        if (into.Length < w * h) throw new ArgumentException($"a buffer of {into.Length} pixels for a {w}x{h} texture", nameof(into));
        RequireReady();
        Flush();
        GpuReadbacks.Counted($"texture {id} ({w}x{h})");
        var ptr = Rlgl.ReadTexturePixels(id, w, h, PixelFormat.UncompressedR8G8B8A8);
        fixed (Color32* dst = into)
            Buffer.MemoryCopy(ptr, dst, (long)w * h * 4, (long)w * h * 4);
        Raylib.MemFree(ptr);
    }

    // ---- render targets ----

    /// <summary>
    /// A framebuffer with one 8-bit RGBA color texture and no depth buffer: everything is drawn in 2D
    /// without a depth test, and a depth buffer per target (ten undo snapshots of the paint layer
    /// among them) would cost memory and set-up time for nothing.
    /// </summary>
    public static (uint Fbo, uint Texture) CreateRenderTarget(int w, int h)
    {
        RequireReady();
        // raylib binds the new framebuffer to set it up and then the window's: what is queued goes out
        // first, and whatever target was being drawn into is bound again afterwards.
        Flush();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException($"could not create a {w}x{h} render target");
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        RebindCurrent();
        if (!complete)
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException($"could not create a {w}x{h} render target");
        }
        SetFilter(tex, FilterMode.Bilinear);
        return (fbo, tex);
    }

    public static void DeleteRenderTarget(uint fbo, uint tex)
    {
        RequireThread();
        if (!Ready) return;
        Flush();
        Rlgl.UnloadTexture(tex);
        Rlgl.UnloadFramebuffer(fbo);
        if (_currentFbo != fbo) RebindCurrent();
    }

    private static void RebindCurrent()
    {
        if (_currentFbo != 0) Rlgl.EnableFramebuffer(_currentFbo);
    }

    /// <summary>
    /// Directs drawing into a framebuffer of the given size (0: the window) until the matching
    /// <see cref="PopTarget"/>.
    /// </summary>
    public static void PushTarget(uint framebuffer, int width, int height)
    {
        RequireThread();
        Flush();
        TargetStack.Push((_currentFbo, _targetWidth, _targetHeight));
        if (framebuffer == 0) BindScreen();
        else Bind(framebuffer, width, height);
    }

    public static void PopTarget()
    {
        RequireThread();
        Flush();
        var (fbo, w, h) = TargetStack.Pop();
        if (fbo == 0) BindScreen(); else Bind(fbo, w, h);
    }

    private static void Bind(uint fbo, int w, int h)
    {
        // raylib sets the viewport and a y-down projection for the target's size.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = w, Height = h } });
        _currentFbo = fbo;
        _targetWidth = w;
        _targetHeight = h;
        if (_frameClip != null) ApplyScissor();
    }

    private static void BindScreen()
    {
        if (_currentFbo != 0) Raylib.EndTextureMode();
        _currentFbo = 0;
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        if (_frameClip != null) ApplyScissor();
    }

    internal static void BeginScreenFrame()
    {
        RequireThread();
        _currentFbo = 0;
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
    }

    public static void Clear(Basics.Color c)
    {
        RequireThread();
        Flush();
        Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.ClearScreenBuffers();
    }

    // ---- scissor ----

    private static readonly Stack<RectInt?> ScissorStack = new();
    private static RectInt? _scissor;

    /// <summary>Clips drawing to a y-up rectangle of the current target, intersected with the clip in force.</summary>
    public static void PushScissor(RectInt r)
    {
        RequireThread();
        Flush();
        ScissorStack.Push(_scissor);
        var clip = _scissor is { } cur ? cur.Intersect(r) : r;
        _scissor = clip;
        ApplyScissor();
    }

    public static void PopScissor()
    {
        RequireThread();
        Flush();
        _scissor = ScissorStack.Count > 0 ? ScissorStack.Pop() : null;
        ApplyScissor();
    }

    /// <summary>
    /// Whether the window's back buffer still holds the last frame after it was shown, so a frame
    /// may redraw part of it. Mesa's software rasterisers copy the back buffer out at every swap and
    /// keep it; a GPU driver may not, and redraws the whole window cheaply anyway.
    /// </summary>
    internal static bool KeepsBackBuffer => _keepsBackBuffer ??= SoftwareRenderer();
    private static bool? _keepsBackBuffer;

    private static bool SoftwareRenderer()
    {
        if (!Ready || !OperatingSystem.IsLinux()) return false;
        try
        {
            var name = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01 /* GL_RENDERER */)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    /// <summary>
    /// A clip for the whole of the current screen frame (null: none): a frame that redraws only what
    /// changed keeps everything else of the last one. Render targets are not clipped by it.
    /// </summary>
    internal static RectInt? FrameClip
    {
        get => _frameClip;
        set { RequireThread(); Flush(); _frameClip = value; ApplyScissor(); }
    }
    private static RectInt? _frameClip;

    private static void ApplyScissor()
    {
        var clip = _scissor;
        if (_currentFbo == 0 && _frameClip is { } frame) clip = clip is { } c ? c.Intersect(frame) : frame;
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            // glScissor takes framebuffer coordinates: origin bottom-left, which is ours.
            var sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
            if (_currentFbo != 0) sx = 1f;
            Rlgl.Scissor((int)(r.X * sx), (int)(r.Y * sx), Math.Max(0, (int)(r.Width * sx)), Math.Max(0, (int)(r.Height * sx)));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    // ---- drawing ----

    public static void Flush()
    {
        if (!Ready) return;
        RequireThread();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws a textured quad given its four corners (y-up): bottom-left, top-left, top-right, bottom-right.</summary>
    public static void Quad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvMin, Vector2 uvMax, Basics.Color tint)
    {
        RequireThread();
        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a change of primitive resets the batch's texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture == 0 ? _whiteTexture : texture);
        Rlgl.Color4ub(ToByte(tint.R), ToByte(tint.G), ToByte(tint.B), ToByte(tint.A));
        var h = _targetHeight;
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex2f(tl.X, h - tl.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex2f(bl.X, h - bl.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex2f(br.X, h - br.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex2f(tr.X, h - tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws triangles (y-up positions) with per-vertex color and uv.</summary>
    public static void Triangles(uint texture, ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Basics.Color> colors, ReadOnlySpan<int> indices)
    {
        RequireThread();
        var h = _targetHeight;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture == 0 ? _whiteTexture : texture);
            // raylib culls nothing (culling is off), so the winding does not matter.
            for (var k = 0; k < 3; k++)
            {
                var v = indices[i + k];
                var c = colors.Length > v ? colors[v] : Basics.Color.White;
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                if (uv.Length > v) Rlgl.TexCoord2f(uv[v].X, uv[v].Y);
                Rlgl.Vertex2f(pos[v].X, h - pos[v].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public static void SetBlend(BlendKind blend)
    {
        RequireThread();
        Flush();
        switch (blend)
        {
            case BlendKind.None:
                Rlgl.DisableColorBlend();
                break;
            case BlendKind.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendKind.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                break;
            default:
                Rlgl.EnableColorBlend();
                // Straight alpha for color, and alpha that accumulates sensibly into render targets.
                Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
        }
    }
}
