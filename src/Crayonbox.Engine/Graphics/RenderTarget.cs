using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;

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
