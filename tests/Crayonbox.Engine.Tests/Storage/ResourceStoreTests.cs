/*
 * Checks how ResourceStore turns a request path into a file below its assets folder and reads it.
 * The constructor fills a temp folder with small files whose content names their own path, then
 * opens a store on it, so a test can tell which file was found. TryResolve is tested for the
 * search itself, the TryRead and Load calls for contents and errors: the first return false, the
 * second hand back an operation whose Error is set.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class ResourceStoreTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder _temp = new();
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        // The names carry the awkward cases: Both exists as .png and .json, Mr.Fox has a dot
        // before its real extension, and readme has no extension.
        foreach (var file in new[]
                 {
                     "Images/Animals/Cat.png", "Images/Animals/Dog.jpg", "Images/Animals/Both.png", "Images/Animals/Both.json",
                     "Images/Animals/Mr.Fox.png", "Color By Number Data/Data/owl_Data.json", "Sounds/click.wav",
                     "Shaders/fill.glsl", "Fonts/Quicksand-Bold.ttf", "Lists/readme", "Lists/notes.json",
                 })
        {
            _temp.Write("assets/" + file, "content of " + file);
        }
        // Sits next to the assets folder, so paths that climb out have a real file to aim at.
        _temp.Write("secret.txt", "outside the assets");
        _store = new ResourceStore(_temp.Combine("assets"));
    }

    public void Dispose() => _temp.Dispose();

    private string Relative(string full) => Path.GetRelativePath(_store.Root, full).Replace('\\', '/');

    /// <summary>
    /// The store accepts the name as given as well as with a known extension added. Both must give
    /// the .png and not the .json, and .Fox must not be taken for an extension that ends the
    /// search.
    /// </summary>
    [Theory]
    [InlineData("Images/Animals/Cat", "Images/Animals/Cat.png")]
    [InlineData("Images\\Animals\\Cat", "Images/Animals/Cat.png")]
    [InlineData("Images//Animals/./Cat", "Images/Animals/Cat.png")]
    [InlineData("Images/Animals/Cat.png", "Images/Animals/Cat.png")]
    [InlineData("Images/Animals/Dog", "Images/Animals/Dog.jpg")]
    [InlineData("Images/Animals/Both", "Images/Animals/Both.png")]
    [InlineData("Images/Animals/Mr.Fox", "Images/Animals/Mr.Fox.png")]
    [InlineData("Color By Number Data/Data/owl_Data", "Color By Number Data/Data/owl_Data.json")]
    [InlineData("Sounds/click", "Sounds/click.wav")]
    [InlineData("Shaders/fill", "Shaders/fill.glsl")]
    [InlineData("Fonts/Quicksand-Bold", "Fonts/Quicksand-Bold.ttf")]
    [InlineData("Lists/readme", "Lists/readme")]
    public void A_path_without_extension_finds_its_file(string request, string expected)
    {
        Assert.True(_store.TryResolve(request, out var full, out var error), error);
        Assert.Equal(expected, Relative(full));
    }

    [Theory]
    [InlineData("Images/Animals/Both", "Images/Animals/Both.png")]
    [InlineData("Images/Animals/Dog", "Images/Animals/Dog.jpg")]
    [InlineData("Color By Number Data/Data/owl_Data", null)]
    [InlineData("Lists/notes.json", null)]
    [InlineData("Lists/readme", null)]
    public void An_image_lookup_never_takes_another_kind_of_file(string request, string? expected)
    {
        // The extension list also rules out exact names: Lists/notes.json exists but is not an
        // image, so the result is null.
        var found = _store.TryResolve(request, out var full, out _, ResourceStore.ImageExtensions);
        Assert.Equal(expected, found ? Relative(full) : null);
    }

    [Theory]
    [InlineData("Images/Animals/Unicorn")]
    [InlineData("Images/Animals")]
    [InlineData("images/animals/cat-typo")]
    public void A_missing_resource_completes_with_an_error(string request)
    {
        var op = _store.LoadBytesAsync(request);
        Assert.True(op.Wait(Patience));
        Assert.False(op.Succeeded);
        Assert.Null(op.Bytes);
        Assert.Contains($"resource not found: {request}", op.Error);
        Assert.False(_store.TryReadBytes(request, out var bytes, out var error));
        // A failed read gives an empty array, whereas the failed operation above has null Bytes.
        Assert.Empty(bytes);
        Assert.Contains("resource not found", error);
    }

    /// <summary>
    /// A .. segment is refused even in Images/Animals/../Cat, which would stay inside the assets.
    /// The path ./ is refused too, as it names no file.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Images/../../secret")]
    [InlineData("Images/Animals/../Cat")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Images/\0Cat")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("./")]
    public void A_path_outside_the_assets_is_refused_and_logged(string request)
    {
        var op = _store.LoadTextAsync(request);
        // No Wait here: the refusal must be complete when the call returns.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Null(op.Text);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.False(_store.TryReadText(request, out _, out _));
        Assert.True(Log.Contains($"Resource path refused: \"{request}\"", LogLevel.Warning));
    }

    [Fact]
    public void Absolute_path_to_a_real_file_is_still_refused()
    {
        // The file exists, so a refusal cannot come from a failed search; the error must name the
        // absolute path as the reason.
        var outside = _temp.Combine("secret.txt");
        Assert.False(_store.TryReadBytes(outside, out _, out var error));
        Assert.Contains("absolute", error);
    }

    [Fact]
    public void Loads_return_the_files_contents()
    {
        var text = _store.LoadTextAsync("Color By Number Data/Data/owl_Data");
        var bytes = _store.LoadBytesAsync("Images/Animals/Cat", ResourceStore.ImageExtensions);
        Assert.True(text.Wait(Patience) && bytes.Wait(Patience));
        Assert.True(text.Succeeded, text.Error);
        Assert.Equal("content of Color By Number Data/Data/owl_Data.json", text.Text);
        Assert.True(bytes.Succeeded, bytes.Error);
        Assert.Equal("content of Images/Animals/Cat.png"u8.ToArray(), bytes.Bytes);
    }

    [Theory]
    [InlineData("pipe", "is a named pipe")]
    [InlineData("link to /dev/zero", "is a device")]
    [InlineData("sparse 1 GiB", "is too large")]
    public async Task A_resource_that_is_not_a_small_file_fails_at_once_both_ways(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Asked for below as Lists/big, so the entry has to be found through the extension search
        // before its kind or size can be turned down.
        CheckedReadTests.Make(kind, _temp.Combine("assets", "Lists", "big.json"));

        // TryReadText blocks its caller, and a pipe without a writer could block it for good,
        // hence the separate thread and the time limit.
        var read = Task.Run(() => (ok: _store.TryReadText("Lists/big", out _, out var error), error));
        Assert.True(await Task.WhenAny(read, Task.Delay(Patience)) == read, $"reading a {kind} did not return");
        var (ok, error) = await read;
        Assert.False(ok);
        Assert.Contains(reason, error);

        var op = _store.LoadTextAsync("Lists/big");
        Assert.True(op.Wait(Patience), $"loading a {kind} did not finish");
        Assert.False(op.Succeeded);
        Assert.Contains(reason, op.Error);
    }
}
