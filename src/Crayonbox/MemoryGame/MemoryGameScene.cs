/*
 * Creates the whole object tree of the memory game once and hands the pieces to a
 * MemoryGameManager, which runs the play. Build switches the canvas off, adds the manager with its
 * settings, then calls one helper each for the cards, the top bar and the panels; these store what
 * they make in the manager's public fields. The canvas is switched on last, because the manager's
 * Start reads those fields, deals the first level, hooks up the buttons and hides the panels. No
 * state is kept here: after Build the manager's fields are the link to the scene. Pictures that do
 * not load are left out or replaced by a text glyph, so the scene is still built.
 */
using System.Numerics;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.MemoryGame;

/// <summary>
/// Builds "Memory Game": the top bar (home, level, score, moves, timer, pause, restart), the card area
/// with its grid and the keyboard's focus ring, and the level-complete, fail and pause panels.
/// </summary>
public static class MemoryGameScene
{
    public const string Name = Shell.SceneNames.MemoryGame;

    /// <summary>Room kept above the cards for the top bar, and around them.</summary>
    public const float TopBar = 132, Margin = 36;

    /// <summary>
    /// Adds everything under one canvas. A new widget that the manager uses must be created and
    /// stored in its field before the last line switches the canvas on, since Start skips a button
    /// or panel whose field is still null and does not look again.
    /// </summary>
    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Memory Game Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        bg.RaycastTarget = false;
        Decorate(kit, canvas);
        var safe = kit.Group(canvas, "Safe Area");

        // Off before the manager is added and on again only at the end, so the manager does not
        // begin while its card area, card template and buttons are still unset.
        canvas.SetActive(false);
        var data = MemoryGameData.Load(game.Resources);
        var manager = canvas.AddComponent<MemoryGameManager>(m =>
        {
            m.mainCanvas = UiKit.Rect(canvas);
            m.safeAreaElements = new List<RectTransform?> { UiKit.Rect(safe) };
            data.ApplyTo(m);
        });
        // Faces and back are loaded before the canvas goes on, because the manager's Start deals
        // cards straight away.
        LoadCards(game, manager);
        var soundObject = canvas.CreateChild("Memory Game Sound");
        soundObject.AddComponent<MemoryGameSound>().LoadClips();

        BuildTopBar(kit, safe, manager);

        var room = safe.CreateChild("Card Room");
        // The insets run left, bottom, right, top: 36, 24, 36 and 132. The top bar's buttons start
        // 24 down and are 88 high, so they end at 112 and leave 20 above the cards.
        UiKit.Rect(room).Fill(Margin, Margin - 12, Margin, TopBar);
        // The ring is a child of Card Room and not of Card Area, where the grid would give it a
        // cell like a card. It starts hidden and takes no taps, so it cannot block the card it
        // marks.
        var ring = kit.Box(room, "Focus Ring", Theme.Violet, kit.Sprites.RoundedRect, sliced: true);
        ring.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        manager.focusRing = ring.RectTransform;
        var area = room.CreateChild("Card Area");
        UiKit.Rect(area).Fill();
        area.AddComponent<GridLayout>(g =>
        {
            g.Spacing = new Vector2(16, 16);
            g.Padding = new Vector4(8);
            g.FitHeight = false;
            g.CenterVertically = true;
            g.CenterPivot = true;
        });
        // This must be the object that carries the GridLayout: the manager looks the grid up on
        // cardParent when the window changes size, and skips the fitting if it finds none.
        manager.cardParent = UiKit.Rect(area);
        manager.cardTemplate = CardTemplate(kit);

