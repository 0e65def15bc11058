using System.IO.Compression;
using System.Runtime.InteropServices;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>
/// One step of the undo history: the paint layer as it was before a change. On the canvas it is a
/// GPU copy, which undo copies back without a read-back; while the finishing page covers the canvas
/// it can be packed into memory instead (the paint layer is mostly flat color, so it shrinks to a
/// few percent), and undo then uploads the unpacked rows straight into the paint layer.
/// </summary>
public sealed class UndoSnapshot
{
    public UndoSnapshot(RenderTarget target)
    {
        Target = target;
        Width = target.Width;
        Height = target.Height;
    }

    /// <summary>The GPU copy, or null once packed (or released).</summary>
    public RenderTarget? Target { get; private set; }

    /// <summary>The packed pixels (bottom-up rows, deflated), or null while the GPU copy is held.</summary>
    public byte[]? Packed { get; private set; }

    public int Width { get; }
    public int Height { get; }

    public bool IsPacked => Packed != null;

    /// <summary>
    /// Reads the GPU copy back into <paramref name="buffer"/> (Width × Height, reused from step to
    /// step), packs it and gives the render target back. Main thread only.
    /// </summary>
    public void Pack(Color32[] buffer)
    {
        if (Target == null) return;
        Target.ReadPixels(buffer);
        Packed = Deflate(buffer.AsSpan(0, Width * Height));
        Target.Release();
        Target = null;
    }

    /// <summary>Puts this step's pixels into the layer: a GPU copy, or the packed rows unpacked into <paramref name="buffer"/> and uploaded.</summary>
    public void RestoreInto(RenderTarget layer, Func<Color32[]> buffer)
    {
        if (layer.Width != Width || layer.Height != Height)
            throw new InvalidOperationException($"a {Width}x{Height} undo step for a {layer.Width}x{layer.Height} paint layer");
        if (Target != null)
        {
            Gfx.Copy(Target, layer);
            return;
        }
        if (Packed == null) throw new InvalidOperationException("the undo step was released");
        var pixels = buffer();
        Inflate(Packed, pixels.AsSpan(0, Width * Height));
        layer.WritePixels(pixels);
    }

    public void Release()
    {
        Target?.Release();
        Target = null;
        Packed = null;
    }

    public static byte[] Deflate(ReadOnlySpan<Color32> pixels)
    {
        var bytes = MemoryMarshal.AsBytes(pixels);
        // Flat color packs to a few percent; the first guess saves the stream regrowing for most pictures.
        using var output = new MemoryStream(Math.Max(4096, bytes.Length / 16));
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(bytes);
        return output.ToArray();
    }

    /// <summary>Unpacks into exactly <paramref name="into"/>; a packed copy of another size is refused.</summary>
    public static void Inflate(byte[] packed, Span<Color32> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        using var z = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        z.ReadExactly(bytes);
        if (z.ReadByte() != -1) throw new InvalidDataException("the packed undo step holds more pixels than the paint layer");
    }
}
