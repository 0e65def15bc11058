using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.MemoryGame;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.MemoryGame;

/// <summary>The child's finished pictures become a deck of their own once there are enough of them.</summary>
[Collection("App")]
public sealed class MyPicturesDeckTests
{
    private static readonly (byte R, byte G, byte B)[] Paints = [(230, 40, 40), (40, 200, 60), (40, 80, 230)];

    private static string RootWithPictures(int count)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-deck-" + Guid.NewGuid().ToString("N")[..10]);
        var folder = Path.Combine(root, "data", "FinalWork");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < count; i++)
        {
            var (r, g, b) = Paints[i];
            var px = new byte[64 * 64 * 4];
            for (int p = 0; p < 64 * 64; p++) { px[p * 4] = r; px[p * 4 + 1] = g; px[p * 4 + 2] = b; px[p * 4 + 3] = 255; }
            File.WriteAllBytes(Path.Combine(folder, $"Animals_cat{i}_myFinalWork.png"), ImageCodec.EncodePng(64, 64, px));
        }
        return root;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_deck_choice_shows_only_with_enough_finished_pictures_and_deals_them(int pictures, bool offered)
    {
        var root = RootWithPictures(pictures);
        try
        {
            using var app = MemoryBoard.Open(root: root);
            app.Run(d =>
            {
                var m = MemoryBoard.Manager(d);
                Assert.Equal(2, m.FacesNeeded);
                Assert.Equal(offered, m.myPicturesButton!.SceneObject.ActiveInHierarchy);
                if (!offered) return;

                d.Tap("My Pictures Button");
                Assert.True(d.WaitUntil(() => m.usingMyPictures), "the child's pictures were never dealt");
                MemoryBoard.WaitPlayable(d);
                var cards = MemoryBoard.Cards(d);
                Assert.All(cards, c => Assert.EndsWith("_myFinalWork.png", c.FrontSprite!.Name));
                // Turned over, a card shows the child's picture on screen.
                var card = cards[0];
                MemoryBoard.Tap(d, card);
                d.StepSeconds(0.6f);
                var shown = d.ScreenPixel((int)d.CenterOf(card.SceneObject).X, (int)d.CenterOf(card.SceneObject).Y);
                Assert.Contains(Paints, p => Math.Abs(p.R - shown.R) + Math.Abs(p.G - shown.G) + Math.Abs(p.B - shown.B) < 30);
                var shots = Environment.GetEnvironmentVariable("CRAYONBOX_SHOTS");
                if (!string.IsNullOrEmpty(shots)) { Directory.CreateDirectory(shots); d.SaveScreenshot(Path.Combine(shots, "memory-my-pictures.png")); }

                // And back to the shipped faces.
                d.StepSeconds(2f);
                d.Tap("My Pictures Button");
                MemoryBoard.WaitPlayable(d);
                Assert.False(m.usingMyPictures);
                Assert.All(MemoryBoard.Cards(d), c => Assert.DoesNotContain("_myFinalWork", c.FrontSprite!.Name));
            });
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
