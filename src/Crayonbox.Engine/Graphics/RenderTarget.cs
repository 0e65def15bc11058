using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Graphics;

/// <summary>An off-screen picture the GPU draws into; usable wherever a texture is.</summary>
public sealed class RenderTarget : Texture
{
    internal uint FramebufferId;

    private RenderTarget(uint fbo, uint tex, int w, int h) : base(tex, w, h) => FramebufferId = fbo;

    public static RenderTarget Create(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render target size {width}x{height}");
        var (fbo, tex) = Gl.CreateRenderTarget(width, height);
        GpuObjects.RenderTargetCreated(width, height);
        var rt = new RenderTarget(fbo, tex, width, height) { Name = name };
        return rt;
    }

    /// <summary>Reads the pixels back (bottom-up rows). Costs a GPU sync; not for per-frame use.</summary>
    public Color32[] ReadPixels() => Gl.ReadTexture(Id, Width, Height);

    /// <summary>Reads the pixels back (bottom-up rows) into a buffer of at least Width × Height, so a caller can reuse one.</summary>
    public void ReadPixels(Span<Color32> into) => Gl.ReadTexture(Id, Width, Height, into);

    /// <summary>Replaces every pixel with the given ones (bottom-up rows, Width × Height): an upload, no read-back.</summary>
    public void WritePixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length < Width * Height) throw new ArgumentException($"{pixels.Length} pixels for a {Width}x{Height} render target", nameof(pixels));
        Gl.UpdateTextureRegion(Id, 0, 0, Width, Height, pixels);
    }

    public Color ReadPixel(int x, int y)
    {
        var px = ReadPixels();
        return px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)].ToColor();
    }

    /// <summary>A render target has no CPU copy: its pixels are always read back.</summary>
    public override Color32[] GetPixels32() => ReadPixels();

    public override void Release()
    {
        if (Id == 0) return;
        Gl.DeleteRenderTarget(FramebufferId, Id);
        Id = 0;
        FramebufferId = 0;
        GpuObjects.RenderTargetReleased(Width, Height);
    }
}
