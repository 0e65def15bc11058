using System.Numerics;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// Builds the first scene: the logo screen, and the services that live for the whole run (the scene
/// loader with its overlay panels, the interface sounds). Building it again later makes the copies
/// destroy themselves, so the first ones stay.
/// </summary>
public static class SplashScene
{
    public const string Name = Shell.SceneNames.Splash;

    public static void Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Splash Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        Logo.Build(kit, canvas, "Logo", new Vector2(0, 30), 96);
        // Its task waits for any start-up fetch to end and then asks SceneLoaderManager.instance
        // for "Home". That call is skipped when there is no loader, so the loader has to exist by
        // the time the task gets there.
        canvas.AddComponent<SplashScreenManager>();

        var fps = SceneObject.Create(game, "Frame Rate");
        fps.AddComponent<FrameRateManager>();

        // The static instance is the guard: a second Build finds it set and keeps the sounds
        // already loaded. The objects made above have no such guard and are made anew each time.
        if (SoundEffectManager.Instance == null)
        {
            var sounds = SceneObject.Create(game, "Sound Effects");
            // Switched off while the component is added and its clips are loaded, so that it first
            // becomes active with the clips in place.
            sounds.SetActive(false);
            sounds.AddComponent<SoundEffectManager>().LoadClips();
            sounds.SetActive(true);
        }

        if (SceneLoaderManager.instance == null) BuildLoader(game, kit);
        BuildCatalogueClients(game);

