using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Graphics;

/// <summary>
/// A texture being read and decoded on a worker thread. The GPU upload happens on the main thread the
/// first time <see cref="IsDone"/> is asked after decoding, so a frame task can simply yield on it.
/// </summary>
public sealed class TextureRequest : IAsyncOperation
{
    private Task<(DecodedImage? Image, Color32[]? Pixels, string? Error)> _work;

    private static readonly Task<(DecodedImage? Image, Color32[]? Pixels, string? Error)> Spent =
        Task.FromResult<(DecodedImage?, Color32[]?, string?)>((null, null, null));
    private readonly bool _keepPixels;

    /// <summary>
    /// How many big pictures decode at once. A 1024 px picture passes through some 10 MB of decoder
    /// buffers; a whole category started at once put them all in memory together (over 100 MB,
    /// kept by the heaps afterwards), while a few decoders at a time keep up with the uploads anyway.
    /// Small pictures (swatches, icons) are not held back.
    /// </summary>
    public const int ParallelDecodes = 3;

    private const long GatedAbovePixels = 512 * 512;

    private static readonly SemaphoreSlim Decoders = new(ParallelDecodes);
    private bool _finished;

    internal TextureRequest(string what, Func<(byte[]? Bytes, string? Error)> read, bool keepPixels, int maxSide = 0, int refuseAbove = ImageCodec.MaxDimension)
    {
        What = what;
        _keepPixels = keepPixels;
        _work = Task.Run(async () =>
        {
            var (bytes, err) = read();
            if (bytes == null) return Failed(err ?? "not found");
            var big = ImageCodec.TryReadSize(bytes, out _, out var w, out var h, out _) && (long)w * h > GatedAbovePixels;
            if (big) await Decoders.WaitAsync().ConfigureAwait(false);
            try
            {
                if (!ImageCodec.TryDecode(bytes, refuseAbove, out var img, out var decodeError)) return Failed(decodeError);
                var small = img!.Downscaled(maxSide);
                // Rows are turned bottom-up here too, so the main thread only uploads.
                var pixels = Texture.PixelsFromTopDown(small.Rgba, small.Width, small.Height);
                // The file and the decoded pixels are garbage from here on: counted as they are made,
                // not when the main thread gets round to uploading, so a burst of decodes is counted too.
                DecodeGarbage.Add(bytes.Length + img.Rgba.Length + (ReferenceEquals(small, img) ? 0 : small.Rgba.Length));
                return (small, pixels, (string?)null);
            }
            finally
            {
                if (big) Decoders.Release();
            }
        });
    }

    private TextureRequest(string what, Texture? done, string? error)
    {
        What = what;
        _work = Task.FromResult<(DecodedImage?, Color32[]?, string?)>((null, null, error));
        Texture = done;
        Error = error;
        _finished = true;
    }

    private static (DecodedImage? Image, Color32[]? Pixels, string? Error) Failed(string? error) => (null, null, error);

    internal static TextureRequest Completed(string what, Texture? texture, string? error) => new(what, texture, error);

    public string What { get; }

    /// <summary>Set for a resource texture: its path, which the texture keeps.</summary>
    internal string? ResourcePath { get; init; }
    public Texture? Texture { get; private set; }
    public string? Error { get; private set; }
    public bool Succeeded => Texture != null;
    internal event Action<TextureRequest>? Finished;

    public bool IsDone
    {
        get
        {
            if (_finished) return true;
            if (!_work.IsCompleted) return false;
            Finish();
            return true;
        }
    }

    /// <summary>Blocks until decoded and uploads (main thread; start-up and tests only).</summary>
    public Texture? Wait()
    {
        _work.Wait();
        _ = IsDone;
        return Texture;
    }

    private void Finish()
    {
        _finished = true;
        var (img, px, err) = _work.IsFaulted ? (null, null, _work.Exception?.GetBaseException().Message) : _work.Result;
        if (img != null && px != null)
        {
            Texture = Texture.Create(img.Width, img.Height, px, _keepPixels);
            Texture.Name = What;
            Texture.ResourcePath = ResourcePath ?? "";
        }
        else Error = err ?? "unknown error";
        // The store keeps the request for the run; the decoded pixels must not stay with it.
        _work = Spent;
        if (px != null && !_keepPixels) DecodeGarbage.Add(4L * px.Length);
        Finished?.Invoke(this);
    }
}
