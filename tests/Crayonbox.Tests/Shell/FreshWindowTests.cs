using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The program's first frames, in a window of its own: the test host's window is shared and reset
/// between games, so only a separate run shows the state a new window starts in.
/// </summary>
public sealed class FreshWindowTests
{
    [Fact]
    public void The_first_dimmed_panel_of_a_new_window_leaves_the_window_opaque_and_the_tint_as_designed()
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-fresh-" + Guid.NewGuid().ToString("N")[..10]);
        var shot = Path.Combine(root, "notice.png");
        try
        {
            // A fresh profile opens Home with the grown-ups' notice over a dimmer: the first translucent
            // draw of the run.
            var run = AppProcess.RunScript(root, ["size 1280 800", "wait-scene Home 30", "step 5", "screenshot " + shot, "quit"]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            var image = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 800), (image.Width, image.Height));

            var seeThrough = 0;
            for (var i = 3; i < image.Rgba.Length; i += 4)
                if (image.Rgba[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{seeThrough} of {image.Width * image.Height} pixels of the window are not opaque");

            // Left of the notice, on the Coloring card: coral under the dimmer, blended once.
            var expected = Color.Lerp(Theme.Coral, Theme.Dim.WithAlpha(1), Theme.Dim.A);
            var at = (120 + 250 * image.Width) * 4;
            var px = new Color32(image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
            Assert.True(ScreenPixels.Near(px, expected, 6), $"dimmed coral card: {px}, expected {expected.ToColor32()}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