        BuildPanels(kit, safe, manager);
        canvas.SetActive(true);
    }

    /// <summary>A few soft sunny dots on the backdrop.</summary>
    private static void Decorate(UiKit kit, SceneObject canvas)
    {
        var spots = new (Vector2 Anchor, float Size, float Alpha)[]
        {
            (new(0.04f, 0.1f), 260, 0.35f), (new(0.97f, 0.2f), 320, 0.3f), (new(0.55f, 0.02f), 200, 0.25f), (new(0.9f, 0.95f), 180, 0.25f),
        };
        foreach (var (anchor, size, alpha) in spots)
        {
            // Anchors are fractions of the canvas, so a dot keeps its relative place in a window
            // of another shape while its size stays fixed. Taps pass through it.
            var dot = kit.Box(canvas, "Spot", Theme.Sunny.WithAlpha(alpha), kit.Sprites.Circle);
            dot.RectTransform.Place(anchor, new Vector2(size), Vector2.Zero, new Vector2(0.5f, 0.5f));
            dot.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Reads the picture paths from Data/cards and gives the manager the sprites that load.
    /// Unreadable or damaged data is logged and leaves no faces and the default back path. The
    /// sprite array can be shorter than the list in the data, so a face's position there is no
    /// stable number for it.
    /// </summary>
    private static void LoadCards(Game game, MemoryGameManager m)
    {
        var faces = new List<Sprite>();
        string back = "Cards/Back";
        var paths = new List<string>();
        if (game.Resources.TryReadText("Data/cards", out var text, out var error, new[] { ".json" }))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                // A missing or non-string "back" keeps the default path, and entries of "faces"
                // that are not strings are skipped without a warning.
                if (doc.RootElement.TryGetProperty("back", out var b) && b.ValueKind == JsonValueKind.String) back = b.GetString()!;
                if (doc.RootElement.TryGetProperty("faces", out var f) && f.ValueKind == JsonValueKind.Array)
                    foreach (var e in f.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String) paths.Add(e.GetString()!);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException) { Log.Error("MemoryGameScene: Data/cards is damaged: " + ex.Message); }
        }
        else Log.Error("MemoryGameScene: Data/cards could not be read: " + error);
        foreach (var p in paths)
        {
            var t = game.Textures.LoadNow(p, sceneOnly: true);
            if (t != null) faces.Add(new Sprite(t) { Name = Path.GetFileName(p) });
            else Log.Warning("MemoryGameScene: card face " + p + " did not load; it is left out");
        }
        var backTexture = game.Textures.LoadNow(back, sceneOnly: true);
        m.cardBackSprite = backTexture != null ? new Sprite(backTexture) { Name = "Back" } : null;
        m.cardFrontSprites = faces.ToArray();
    }

    /// <summary>
    /// The pictures hang under Turn, which Card receives as turnRect, while the button, the group
    /// and Card itself sit on the root that the grid places. Moving or scaling Turn therefore
    /// leaves the card's cell as it is.
    /// </summary>
    private static Prefab CardTemplate(UiKit kit) => new("Card", o =>
    {
        UiKit.Rect(o);
        var turn = o.CreateChild("Turn");
        UiKit.Rect(turn).Fill();
        var glow = kit.Box(turn, "Front Glow", new Color(0, 0, 0, 0), kit.Sprites.Shadow, sliced: true);
        // Negative insets push the glow out past the face: 14 at each side, 16 below and 12 above.
        // With 16 between cards, the glows of two neighbours share the gap, so the glow must not
        // take taps. It starts fully transparent.
        glow.RectTransform.Fill(-14, -16, -14, -12);
        glow.RaycastTarget = false;
        var face = kit.Box(turn, "Face", Color.White);
        face.RectTransform.Fill();
        var button = o.AddComponent<Button>();
        button.Squish = false;
        o.AddComponent<CanvasGroup>();
        o.AddComponent<Card>(c =>
        {
            c.cardImage = face;
            c.fronImage = glow;
            c.cardButton = button;
            c.turnRect = UiKit.Rect(turn);
        });
    });

    private static void BuildTopBar(UiKit kit, SceneObject safe, MemoryGameManager m)
    {
        // Home gets its handler here because the manager's Start adds none for it. The other
        // buttons of the bar are left without one, and Start adds theirs; a handler given in both
        // places would run twice for each tap.
        var home = kit.RoundButton(safe, "Home Button", "home", "<", Theme.Coral, 88, m.ReturnToHome);
        UiKit.Rect(home.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -24), new Vector2(0, 1));

        var stats = safe.CreateChild("Stats");
        // The width is the exact sum of the pills: 170 + 200 + 200 + 194, plus three gaps of 16,
        // makes 812. Change it together with any pill's width. At 34 down and 68 high, the row
        // shares its middle line, 68 below the top, with the 88-high buttons that start at 24.
        UiKit.Rect(stats).Place(new Vector2(0.5f, 1), new Vector2(812, 68), new Vector2(-54, -34), new Vector2(0.5f, 1));
        // The two left buttons end at 138 + 88 = 226, so a left value of 244 leaves 18 beyond
        // them. Moving or adding a button there means changing this number too.
        safe.AddComponent<MemoryGameLayout>(l => { l.room = UiKit.Rect(safe); l.stats = UiKit.Rect(stats); l.left = 244; });

        // The deck choice: the child's own finished pictures as faces (shown once there are enough).
        var mine = kit.RoundButton(safe, "My Pictures Button", "image", "*", Theme.Teal, 88, () => { });
        UiKit.Rect(mine.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(138, -24), new Vector2(0, 1));
        mine.OnClick.RemoveAllListeners();
        mine.SceneObject.SetActive(false);
        m.myPicturesButton = mine;
        m.myPicturesDisc = mine.SceneObject.GetComponent<Image>();
        m.levelText = Pill(kit, stats, "Level", 170, Theme.Sunny, MemoryGameManager.LevelWords(1), Theme.Slate);
        m.scoreText = Pill(kit, stats, "Score", 200, Theme.White, MemoryGameManager.ScoreWords(0), Theme.Slate);
        m.movesText = Pill(kit, stats, "Moves", 200, Theme.White, MemoryGameManager.MovesWords(0), Theme.Slate);
        m.timerText = Pill(kit, stats, "Timer", 194, Theme.White, "0.0", Theme.Slate);
        var timer = m.timerText.SceneObject.Parent!;
        var icon = kit.Icon("timer");
        if (icon != null)
        {
            var raw = Picture(timer, "Timer Icon", icon, 0);
            raw.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40), new Vector2(18, 2), new Vector2(0, 0.5f));
            raw.Color = Theme.SlateSoft;
            // The label's left inset grows from the pill's usual 12 to 52 to make room for the
            // icon. Without an icon the label keeps the full width.
            m.timerText.RectTransform.Fill(52, 0, 12, 0);
        }
        // The countdown bar shows only while the countdown is on (the game switches it).
        {
            var track = kit.Box(timer, "Timer Track", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
            track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 10), new Vector2(0, 8), new Vector2(0.5f, 0));
            track.RaycastTarget = false;
            var fill = kit.Box(track.SceneObject, "Timer Fill", Theme.Sunny);
            fill.RectTransform.Fill();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            m.timerFillImage = fill;
        }

        var restart = kit.RoundButton(safe, "Restart Button", "restart", "R", Theme.Sky, 88, () => { });
        UiKit.Rect(restart.SceneObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-30, -24), new Vector2(1, 1));
        restart.OnClick.RemoveAllListeners();
        m.restartButton = restart;

        // The pause toggle shows pause while playing and play while paused.
        var pauseObject = safe.CreateChild("Pause Toggle");
        UiKit.Rect(pauseObject).Place(new Vector2(1, 1), new Vector2(88), new Vector2(-138, -24), new Vector2(1, 1));
        kit.Shadow(pauseObject, 4, 10, -2, 0.25f, kit.Sprites.Circle);
        var disc = pauseObject.AddComponent<Image>();
        disc.Sprite = kit.Sprites.Circle;
        disc.Color = Theme.Violet;
        var off = IconOrGlyph(kit, pauseObject, "pause", "II");
        var on = IconOrGlyph(kit, pauseObject, "play", ">");
        var toggle = pauseObject.AddComponent<Toggle>();
        // On means paused, since the manager copies the toggle's value into isPaused; the play
        // picture therefore belongs to On.
        toggle.OnGraphic = on;
        toggle.OffGraphic = off;
        m.pauseToggleButton = toggle;
    }

    private static Graphic IconOrGlyph(UiKit kit, SceneObject parent, string icon, string glyph)
    {
        var tex = kit.Icon(icon);
        if (tex == null)
        {
            var l = kit.Text(parent, glyph, glyph, 40, Theme.White, bold: true);
            return l;
        }
        return Picture(parent, icon, tex, 20);
    }

    /// <summary>An icon filling its parent less a margin, keeping its shape, not taking taps.</summary>
    private static RawImage Picture(SceneObject parent, string name, Engine.Graphics.Texture texture, float inset)
    {
        var o = parent.CreateChild(name);
        UiKit.Rect(o).Fill(inset, inset, inset, inset);
        var raw = o.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        return raw;
    }

    private static Label Pill(UiKit kit, SceneObject parent, string name, float width, Color color, string text, Color textColor)
    {
        // Side by side from the left of the row, 16 apart.
        var x = 0f;
        // Sums the pills already there, before the new one is created: Level lands at 0, Score at
        // 186, Moves at 402 and Timer at 618. The order of calls is thus the order on screen, and
        // any other child put in the row would push later pills to the right.
        foreach (var c in parent.Children) x += UiKit.Rect(c).SizeDelta.X + 16;
        var pill = kit.Box(parent, name + " Pill", color, kit.Sprites.RoundedRect, sliced: true);
        pill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(width, 68), new Vector2(x, 0), new Vector2(0, 0.5f));
        pill.RaycastTarget = false;
        kit.Shadow(pill.SceneObject, 10, 14, 4, 0.16f);
        var label = kit.Text(pill.SceneObject, name + " Text", text, Theme.TextBody, textColor, bold: true);
        label.RectTransform.Fill(12, 0, 12, 0);
        label.BestFit = true;
        label.MinFontSize = 18;
        label.MaxFontSize = Theme.TextBody;
        return label;
    }

    private static void BuildPanels(UiKit kit, SceneObject safe, MemoryGameManager m)
    {
        var panels = kit.Group(safe, "Panels");

        var (completeParent, complete) = PanelPair(kit, panels, "Level Complete", () => _("Well done!"), Theme.Sunny, "trophy");
        // The manager switches the parent on and off, dimmer included, but scales and fades only
        // the inner panel. Swapping the two would make the dimmer grow and shrink with the box.
        m.levelCompletePanelParent = completeParent;
        m.levelCompletePanel = complete.RectTransform;
        m.completionScoreText = Line(kit, complete.SceneObject, "Completion Score Text", 0);
        m.completionMovesText = Line(kit, complete.SceneObject, "Completion Moves Text", 1);
        m.completionTimerText = Line(kit, complete.SceneObject, "Completion Timer Text", 2);
        m.closeButton = PanelButton(kit, complete.SceneObject, "Close Button", () => _p("a button that goes to the first screen", "Home"), Theme.Coral, -1);
        m.nextLevelButton = PanelButton(kit, complete.SceneObject, "Next Level Button", () => _p("a button that starts the next level", "Next"), Theme.Leaf, 1);

        var (failParent, fail) = PanelPair(kit, panels, "Fail", () => _("Time's up!"), Theme.Coral, "timer");
        m.failPanelParent = failParent;
        m.failPanel = fail.RectTransform;
        var hint = kit.Text(fail.SceneObject, "Fail Hint", () => _("Try again?"), Theme.TextTitle, Theme.SlateSoft, bold: true);
        hint.ShrinksTo(Theme.TextBody);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 60), new Vector2(0, 10));
        m.failCloseButton = PanelButton(kit, fail.SceneObject, "Fail Close Button", () => _p("a button that goes to the first screen", "Home"), Theme.Coral, -1);
        m.failRetryButton = PanelButton(kit, fail.SceneObject, "Retry Button", () => _("Retry"), Theme.Leaf, 1);

        var (pauseParent, pause) = PanelPair(kit, panels, "Pause", () => _("Paused"), Theme.Violet, "pause");
        m.pausePanelParent = pauseParent;
        m.pausePanel = pause.RectTransform;
        // Each choice of the pause carries its picture, the same as on the top bar, for children who do not read yet.
        m.pauseResumeButton = PanelButton(kit, pause.SceneObject, "Resume Button", () => _("Resume"), Theme.Leaf, 0, 70, "play");
        m.pauseRestartButton = PanelButton(kit, pause.SceneObject, "Pause Restart Button", () => _("Start again"), Theme.Sky, -1, -50, "restart");
        m.pauseHomeButton = PanelButton(kit, pause.SceneObject, "Pause Home Button", () => _p("a button that goes to the first screen", "Home"), Theme.Coral, 1, -50, "home");
    }

    /// <summary>A full-screen holder (dimmed backdrop that swallows taps) with the panel box inside it.</summary>
    private static (SceneObject Parent, Image Panel) PanelPair(UiKit kit, SceneObject parent, string name, Func<string> title, Color accent, string icon)
    {
        var holder = kit.Group(parent, name + " Panel Parent");
        kit.Dimmer(holder);
        var panel = kit.Panel(holder, name + " Panel", new Vector2(620, 470));
        var badge = kit.Box(panel.SceneObject, "Badge", accent, kit.Sprites.Circle);
        // The badge's centre is 44 above the panel's top edge, so the 120-wide disc reaches only
        // 16 into the panel and stays clear of the title, which begins 62 down.
        badge.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(120), new Vector2(0, 44), new Vector2(0.5f, 0.5f));
        badge.RaycastTarget = false;
        var tex = kit.Icon(icon);
        if (tex != null) Picture(badge.SceneObject, "Icon", tex, 28);
        var t = kit.Text(panel.SceneObject, "Title", title, Theme.TextHero, accent == Theme.Sunny ? Theme.Slate : accent, bold: true);
        t.ShrinksTo(Theme.TextTitle);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 72), new Vector2(0, -62), new Vector2(0.5f, 1));
        return (holder, panel);
    }

    /// <summary>
    /// Creates an empty line that the manager fills each time it shows the level-complete panel.
    /// Rows start 146, 198 and 250 below the panel's top; the third ends at 298, above the buttons,
    /// which begin at 351.
    /// </summary>
    private static Label Line(UiKit kit, SceneObject panel, string name, int row)
    {
        var l = kit.Text(panel, name, "", Theme.TextTitle - 4, Theme.Slate, bold: row == 0);
        l.ShrinksTo(Theme.TextSmall);
        l.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 48), new Vector2(0, -146 - row * 52), new Vector2(0.5f, 1));
        return l;
    }

    /// <summary>
    /// Side is -1, 0 or 1 for left, middle or right. Centres 140 off the middle with a width of 230
    /// leave 50 between a pair. The y given is lowered by 60, so the default of -100 puts the
    /// centre at -160. The click list is left empty for the manager's Start to fill.
    /// </summary>
    private static Button PanelButton(UiKit kit, SceneObject panel, string name, Func<string> caption, Color color, int side, float y = -100, string? icon = null)
    {
        var b = kit.PillButton(panel, name, caption, color, new Vector2(230, 88), () => { });
        b.OnClick.RemoveAllListeners();
        UiKit.Rect(b.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(230, 88), new Vector2(side * 140, y - 60));
        if (icon != null && kit.Icon(icon) is { } tex)
        {
            // The icon at the pill's left, the caption in the rest, shrunk to fit a longer word.
            var picture = Picture(b.SceneObject, "Icon", tex, 0);
            picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(44), new Vector2(18, 0), new Vector2(0, 0.5f));
            // Relies on PillButton naming its label "Caption"; under another name the lookup would
            // fail here, and only for buttons with an icon.
            var label = b.SceneObject.Find("Caption")!.GetComponent<Label>()!;
            label.RectTransform.Fill(68, 4, 14, 4);
            label.BestFit = true;
            label.MinFontSize = Theme.TextBody - 4;
            // The caption's present size is the upper limit, so fitting can shrink a long word but
            // does not enlarge a short one beyond the captions without icons.
            label.MaxFontSize = label.FontSize;
        }
        return b;
    }
}
