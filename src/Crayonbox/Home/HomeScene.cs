/*
 * Builds the home scene's canvas and its home page; the list page and the overlays are filled by
 * other methods of the same class. Build creates the canvas, a safe area and three groups inside
 * it, then attaches a HomeManager while the canvas is inactive and passes it to each builder. The
 * builders wire buttons to its methods and store in its fields what it or later builders need,
 * such as the teaser slots. Activating the canvas has to stay the last step.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

/// <summary>
/// Builds "Home": the home page with the activities and the gallery as big cards, the picture list page of free
/// coloring, and the overlay panels.
/// </summary>
public static partial class HomeScene
{
    public const string Name = Shell.SceneNames.Home;

    /// <summary>
    /// One entry per card, from left to right. The position matters: BuildHomePage pairs entry i
    /// with action i of its own array. Titles are functions because this array is filled only once,
    /// and a plain string would keep the language of that moment. Dots are the colours drawn when
    /// the art is not found.
    /// </summary>
    private static readonly (string Name, Func<string> Title, string Art, Color Color, Color[] Dots)[] Activities =
    {
        ("Coloring Button", () => _("Coloring"), "Stickers/Decoration/Rainbow", Theme.Coral, new[] { Theme.Sunny, Theme.Sky, Theme.Leaf }),
        ("Color By Number Button", () => _("Color by\nNumber"), "Stickers/Decoration/Butterfly", Theme.Teal, new[] { Theme.Sunny, Theme.Coral, Theme.Violet }),
        ("Memory Game Button", () => _("Memory"), "Stickers/Normal/Owl", Theme.Sunny, new[] { Theme.Coral, Theme.Teal, Theme.Violet }),
        ("Fireworks Button", () => _("Fireworks"), "Stickers/Decoration/ShootingStar", Theme.Violet, new[] { Theme.Sunny, Theme.Sky, Theme.Coral }),
        ("Gallery Button", () => _("My gallery"), "Swatches/Frames/Gold", Theme.Leaf, new[] { Theme.Sunny, Theme.Coral, Theme.Sky }),
    };

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Home Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var safe = kit.Group(canvas, "Safe Area");

        var homePage = kit.Group(safe, "Home Page");
        var listPage = kit.Group(safe, "Image List Page");
        var panels = kit.Group(safe, "Panels");

        // The controller wakes once every reference is in place (as a saved scene would have them).
        canvas.SetActive(false);
        var home = canvas.AddComponent<HomeManager>(h =>
        {
            h.mainCanvas = UiKit.Rect(canvas);
            h.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            h.homePage = UiKit.Rect(homePage);
            h.imageListPage = UiKit.Rect(listPage);
        });

        // The home page comes before the panels because it fills home.teaserSlots, which
        // BuildPanels passes on to the MoreGames component.
        BuildHomePage(kit, homePage, home);
        BuildImageListPage(game, kit, listPage, home);
        BuildPanels(kit, panels, home);
        // Hidden before the canvas is activated, so the list page is not seen on the first frame
        // and the home page is the one showing.
        listPage.SetActive(false);
        canvas.SetActive(true);
    }

    private static void BuildHomePage(UiKit kit, SceneObject page, HomeManager home)
    {
        var logo = Logo.Build(kit, page, "Logo", Vector2.Zero, 64);
        UiKit.Rect(logo).Place(new Vector2(0.5f, 1f), new Vector2(400, 122), new Vector2(0, -30), new Vector2(0.5f, 1f));

        var settings = kit.RoundButton(page, "Settings Button", "settings", "S", Theme.Sky, 88, () => home.ShowSettingsPanel(true));
        UiKit.Rect(settings.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(36, -36), new Vector2(0, 1));
        var more = kit.RoundButton(page, "More Games Button", "more-games", "+", Theme.Violet, 88, () => home.ShowMoreGamesPanel(true));
        UiKit.Rect(more.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-36, -36), new Vector2(1, 1));
        home.teaserSlots = TeaserSlots(kit, page, home);

        var cards = page.CreateChild("Activities");
        // The top margin of 190 keeps the cards below the logo, which ends 30 + 122 = 152 from the
        // top.
        UiKit.Rect(cards).Fill(56, 64, 56, 190);
        // Must keep the order and the length of Activities. Swapping two entries here makes a card
        // open the wrong activity, and a missing one fails with an index error while the scene is
        // being built.
        Action[] actions = { home.Coloring, home.ColorByNumber, home.MemoryGame, home.FireWorks, home.Gallery };
        for (var i = 0; i < Activities.Length; i++) ActivityCard(kit, cards, i, actions[i]);
    }

    /// <summary>A row of small app pictures beside the more-games button; each opens the panel too.</summary>
    private static RawImage?[] TeaserSlots(UiKit kit, SceneObject page, HomeManager home)
    {
        var row = page.CreateChild("More Games Teasers");
        // Three pictures of 80 and two gaps of 14 make 268. The right edge stands 140 in, 16 past
        // the more-games button, which takes up 36 + 88 = 124. Both are centred 80 below the top:
        // 40 + 40 here, 36 + 44 for the button.
        UiKit.Rect(row).Place(new Vector2(1, 1), new Vector2(3 * 80 + 2 * 14, 80), new Vector2(-140, -40), new Vector2(1, 1));
        var slots = new RawImage?[3];
        for (var i = 0; i < slots.Length; i++)
        {
            var o = row.CreateChild("Teaser " + i);
            // The pivot is the middle, so x is a centre: 40, 134 and 228, in steps of 80 + 14. The
            // last picture ends at 268, the full width of the row.
            UiKit.Rect(o).Place(new Vector2(0, 0.5f), new Vector2(80), new Vector2(40 + i * 94, 0), new Vector2(0.5f, 0.5f));
            var raw = o.AddComponent<RawImage>();
            raw.PreserveAspect = true;
            raw.Color = Color.Clear;
            PictureTile.Spinning(kit, o, 40);
            o.AddComponent<Button>().OnClick.AddListener(() => home.ShowMoreGamesPanel(true));
            // The slots go back to the caller still transparent and without a texture; the
            // MoreGames component receives them later as displayGames.
            slots[i] = raw;
        }
        return slots;
    }

    /// <summary>
    /// Stacks a shadow, a coloured card, a halo with art or dots, and a title, then makes the whole
    /// card one button. The index picks the entry in Activities and also the card's place in the
    /// row.
    /// </summary>
    private static void ActivityCard(UiKit kit, SceneObject parent, int i, Action go)
    {
        var a = Activities[i];
        var o = parent.CreateChild(a.Name);
        var rt = UiKit.Rect(o);
        // Each card is anchored to an equal share of the width: with five, card 1 spans 0.2 to
        // 0.4. The negative width below takes 18 off either side, so neighbours stand 36 apart.
        // The cast to float matters, since whole-number division would give 0 for each left edge.
        rt.AnchorMin = new Vector2(i / (float)Activities.Length, 0);
        rt.AnchorMax = new Vector2((i + 1) / (float)Activities.Length, 1);
        rt.SizeDelta = new Vector2(-36, 0);
        rt.AnchoredPosition = Vector2.Zero;
        kit.Shadow(o, 22, 30, 14, 0.2f);
        var img = o.AddComponent<Image>();
        img.Sprite = kit.Sprites.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = a.Color;

        // A soft lighter circle behind the art.
        var halo = kit.Box(o, "Halo", new Color(1, 1, 1, 0.9f), kit.Sprites.Circle);
        halo.RaycastTarget = false;
        // Centred at 60 percent of the card's height, above the title, which is anchored to the
        // lowest 34 percent.
        halo.RectTransform.AnchorMin = halo.RectTransform.AnchorMax = new Vector2(0.5f, 0.6f);
        halo.RectTransform.SizeDelta = new Vector2(190);
        halo.RectTransform.AnchoredPosition = Vector2.Zero;
        // The lookup comes first, so missing art gives null without a load being tried, and the
        // dots are drawn instead.
        var art = kit.Game.Resources.Exists(a.Art, Engine.Storage.ResourceStore.ImageExtensions) ? kit.Game.Textures.LoadNow(a.Art, maxSide: 256) : null;
        if (art != null) UiKit.Picture(halo.SceneObject, "Art", art, 22);
        else
        {
            for (var d = 0; d < a.Dots.Length; d++)
            {
                var dot = kit.Box(halo.SceneObject, "Dot" + d, a.Dots[d], kit.Sprites.Circle);
                dot.RaycastTarget = false;
                // Starts at the top and goes round in thirds: 90, 210 and 330 degrees. At a radius
                // of 40 that is (0, 40), about (-35, -20) and about (35, -20). The divisor is
                // fixed at 3, so a fourth colour would land on the first dot.
                var angle = MathF.PI / 2 + d * 2 * MathF.PI / 3;
                dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(62), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 40);
            }
        }
        // The text colour follows from the card's colour, and the shadow below depends on it in
        // turn: dark behind white text, light behind any other.
        var ink = Theme.InkOn(a.Color);
        var title = kit.Text(o, "Title", a.Title, Theme.TextTitle, ink, bold: true);
        title.RectTransform.AnchorMin = new Vector2(0, 0);
        title.RectTransform.AnchorMax = new Vector2(1, 0.34f);
        title.RectTransform.SizeDelta = new Vector2(-24, 0);
        title.RectTransform.AnchoredPosition = new Vector2(0, 10);
        title.ShadowOffset = new Vector2(0, -2.5f);
        // A soft lift that sets the words off the card without eating into their contrast.
        title.ShadowColor = ink == Theme.White ? new Color(0, 0, 0, 0.2f) : new Color(1, 1, 1, 0.3f);
        title.LineSpacing = 0.9f;
        title.BestFit = true;
        title.MinFontSize = 24;
        title.MaxFontSize = Theme.TextTitle;
        o.AddComponent<Button>().OnClick.AddListener(go);
    }
}
