using BenchmarkDotNet.Attributes;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Preparing a print: a shipped 1024 x 1024 line art laid out on an A4 page (portrait, 150 and 300
/// dpi) and the page encoded as the PNG handed to lp. Both run on a worker in the app; this says how
/// long a grown-up waits before the print system is asked.
///
///   dotnet run -c Release --project bench/Crayonbox.Benchmarks -- --filter '*PrintPageBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class PrintPageBenchmarks
{
    private DecodedImage _art = null!;
    private DecodedImage _page = null!;

    [Params(150, 300)]
    public int Dpi { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Crayonbox.sln"))) root = Path.GetDirectoryName(root)!;
        _art = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(root, "assets", "Images", "Animals", "Bear.png")));
        _page = PrintPage.Render(_art, PaperSize.A4, Dpi);
    }

    [Benchmark]
    public DecodedImage LayOut() => PrintPage.Render(_art, PaperSize.A4, Dpi);

    [Benchmark]
    public byte[] Encode() => ImageCodec.EncodePng(_page.Width, _page.Height, _page.Rgba);
}
