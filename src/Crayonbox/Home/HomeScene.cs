using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Home;

/// <summary>Builds "Home": the four activities as big cards.</summary>
public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Home Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");

        Logo.Build(kit, safe, "Logo", Vector2.Zero, 64);
        UiKit.Rect(safe.Find("Logo")!).Place(new Vector2(0.5f, 1f), new Vector2(400, 122), new Vector2(0, -36), new Vector2(0.5f, 1f));

        var home = canvas.AddComponent<HomeManager>(h =>
        {
            h.mainCanvas = UiKit.Rect(canvas);
            h.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
        });

        var cards = safe.CreateChild("Activities");
        UiKit.Rect(cards).Fill(60, 70, 60, 190);
        (string Name, string Title, Color Color, Action Go, Color[] Dots)[] activities =
        {
            ("Coloring Button", "Coloring", Theme.Coral, home.Coloring, new[] { Theme.Sunny, Theme.Sky, Theme.Leaf }),
            ("Color By Number Button", "Color by\nNumber", Theme.Teal, home.ColorByNumber, new[] { Theme.Sunny, Theme.Coral, Theme.White }),
            ("Memory Game Button", "Memory", Theme.Sunny, home.MemoryGame, new[] { Theme.Coral, Theme.Teal, Theme.Violet }),
            ("Fireworks Button", "Fireworks", Theme.Violet, home.FireWorks, new[] { Theme.Sunny, Theme.Sky, Theme.Coral }),
        };
        for (var i = 0; i < activities.Length; i++)
        {
            var a = activities[i];
            var o = cards.CreateChild(a.Name);
            var rt = UiKit.Rect(o);
            rt.AnchorMin = new Vector2(i / 4f, 0);
            rt.AnchorMax = new Vector2((i + 1) / 4f, 1);
            rt.SizeDelta = new Vector2(-36, 0);
            rt.AnchoredPosition = Vector2.Zero;
            var shadow = kit.Box(o, "Shadow", new Color(0.2f, 0.15f, 0.1f, 0.25f), kit.Sprites.Shadow, sliced: true);
            shadow.RaycastTarget = false;
            shadow.DrawBehindParent = true;
            shadow.RectTransform.Fill(-26, -36, -26, -18);
            var img = o.AddComponent<Image>();
            img.Sprite = kit.Sprites.RoundedRect;
            img.Type = ImageType.Sliced;
            img.Color = a.Color;

            var badge = kit.Box(o, "Badge", new Color(1, 1, 1, 0.92f), kit.Sprites.Circle);
            badge.RaycastTarget = false;
            badge.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(170), Vector2.Zero, new Vector2(0.5f, 0.5f));
            for (var d = 0; d < a.Dots.Length; d++)
            {
                var dot = kit.Box(badge.SceneObject, "Dot" + d, a.Dots[d] == Theme.White ? a.Color : a.Dots[d], kit.Sprites.Circle);
                dot.RaycastTarget = false;
                var angle = MathF.PI / 2 + d * 2 * MathF.PI / 3;
                dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(58), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 38);
            }
            var title = kit.Text(o, "Title", a.Title, Theme.TextTitle, Theme.White, bold: true);
            title.RectTransform.Fill(12, 24, 12, 0);
            title.RectTransform.AnchorMax = new Vector2(1, 0.36f);
            title.RectTransform.SizeDelta = new Vector2(-24, 0);
            title.RectTransform.AnchoredPosition = new Vector2(0, 12);
            title.ShadowOffset = new Vector2(0, -2.5f);
            title.ShadowColor = new Color(0, 0, 0, 0.18f);
            title.LineSpacing = 0.9f;
            o.AddComponent<Button>().OnClick.AddListener(a.Go);
        }

        var rate = kit.Group(canvas, "Rate Us Panel");
        kit.Dimmer(rate);
        var card = kit.Panel(rate, "Card", new Vector2(560, 320));
        var q = kit.Text(card.SceneObject, "Question", "Do you like Crayonbox?", Theme.TextTitle, Theme.Slate, bold: true);
        q.RectTransform.Fill(30, 130, 30, 30);
        var ok = kit.PillButton(card.SceneObject, "Close", "Later", Theme.Teal, new Vector2(220, 84), () => home.ShoweRateUsPanel(false));
        UiKit.Rect(ok.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(220, 84), new Vector2(0, 36), new Vector2(0.5f, 0f));
        rate.SetActive(false);
        home.rateUsPanel = rate;
    }
}
