using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Text;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

[Collection("App")]
public sealed class LanguageTests
{
    private const string ColoringTitle = "Safe Area/Home Page/Activities/Coloring Button/Title";

    private static string Read(GameDriver d, string path) => d.Require(path).GetComponent<Label>()!.Text;

    /// <summary>The text of the label at <paramref name="path"/> under the object named <paramref name="owner"/>.</summary>
    private static Label LabelOf(GameDriver d, string owner, string path) =>
        (d.Require(owner).Find(path) ?? throw new InvalidOperationException($"{owner} has no {path}")).GetComponent<Label>()!;

    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG, a choice stored in Settings, and what the Coloring card then says.
    public static TheoryData<string, string, string, string, string, string> Starts => new()
    {
        { "", "", "", "fr_FR.UTF-8", "", "Coloriage" },
        { "", "", "", "de_DE.UTF-8", "", "Ausmalen" },
        // LANGUAGE is a list, read first, a language not shipped passed over; LC_ALL beats LANG.
        { "ja:fr", "", "", "de_DE.UTF-8", "", "Coloriage" },
        { "it:fr", "", "", "de_DE.UTF-8", "", "Colorare" },
        { "", "de_AT.UTF-8", "", "fr_FR.UTF-8", "", "Ausmalen" },
        { "", "", "fr_CA.UTF-8", "de_DE.UTF-8", "", "Coloriage" },
        { "", "", "", "pt_BR.UTF-8", "", "Colorir" },
        { "", "", "", "zh_CN.UTF-8", "", "涂色" },
        // Brazilian is not the Portuguese of Portugal, nor Chinese of Taiwan the simplified: English.
        { "", "", "", "pt_PT.UTF-8", "", "Coloring" },
        { "", "", "", "zh_TW.UTF-8", "", "Coloring" },
        // The grown-ups' choice in Settings wins over the computer's.
        { "", "", "", "fr_FR.UTF-8", "de", "Ausmalen" },
        { "", "", "", "de_DE.UTF-8", "en", "Coloring" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_app_starts_in_the_computers_language_unless_Settings_chose_one(string language, string lcAll, string lcMessages, string lang, string stored, string coloring)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-lang-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            if (stored != "")
            {
                var prefs = new Preferences(Path.Combine(root, "config", AppPaths.ProductName, Preferences.DefaultFileName));
                prefs.SetString(LanguageSetting.PrefKey, stored);
                Assert.True(prefs.Save());
            }
            var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
            var script = Path.Combine(root, "script.txt");
            Directory.CreateDirectory(root);
            File.WriteAllLines(script, ["wait-scene Home 30", $"expect-text {ColoringTitle}|{coloring}", "quit"]);
            using var run = AppProcess.Start(root, script, env);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(90)), "the app did not finish its script");
            Assert.True(run.Process.ExitCode == 0, run.Output);
            Assert.Contains($"reads \"{coloring}\"", run.Output);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_language_picked_in_Settings_shows_at_once_behind_the_gate_and_is_kept()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Assert.Equal("Coloring", Read(d, ColoringTitle));
            d.Tap("Settings Button");
            d.StepSeconds(0.5f);
            d.Tap("Language Row");
            d.Step();
            // A child cannot change the language: the gate asks first.
            Assert.False(d.Find("Language Panel")!.ActiveSelf);
            ParentGates.Pass(d);
            Assert.True(d.Find("Language Panel")!.ActiveSelf);
            d.StepSeconds(0.5f);
            d.Tap("Language de");
            d.StepSeconds(0.5f);
            Assert.False(d.Find("Language Panel")!.ActiveSelf);
            // Labels already on screen, the open panel's and those behind it, speak German now.
            Assert.Equal("Ausmalen", Read(d, ColoringTitle));
            Assert.Equal("Einstellungen", LabelOf(d, "Settings Panel", "Card/Title").Text);
            Assert.Equal("Töne", LabelOf(d, "Sound Toggle", "Caption").Text);
            Assert.Equal("Deutsch", LabelOf(d, "Language Row", "Choice/Value").Text);
            // Its glyphs are the German word's: the umlaut was laid out.
            Assert.Contains(LabelOf(d, "Sound Toggle", "Caption").Glyphs, g => g.Character == 'ö');
            Shots.Save(d, "settings-de-picked");
            var stored = new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
            Assert.Equal("de", stored.GetString(LanguageSetting.PrefKey));
        });
        app.Stop();
        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d => Assert.Equal("Ausmalen", Read(d, ColoringTitle)));
        // Back to the computer's language (English here) with the first choice.
        again.Run(d =>
        {
            HomeManager.Instance!.PickLanguage("");
            d.Step();
            Assert.Equal("Coloring", Read(d, ColoringTitle));
        });
    }

    /// <summary>The screens whose words go through the catalog, and what in them is not words to translate.</summary>
    private static readonly string[] Routed = ["Home Page", "Image List Page", "Panels", "Parent Gate", "Storage Notice", "Save Failed Sign", "Settings Reset Sign", "Link Panel", "Interactive Ad Window"];
    private static readonly string[] NotWords = ["Logo"];

    [Fact]
    public void Every_word_on_the_routed_screens_comes_from_the_catalog()
    {
        using var app = AppHost.StartAtHome(parentsNoticeSeen: false, beforeBoot: g =>
        {
            g.Prefs ??= new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
            g.Prefs.SetString(LanguageSetting.PrefKey, Words.Pseudo);
        });
        app.Run(d =>
        {
            // The words filled in as things happen: the gate's numbers, the failed save's message.
            SceneLoaderManager.instance!.parentGate!.Show(null, null);
            WorkSaves.Failed(Crayonbox.Coloring.DrawingWriter.What, Path.Combine(app.Root, "x.png"), "disk full");
            d.StepSeconds(0.5f);
            var checkedLabels = 0;
            var bare = new List<string>();
            foreach (var name in Routed)
            {
                var screen = d.Require(name);
                foreach (var label in screen.GetComponentsInChildren<Label>(includeInactive: true))
                {
                    if (NotWords.Any(n => ScreenWords.Ancestors(label.SceneObject).Any(o => o.Name == n))) continue;
                    var text = label.Text;
                    if (text.Length == 0) continue;
                    // A language is named in its own words, whatever the language shown.
                    if (ScreenWords.OwnNames.Contains(text)) continue;
                    checkedLabels++;
                    if (ScreenWords.Unmarked(text).Any(char.IsLetter)) bare.Add($"{ScreenWords.Where(label.SceneObject)}: \"{text}\"");
                }
            }
            Assert.True(checkedLabels > 40, $"only {checkedLabels} labels found on the routed screens");
            Assert.True(bare.Count == 0, "words that bypass the catalog:\n" + string.Join("\n", bare));
            Assert.Contains(Words.PseudoOpen, LabelOf(d, "Save Failed Sign", "Card/Text").Text);
        });
    }

    public static TheoryData<string, int, int> LanguagesAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        // The smallest window and the largest common one in every language; the middle one where the
        // words run longest or the script is not Latin.
        foreach (var lang in LanguageSetting.Available.Where(l => l != Words.English))
            foreach (var (w, h) in new[] { (800, 600), (1920, 1080) })
                data.Add(lang, w, h);
        foreach (var lang in new[] { "de", "fr", "ru", "vi", "zh_CN" })
            data.Add(lang, 1280, 800);
        return data;
    }

    /// <summary>The buttons of an open card that stick out of it, and the card where it leaves the window.</summary>
    private static List<string> OffCard(GameDriver d, string panel)
    {
        var off = new List<string>();
        var card = d.Require(panel).Find("Card")!.GetComponent<RectTransform>()!.ScreenBounds;
        var screen = new Rect(0, 0, d.Game.Screen.Width, d.Game.Screen.Height);
        static bool Inside(Rect inner, Rect outer) =>
            inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.XMax <= outer.XMax + 1 && inner.YMax <= outer.YMax + 1;
        if (!Inside(card, screen)) off.Add($"{panel}: the card {card} leaves the window {screen}");
        foreach (var button in d.Require(panel).GetComponentsInChildren<Button>())
        {
            var bounds = button.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            if (!Inside(bounds, card)) off.Add($"{ScreenWords.Where(button.SceneObject)}: {bounds} is not on the card {card}");
        }
        return off;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void The_first_screens_words_fit_their_boxes(string lang, int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height, parentsNoticeSeen: false, beforeBoot: g =>
        {
            g.Prefs ??= new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
            g.Prefs.SetString(LanguageSetting.PrefKey, lang);
        });
        app.Run(d =>
        {
            var cut = new List<string>();
            void Look(string screen)
            {
                d.StepSeconds(0.6f);
                cut.AddRange(ScreenWords.Overflowing(d).Select(c => screen + ": " + c));
                Shots.Save(d, $"{screen}-{lang}");
            }
            Look("notice");
            d.Tap(HomeManager.Instance!.forParentsPanel!.Find("Card/OK Button")!);
            Look("home");
            d.Tap("Coloring Button");
            Look("pictures");
            HomeManager.Instance!.ShowHomePage(true);
            d.StepSeconds(0.3f);
            d.Tap("Settings Button");
            Look("settings");
            cut.AddRange(OffCard(d, "Settings Panel"));
            d.Tap("Language Row");
            Look("gate");
            ParentGates.Pass(d);
            Look("languages");
            cut.AddRange(OffCard(d, "Language Panel"));
            HomeManager.Instance!.ShowLanguagePanel(false);
            HomeManager.Instance!.ShowSettingsPanel(false);
            WorkSaves.Failed(Crayonbox.Finishing.FinalStepManager.FinalWorkWhat, Path.Combine(app.Root, "x.png"), "disk full");
            Look("save-failed");
            d.FindComponent<SaveFailedSign>()!.Close();
            // These two come up only when the folders or the settings file are broken; their words are laid out the same.
            foreach (var card in new[] { "Storage Notice", "Settings Reset Sign" })
            {
                d.Require(card).SetActive(true);
                Look(card.Replace(' ', '-').ToLowerInvariant());
                d.Require(card).SetActive(false);
            }
            Assert.True(cut.Count == 0, string.Join("\n", cut));
        });
    }
}