        // Lives with this scene, so it runs once at each start and reschedules the reminder.
        SceneObject.Create(game, "Notifications").AddComponent<NotificationManager>();
    }

    /// <summary>The games catalogue and house-ad clients, unless a client of that kind is already in place.</summary>
    private static void BuildCatalogueClients(Game game)
    {
        var url = CrossPromoSettings.ServerUrl;
        // The search is by interface, so another implementation counts too, and inactive objects
        // are included: a client that is merely switched off still prevents a second one.
        if (game.Scenes.FindFirst<IGamesCatalogue>(includeInactive: true) == null)
        {
            SceneObject.Create(game, "Server Games Manager").AddComponent<ServerGamesManager>(m =>
            {
                m.serverUrl = url;
                m.listTimeout = CrossPromoSettings.ListTimeout;
                m.pictureTimeout = CrossPromoSettings.PictureTimeout;
            });
        }
        // Checked apart from the catalogue, so having one client does not stop the other from
        // being made.
        if (game.Scenes.FindFirst<IHouseAdSource>(includeInactive: true) == null)
        {
            SceneObject.Create(game, "Interactive Ad Service").AddComponent<InteractiveAdService>(s =>
            {
                s.serverUrl = url;
                s.listTimeout = CrossPromoSettings.ListTimeout;
                s.pictureTimeout = CrossPromoSettings.PictureTimeout;
            });
        }
    }

    private static void BuildLoader(Game game, UiKit kit)
    {
        var root = kit.Canvas("Scene Loader", sortOrder: 100);
        root.SetActive(false);

        // Loading panel: the logo screen again, with a spinner, so a scene change never flashes.
        var loading = kit.Group(root, "Loading Panel");
        var loadingBg = kit.Box(loading, "Background", Theme.Cream);
        loadingBg.RectTransform.Fill(-4, -4, -4, -4);
        Logo.Build(kit, loading, "Logo", new Vector2(0, 70), 72);
        var spinnerTrack = kit.Box(loading, "Spinner Track", Theme.CreamDeep, kit.Sprites.Ring);
        spinnerTrack.RaycastTarget = false;
        spinnerTrack.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(84), new Vector2(0, -110));
        var spinner = kit.Box(loading, "Spinner", Theme.Coral, kit.Sprites.Ring);
        spinner.RaycastTarget = false;
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.3f;
        spinner.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(84), new Vector2(0, -110));
        spinner.SceneObject.AddComponent<Spinner>();

        // Success panel: a short "saved" card.
        var success = kit.Group(root, "Success Panel");
        var card = kit.Panel(success, "Card", new Vector2(420, 200));
        var tick = kit.Box(card.SceneObject, "Tick", Theme.Leaf, kit.Sprites.Circle);
        tick.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(96), new Vector2(0, -20), new Vector2(0.5f, 0.5f));
        // The font has no check-mark glyph: the icon set's tick, with a plain "OK" where it is missing.
        if (kit.Icon("check") is { } checkIcon) UiKit.Picture(tick.SceneObject, "Mark", checkIcon, 22);
        else kit.Text(tick.SceneObject, "Mark", () => _("OK"), 36, Theme.White, bold: true);
        var saved = kit.Text(card.SceneObject, "Text", () => _("Saved!"), Theme.TextTitle, Theme.Slate, bold: true);
        saved.ShrinksTo(Theme.TextBody);
        saved.RectTransform.Fill(20, 20, 20, 70);
        success.SetActive(false);

        // House-ad window: the promoted app's picture, a download button and a close button.
        var window = kit.Group(root, "Interactive Ad Window");
        kit.Dimmer(window);
        var adCard = kit.Panel(window, "Card", new Vector2(640, 560));
        var picture = adCard.SceneObject.CreateChild("Picture");
        UiKit.Rect(picture).Fill(32, 130, 32, 32);
        var raw = picture.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.Color = Theme.White;
        var download = kit.PillButton(adCard.SceneObject, "Download Button", () => _("Get it!"), Theme.Leaf, new Vector2(300, 88), () => { });
        UiKit.Rect(download.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(300, 88), new Vector2(0, 28), new Vector2(0.5f, 0f));
        var close = kit.RoundButton(adCard.SceneObject, "Close Button", "close", "×", Theme.Coral, 76, () => { });
        UiKit.Rect(close.SceneObject).Place(new Vector2(1f, 1f), new Vector2(76), new Vector2(-8, -8), new Vector2(0.5f, 0.5f));
        window.SetActive(false);

        var notice = BuildStorageNotice(kit, root);
        var saveFailed = BuildSaveFailedSign(kit, root);
        var settingsReset = BuildSettingsResetSign(kit, root);

        // Parent gate: over every scene, under the loading panel (which must hide everything).
        var gate = ParentGateView.Build(kit, root);
        gate.SceneObject.SetSiblingIndex(loading.SiblingIndex);
        var links = LinkPanelView(kit, root);
        links.SceneObject.SetSiblingIndex(loading.SiblingIndex);
        var prints = PrintPanelView(kit, root);
        prints.SceneObject.SetSiblingIndex(loading.SiblingIndex);

        root.AddComponent<SceneLoaderManager>(m =>
        {
            m.loadingPanel = loading;
            m.successPanel = success;
            m.InteractiveAdWindow = window;
            m.downloadButton = download;
            m.closeButton = close;
            m.adImageDisplay = raw;
            m.parentGate = gate;
            m.linkPanel = links;
            m.printPanel = prints;
        });
        root.AddComponent<StorageNotice>(n =>
        {
            n.panel = notice.Panel;
            n.okButton = notice.Ok;
        });
        root.AddComponent<SaveFailedSign>(n =>
        {
            n.panel = saveFailed.Panel;
            n.okButton = saveFailed.Ok;
            n.message = saveFailed.Text;
        });
        root.AddComponent<SettingsResetSign>(n =>
        {
            n.panel = settingsReset.Panel;
            n.okButton = settingsReset.Ok;
        });
        root.SetActive(true);
    }

    /// <summary>The card that shows a link the computer could not open, to copy by hand.</summary>
    private static LinkPanel LinkPanelView(UiKit kit, SceneObject root)
    {
        var panel = kit.Group(root, "Link Panel");
        kit.Dimmer(panel);
        var card = kit.Panel(panel, "Card", new Vector2(760, 420));
        card.SceneObject.AddComponent<PopIn>();
        var title = kit.Text(card.SceneObject, "Title", () => _("This computer could not open the link"), Theme.TextBody, Theme.Slate, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 56), new Vector2(0, -36), new Vector2(0.5f, 1));
        var hint = kit.Text(card.SceneObject, "Hint", () => _("Here is the address to copy:"), Theme.TextSmall, Theme.SlateSoft);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 40), new Vector2(0, -96), new Vector2(0.5f, 1));
        var band = kit.Box(card.SceneObject, "Address Band", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 96), new Vector2(0, -148), new Vector2(0.5f, 1));
        var address = kit.Text(band.SceneObject, "Address", "", Theme.TextBody, Theme.Violet, bold: true);
        address.RichText = false;
        address.BestFit = true;
        address.MinFontSize = 16;
        address.MaxFontSize = Theme.TextBody;
        address.RectTransform.Fill(20, 8, 20, 8);
        var links = panel.AddComponent<LinkPanel>(l => l.addressText = address);
        var copy = kit.PillButton(card.SceneObject, "Copy Link Button", () => _("Copy"), Theme.Teal, new Vector2(240, 84), links.Copy);
        UiKit.Rect(copy.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        var close = kit.RoundButton(card.SceneObject, "Close Button", "close", "×", Theme.Coral, 72, links.Close);
        UiKit.Rect(close.SceneObject).Place(new Vector2(1, 1), new Vector2(72), new Vector2(-12, -12), new Vector2(1, 1));
        panel.SetActive(false);
        return links;
    }

    /// <summary>The card that follows a print: working, then the job's number, the error, or no printer.</summary>
    private static PrintPanel PrintPanelView(UiKit kit, SceneObject root)
    {
        var panel = kit.Group(root, "Print Panel");
        kit.Dimmer(panel);
        var card = kit.Panel(panel, "Card", new Vector2(760, 420));
        card.SceneObject.AddComponent<PopIn>();
        var title = kit.Text(card.SceneObject, "Title", "", Theme.TextTitle, Theme.Slate, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 110), new Vector2(0, -30), new Vector2(0.5f, 1));
        title.BestFit = true;
        title.MinFontSize = 24;
        title.MaxFontSize = Theme.TextTitle;
        var detail = kit.Text(card.SceneObject, "Detail", "", Theme.TextBody, Theme.Slate);
        detail.RectTransform.Fill(48, 144, 48, 128);
        detail.RichText = false;
        detail.BestFit = true;
        detail.MinFontSize = 16;
        detail.MaxFontSize = Theme.TextBody;
        var busy = PictureTile.Spinning(kit, card.SceneObject, 72);
        UiKit.Rect(busy).Place(new Vector2(0.5f, 0), new Vector2(72), new Vector2(0, 64), new Vector2(0.5f, 0));
        var prints = panel.AddComponent<PrintPanel>(p =>
        {
            p.titleText = title;
            p.detailText = detail;
            p.busyIndicator = busy;
        });
        var ok = kit.PillButton(card.SceneObject, "Print OK Button", () => _("OK"), Theme.Teal, new Vector2(240, 84), prints.Close);
        UiKit.Rect(ok.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        prints.okButton = ok;
        panel.SetActive(false);
        return prints;
    }

    // For the grown-ups when the app's folders cannot be used: plain words, one button.
    // A little larger than the parents' notice a fresh profile shows, which may be up beneath it.
    private static (SceneObject Panel, Button Ok) BuildStorageNotice(UiKit kit, SceneObject root)
    {
        var (panel, ok, _) = BuildNoticeCard(kit, root, "Storage Notice", new Vector2(760, 480), () => _("Crayonbox can't save right now"),
            () => _("Crayonbox could not use its folders on this computer, so today's drawings or settings may not be kept. Your child can still play; the app's log says which folder and why."),
            "Storage OK Button", textTop: 130);
        return (panel, ok);
    }

    // A save of the child's work failed: the sign fills in what was not kept.
    private static (SceneObject Panel, Button Ok, Label Text) BuildSaveFailedSign(UiKit kit, SceneObject root) =>
        BuildNoticeCard(kit, root, "Save Failed Sign", new Vector2(760, 440), () => _("This picture could not be saved"), () => "", "Save Failed OK Button", textTop: 120);

    // The settings file could not be read: what that changed, and the one thing to do about it.
    private static (SceneObject Panel, Button Ok) BuildSettingsResetSign(UiKit kit, SceneObject root)
    {
        var (panel, ok, _) = BuildNoticeCard(kit, root, "Settings Reset Sign", new Vector2(760, 480), () => _("Crayonbox's settings were reset"),
            () => _("The settings saved on this computer could not be read, so Crayonbox started again with its usual settings. To be safe the Internet is switched off; a grown-up can turn it back on in Settings. The old file was kept; the app's log says where."),
            "Settings Reset OK Button", textTop: 130);
        return (panel, ok);
    }

    /// <summary>A dimmed, centred card for the grown-ups: a title, some words and an OK button; hidden until needed.</summary>
    private static (SceneObject Panel, Button Ok, Label Text) BuildNoticeCard(UiKit kit, SceneObject root, string name, Vector2 size,
        Func<string> titleText, Func<string> bodyText, string okName, float textTop)
    {
        var panel = kit.Group(root, name);
        kit.Dimmer(panel);
        var card = kit.Panel(panel, "Card", size).SceneObject;
        card.AddComponent<PopIn>();
        var title = kit.Text(card, "Title", titleText, Theme.TextTitle, Theme.Slate, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 60), new Vector2(0, -36), new Vector2(0.5f, 1));
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 22;
        title.MaxFontSize = Theme.TextTitle;
        var text = kit.Text(card, "Text", bodyText, Theme.TextBody, Theme.SlateSoft);
        text.RectTransform.Fill(56, textTop, 56, 110);
        // Longer languages shrink the words a little rather than run past the button.
        text.BestFit = true;
        text.MinFontSize = 18;
        text.MaxFontSize = Theme.TextBody;
        var ok = kit.PillButton(card, okName, () => _("OK"), Theme.Teal, new Vector2(240, 84), () => { });
        UiKit.Rect(ok.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        panel.SetActive(false);
        return (panel, ok, text);
    }
}
