using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.MemoryGame;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.MemoryGame;

/// <summary>Plays the memory game in the test host: opens it from Home, taps cards, waits verdicts, reads cards back.</summary>
internal static class MemoryBoard
{
    /// <summary>From the second tap of a pair to its verdict, with the default timings, plus the turn back.</summary>
    public const float Verdict = 0.4f + 1.0f;

    /// <summary>Starts the app at Home (with saved settings set first, if any) and opens the game until its cards can be tapped.</summary>
    public static AppHost Open(Action<Engine.Storage.Preferences>? prefs = null, int width = 1280, int height = 800, string? root = null)
    {
        var app = AppHost.StartAtHome(root, width, height, g => prefs?.Invoke(g.Prefs));
        AppHost.OrClose(app, () => app.Run(d =>
        {
            d.Tap("Memory Game Button");
            Assert.True(AppHost.SceneIsUp(d, MemoryGameScene.Name));
            WaitPlayable(d);
        }));
        return app;
    }

    public static MemoryGameManager Manager(GameDriver d) => d.FindComponent<MemoryGameManager>()!;

    /// <summary>Steps until the deal's pop-in is over and taps are taken.</summary>
    public static void WaitPlayable(GameDriver d) => Assert.True(d.StepUntil(() => Manager(d).gameActive, 600), "the deal never became playable");

    public static List<Card> Cards(GameDriver d) => Manager(d).CardsInGridOrder();

    /// <summary>The cards in pairs, by the face each one carries.</summary>
    public static List<(Card A, Card B)> Pairs(GameDriver d) =>
        Cards(d).Where(c => !c.isMatched).GroupBy(c => c.GetCardID())
            .SelectMany(g => g.Chunk(2).Where(p => p.Length == 2).Select(p => (p[0], p[1]))).ToList();

    public static void Tap(GameDriver d, Card c) => d.Tap(c.SceneObject);

    /// <summary>Turns one card, waits for its turn to end, then taps the other (the verdict is yet to come).</summary>
    public static void TurnTwo(GameDriver d, Card a, Card b)
    {
        Tap(d, a);
        d.StepSeconds(0.35f);
        Tap(d, b);
    }

    /// <summary>Taps both cards of a pair and waits for the verdict and the match pop.</summary>
    public static void Match(GameDriver d, (Card A, Card B) pair)
    {
        TurnTwo(d, pair.A, pair.B);
        d.StepSeconds(Verdict + 0.6f);
    }

    /// <summary>Two cards with different faces, both unmatched.</summary>
    public static (Card A, Card B) Miss(GameDriver d)
    {
        var cards = Cards(d).Where(c => !c.isMatched).ToList();
        var a = cards[0];
        return (a, cards.First(c => c.GetCardID() != a.GetCardID()));
    }

    public static Color32 CenterPixel(GameDriver d, SceneObject o) => PixelIn(d, o, 0.5f, 0.5f);

    /// <summary>A pixel at a fraction of an object's screen rectangle (away from its caption, say).</summary>
    public static Color32 PixelIn(GameDriver d, SceneObject o, float fx, float fy)
    {
        var b = o.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        return d.ScreenPixel((int)(b.X + b.Width * fx), (int)(b.Y + b.Height * fy));
    }

    /// <summary>The middle of the shipped card back is its deep violet; faces are light there or in their own colors.</summary>
    public static bool ShowsBack(GameDriver d, Card c)
    {
        var b = c.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        // Off the question mark, inside the violet field.
        var px = d.ScreenPixel((int)(b.X + b.Width * 0.2f), (int)(b.Y + b.Height * 0.5f));
        return px.B > 150 && px.R < 140 && px.G < 120;
    }

    public static bool Near(Color32 px, Color c, int tolerance = 14) =>
        Math.Abs(px.R - c.R * 255) <= tolerance && Math.Abs(px.G - c.G * 255) <= tolerance && Math.Abs(px.B - c.B * 255) <= tolerance;

    public static string ScreenshotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);

    public static Vector2 Centre(Card c) => c.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds.Center;
}
