/*
 * Builds the overlays of the home scene: settings, rating, the note to parents, more games, the
 * empty-shelf card and sharing. Each builder gets a hidden panel and its card from Modal, fills
 * the card and returns the panel, which BuildPanels hands to the HomeManager or, for the
 * empty-shelf card, to the MoreGames component. Buttons call back into the same HomeManager, so it
 * has to exist before any panel is built. Positions are measured from the anchored edge with y
 * pointing up, so a negative y moves down from the top.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home;

public static partial class HomeScene
{
    /// <summary>
    /// Reads home.teaserSlots, so the home page, which fills that field, has to be built first. The
    /// panels become children of one parent in the order of these calls.
    /// </summary>
    private static void BuildPanels(UiKit kit, SceneObject panels, HomeManager home)
    {
        home.settingsPanel = SettingsPanel(kit, panels, home);
        home.rateUsPanel = RateUsPanel(kit, panels, home);
        home.forParentsPanel = ForParentsPanel(kit, panels, home);
        // This builder returns two objects because they go different ways: the manager gets the
        // whole panel, while the MoreGames component below needs the inner grid as the container
        // for its tiles.
        var (moreGamesPanel, gamesGrid) = MoreGamesPanel(kit, panels, home);
        home.moreGamesPanel = moreGamesPanel;
        home.sharePanel = SharePanel(kit, panels, home);
        // On the always-active parent, so the teaser slots turn while the panel is closed.
        home.moreGames = panels.AddComponent<MoreGames>(m =>
        {
            m.gamesContainer = UiKit.Rect(gamesGrid);
            // A function instead of a ready object: each call makes a new tile under the parent it
            // is given.
            m.gameTemplate = parent => GameTile(kit, parent);
            m.displayGames = home.teaserSlots;
            m.noGamesCard = NoGamesCard(kit, panels, home);
        });
    }

    /// <summary>A dimmed overlay with a white card and a close button; starts hidden.</summary>
    private static (SceneObject Panel, SceneObject Card) Modal(UiKit kit, SceneObject parent, string name, Vector2 size, Action? close)
    {
        var panel = kit.Group(parent, name);
        kit.Dimmer(panel);
        var card = kit.Panel(panel, "Card", size);
        // With a null close action the card gets no close button, so the caller must put its own
        // way out on the card, as ForParentsPanel does with its OK button.
        if (close != null)
        {
            var x = kit.RoundButton(card.SceneObject, "Close Button", "close", "×", Theme.Coral, 72, close);
            // The last argument is the pivot. Matching it to the anchor puts the button's own top
            // right corner 12 units inside the card's.
            UiKit.Rect(x.SceneObject).Place(new Vector2(1, 1), new Vector2(72), new Vector2(-12, -12), new Vector2(1, 1));
        }
        // The panel is already inactive when the caller starts to fill the card, so the children
        // are added to a hidden tree.
        panel.SetActive(false);
        return (panel, card.SceneObject);
    }

    /// <summary>
    /// The top argument is a positive distance from the card's upper edge and is negated for the y
    /// position. With the default 28 and a height of 60 the heading ends 88 below the edge, so
    /// content has to start lower than that.
    /// </summary>
    private static Label Heading(UiKit kit, SceneObject card, Func<string> text, float top = 28)
    {
        var l = kit.Text(card, "Title", text, Theme.TextTitle, Theme.Slate, bold: true);
        l.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 60), new Vector2(0, -top), new Vector2(0.5f, 1));
        // A longer language shrinks the heading before it leaves its line.
        l.Wrap = false;
        l.BestFit = true;
        l.MinFontSize = 24;
        l.MaxFontSize = Theme.TextTitle;
        return l;
    }

    /// <summary>
    /// Rows hang from the top of the card every 86 units and are 80 high, which leaves gaps of 6.
    /// The fifth, the language row, ends at 456 + 80 = 536 below the top. The link buttons' box
    /// begins at 750 - 112 - 96 = 542, so another row in this column needs a taller card or a new
    /// layout.
    /// </summary>
    private static SceneObject SettingsPanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "Settings Panel", new Vector2(700, 750), () => home.ShowSettingsPanel(false));
        Heading(kit, card, () => _("Settings"));
        // On (green) means sounds play, as every other switch here means its thing is on.
        home.soundToggle = Switch(kit, card, "Sound Toggle", () => _("Sounds"), new Vector2(0, -112));
        home.vibratorToggle = Switch(kit, card, "Vibration Toggle", () => _("Vibration"), new Vector2(0, -198));
        // Takes the vibration row's place where that row is hidden (HomeManager moves it up).
        home.remindersToggle = Switch(kit, card, "Reminders Toggle", () => _("Daily reminder"), new Vector2(0, -284));
        // The reason label is a child of the reminders row, so it moves and hides together with
        // that row.
        home.remindersReason = SwitchReason(kit, home.remindersToggle.SceneObject);
        home.networkToggle = Switch(kit, card, "Network Toggle", () => _("Internet (more games)"), new Vector2(0, -370));
        home.languageRow = LanguageRow(kit, card, home, new Vector2(0, -456));
        // Created under the panels' parent and not on the settings card, so it is a sibling
        // overlay with an active state of its own, added after the settings panel.
        home.languagePanel = LanguagePanel(kit, parent, home);
        AccessibilitySection(kit, card, parent, home);

        var links = card.CreateChild("Links");
        // Anchored to the bottom edge, from 112 to 208 above it, which leaves room underneath for
        // the legal line that ends at 94.
        UiKit.Rect(links).Place(new Vector2(0.5f, 0), new Vector2(620, 96), new Vector2(0, 112), new Vector2(0.5f, 0));
        (string Name, Func<string> Caption, Color Color, Action Go)[] buttons =
        {
            ("Rate Us Button", () => _("Rate us"), Theme.Sunny, () => home.ShoweRateUsPanel(true)),
            ("Share Button", () => _("Share"), Theme.Teal, home.ShareMyGame),
            ("Contact Button", () => _("Contact"), Theme.Sky, home.ContactUs),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = kit.PillButton(links, buttons[i].Name, buttons[i].Caption, buttons[i].Color, new Vector2(190, 76), buttons[i].Go);
            // Each button is centred in an equal share of the box: with three, at 1/6, 1/2 and 5/6
            // of 620. A share is about 207 wide, so buttons of 190 stand about 17 apart; a fourth
            // would need narrower ones.
            UiKit.Rect(b.SceneObject).Place(new Vector2((i + 0.5f) / buttons.Length, 1), new Vector2(190, 76), new Vector2(0, -10), new Vector2(0.5f, 1));
        }
        // The links' markup stays out of the catalog: a translator sees only words and two placeholders.
        var legal = kit.Text(card, "Legal Links",
            () => _("By using Crayonbox you agree to our {terms} and {privacy}.",
                ("terms", "<link=agreement><u><color=#0E7490>" + _("Terms of Use") + "</color></u></link>"),
                ("privacy", "<link=privacy><u><color=#0E7490>" + _("Privacy Policy") + "</color></u></link>")),
            Theme.TextSmall, Theme.SlateSoft);
        legal.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 70), new Vector2(0, 24), new Vector2(0.5f, 0));
        legal.SceneObject.AddComponent<ClickableLinks>(c =>
        {
            c.label = legal;
            // Trimming first gives exactly one slash before the path, whether or not the
            // configured address ends in one.
            c.privacyUrl = home.websiteUrl.TrimEnd('/') + "/privacy-policy/";
            c.agreementUrl = home.websiteUrl.TrimEnd('/') + "/user-agreement/";
            // The link's action is handed to the parent gate instead of being run here. If the
            // scene loader or its gate is absent, the null checks end the call and the action is
            // dropped, so the link does nothing.
            c.guard = action => SceneLoaderManager.instance?.parentGate?.Show(action, null);
        });
        return panel;
    }

    /// <summary>
    /// The whole row is the press target: its background image takes the pointer, and the track and
    /// knob are turned off as targets so they don't catch it. The Toggle holds the state,
    /// SwitchView gets the parts that show it, and the caller keeps the Toggle.
    /// </summary>
    private static Toggle Switch(UiKit kit, SceneObject card, string name, Func<string> caption, Vector2 position)
    {
        var row = card.CreateChild(name);
        UiKit.Rect(row).Place(new Vector2(0.5f, 1), new Vector2(560, 80), position, new Vector2(0.5f, 1));
        var hit = row.AddComponent<Image>();
        hit.Sprite = kit.Sprites.RoundedRect;
        hit.Type = ImageType.Sliced;
        hit.Color = Theme.Cream;
        var label = kit.Text(row, "Caption", caption, Theme.TextBody, Theme.Slate, bold: true, align: TextAnchor.MiddleLeft);
        // Fill takes its margins as left, bottom, right, top. The 160 on the right clears the
        // track, which reaches 24 + 104 = 128 in from that edge.
        label.RectTransform.Fill(28, 0, 160, 0);
        label.BestFit = true;
        label.MinFontSize = 18;
        label.MaxFontSize = Theme.TextBody;
        var track = kit.Box(row, "Track", Theme.Leaf, kit.Sprites.RoundedRect, sliced: true);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(104, 60), new Vector2(-24, 0), new Vector2(1, 0.5f));
        var knob = kit.Box(track.SceneObject, "Knob", Theme.White, kit.Sprites.Circle);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(48));
        var toggle = row.AddComponent<Toggle>(t => { t.PressedScale = 0.96f; });
        // The knob has 104 - 48 = 56 units of free room along the track, so the travel has to be
        // reconsidered whenever either size changes.
        row.AddComponent<SwitchView>(v => { v.toggle = toggle; v.track = track; v.knob = knob.RectTransform; v.travel = 44; });
        return toggle;
    }

    /// <summary>A small line under a switch's caption saying why it cannot be used here; hidden until then.</summary>
    private static Label SwitchReason(UiKit kit, SceneObject row)
    {
        var reason = kit.Text(row, "Reason", "", Theme.TextSmall, Theme.Slate, bold: true, align: TextAnchor.MiddleLeft);
        // In a row 80 high, margins of 6 below and 44 above leave a strip of 30 along the lower
        // edge. The side margins are the caption's, so both texts start at the same place and
        // clear the track.
        reason.RectTransform.Fill(28, 6, 160, 44);
        reason.RaycastTarget = false;
        reason.Wrap = false;
        reason.BestFit = true;
        reason.MinFontSize = 14;
        reason.MaxFontSize = Theme.TextSmall;
        reason.SceneObject.SetActive(false);
        return reason;
    }

    /// <summary>
    /// Later and the close button make the same call, so both dismiss the panel without going
    /// through home.RateUs.
    /// </summary>
    private static SceneObject RateUsPanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "Rate Us Panel", new Vector2(600, 400), () => home.ShoweRateUsPanel(false));
        Heading(kit, card, () => _("Do you like Crayonbox?"), 40);
        var stars = card.CreateChild("Stars");
        UiKit.Rect(stars).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 70), new Vector2(0, 20));
        var star = kit.Game.Textures.LoadNow("Stickers/Decoration/Star", maxSide: 128);
        for (var i = 0; i < 5; i++)
        {
            var o = stars.CreateChild("Star" + i);
            // Centres fall at 0.1, 0.3, 0.5, 0.7 and 0.9 of the 400 wide box, 80 apart, so stars
            // of 72 leave gaps of 8.
            UiKit.Rect(o).Place(new Vector2((i + 0.5f) / 5, 0.5f), new Vector2(72));
            var raw = o.AddComponent<RawImage>();
            raw.Texture = star;
            // The colour tints the texture, so white shows the star in its own colours; without a
            // texture, yellow from the theme stands in.
            raw.Color = star == null ? Theme.Sunny : Theme.White;
            raw.PreserveAspect = true;
            raw.RaycastTarget = false;
        }
        var rate = kit.PillButton(card, "Rate Button", () => _("Rate us"), Theme.Leaf, new Vector2(220, 84), home.RateUs);
        // Offsets of 125 either way with a width of 220 leave 30 between the two buttons.
        UiKit.Rect(rate.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(220, 84), new Vector2(-125, 36), new Vector2(0.5f, 0));
        var later = kit.PillButton(card, "Later Button", () => _("Later"), Theme.SlateSoft, new Vector2(220, 84), () => home.ShoweRateUsPanel(false));
        UiKit.Rect(later.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(220, 84), new Vector2(125, 36), new Vector2(0.5f, 0));
        return panel;
    }

    /// <summary>
    /// Passing null to Modal leaves out the close button, so OK is the only control on this card
    /// and leaving it goes through home.OnValidateForParent.
    /// </summary>
    private static SceneObject ForParentsPanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "For Parents Panel", new Vector2(720, 470), null);
        Heading(kit, card, () => _("Hello, grown-ups!"), 36);
        var text = kit.Text(card, "Text",
            () => _("Crayonbox is made for young children. It has no purchases, every link that leaves the app asks a grown-up first, and your child's pictures stay on this computer."),
            Theme.TextBody, Theme.SlateSoft);
        text.BestFit = true;
        text.MinFontSize = 20;
        text.MaxFontSize = Theme.TextBody;
        // The text keeps clear of both neighbours: the OK button reaches 36 + 84 = 120 from the
        // bottom, and the heading ends 36 + 60 = 96 from the top.
        text.RectTransform.Fill(56, 140, 56, 110);
        var ok = kit.PillButton(card, "OK Button", () => _("OK!"), Theme.Teal, new Vector2(240, 84), home.OnValidateForParent);
        UiKit.Rect(ok.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        return panel;
    }

    private static (SceneObject Panel, SceneObject Grid) MoreGamesPanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "More Games Panel", new Vector2(900, 600), () => home.ShowMoreGamesPanel(false));
        Heading(kit, card, () => _("More games"));
        var view = card.CreateChild("Games View");
        var viewRt = UiKit.Rect(view);
        viewRt.Fill(30, 30, 30, 100);
        // Draws nothing, but gives the view a surface of its own for the pointer, also in the gaps
        // between tiles.
        view.AddComponent<Image>().Color = Color.Clear;
        var grid = view.CreateChild("Games");
        PictureTile.TopGrid(grid, GameTileSize, new Vector2(30, 30), new Vector4(10, 16, 10, 16));
        view.AddComponent<ScrollView>(s =>
        {
            // The view is its own viewport and the grid is the content that moves inside it, up
            // and down only.
            s.Viewport = viewRt;
            s.Content = UiKit.Rect(grid);
            s.Horizontal = false;
        });
        return (panel, grid);
    }

    /// <summary>What the more-games button shows while there are no games: a short line for the child to take to a grown-up.</summary>
    private static SceneObject NoGamesCard(UiKit kit, SceneObject parent, HomeManager home)
    {
        // Closes through the same call as the More Games panel, so the manager gets one and the
        // same request whichever of the two is showing.
        var (panel, card) = Modal(kit, parent, "No Games Card", new Vector2(560, 260), () => home.ShowMoreGamesPanel(false));
        var text = kit.Text(card, "Text", () => _("Ask a grown-up to connect"), Theme.TextTitle, Theme.Slate, bold: true);
        text.RectTransform.Fill(40, 40, 40, 40);
        return panel;
    }

    /// <summary>
    /// Used both for the grid's cells and for the tile itself, so the two sizes change together.
    /// </summary>
    public static readonly Vector2 GameTileSize = new(180, 180);

    /// <summary>A more-games tile: the app's picture on a white card, a spinner until it arrives.</summary>
    private static SetGame GameTile(UiKit kit, SceneObject parent)
    {
        var o = parent.CreateChild("Game");
        UiKit.Rect(o).SizeDelta = GameTileSize;
        var card = kit.Box(o, "Card", Theme.White, kit.Sprites.RoundedRect, sliced: true);
        card.RectTransform.Fill();
        kit.Shadow(card.SceneObject, 16, 22, 10, 0.18f);
        var picture = card.SceneObject.CreateChild("Picture");
        UiKit.Rect(picture).Fill(10, 10, 10, 10);
        var raw = picture.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        // Transparent while there is no texture, since an image without one would show as a plain
        // block over the card.
        raw.Color = Color.Clear;
        var spinner = PictureTile.Spinning(kit, card.SceneObject, 56);
        var tile = o.AddComponent<SetGame>(t =>
        {
            t.gameIcon = raw;
            t.loadingIndicator = spinner;
        });
        // Added last because the listener needs the finished tile. The button sits on the card,
        // and the picture is no pointer target, so a press on the picture counts as one on the
        // card.
        card.SceneObject.AddComponent<Button>().OnClick.AddListener(tile.OnClick);
        return tile;
    }

    private static SceneObject SharePanel(UiKit kit, SceneObject parent, HomeManager home)
    {
        var (panel, card) = Modal(kit, parent, "Share Panel", new Vector2(700, 420), () => home.ShowSharePanel(false));
        Heading(kit, card, () => _("Share the Fun!"), 36);
        // The emoji and the space after it are removed only from the text shown here; the Copy
        // button calls home.CopyShareText and does not read this label.
        var text = kit.Text(card, "Text", () => _("Check Out This Game!") + "\n" + HomeManager.ShareText.Replace("🎮 ", ""), Theme.TextSmall, Theme.SlateSoft);
        // Markup is off, so any angle brackets in the shared text appear as written.
        text.RichText = false;
        text.RectTransform.Fill(48, 140, 48, 100);
        var copy = kit.PillButton(card, "Copy Button", () => _("Copy"), Theme.Teal, new Vector2(240, 84), home.CopyShareText);
        UiKit.Rect(copy.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        return panel;
    }
}
