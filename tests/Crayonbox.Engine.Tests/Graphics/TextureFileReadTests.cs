/*
 * Puts a special file under a picture's name, asks TextureStore.LoadFile for it and polls the
 * request, which must end without a texture and with the reason in its error.
 */
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.Storage;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>A picture file of the user's that is not a small plain file gives no texture, at once, and says why.</summary>
[Collection(GlCollection.Name)]
public sealed class TextureFileReadTests(GlFixture gl) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("pipe", "is a named pipe")]
    [InlineData("link to /dev/zero", "is a device")]
    [InlineData("sparse 1 GiB", "is too large")]
    public void A_user_picture_that_is_not_a_small_file_is_refused_unread(string kind, string reason)
    {
        // Elsewhere the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = _temp.Combine("photo.png");
        CheckedReadTests.Make(kind, path);
        gl.Run(_ =>
        {
            var request = TextureStore.LoadFile(path, maxSide: 256);
            // The wait is capped at five seconds, so a read that hangs fails the assertion below
            // instead of stalling the run.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
            Assert.True(request.IsDone, $"a {kind} was still being read");
            Assert.Null(request.Texture);
            Assert.Contains(reason, request.Error);
        });
    }
}
