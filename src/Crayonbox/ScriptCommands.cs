using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Core;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox;

/// <summary>Script commands that know the app, added to the engine's script runner.</summary>
public static class ScriptCommands
{
    public static void AddTo(ScriptRunner runner)
    {
        runner.AddCommand("dismiss-notice", DismissNotice);
        runner.AddCommand("open-gate", OpenGate);
        runner.AddCommand("expect-text", ExpectText);
        new ScriptStats().AddTo(runner);
    }

    /// <summary>
    /// dismiss-notice: on Home, closes the grown-ups' notices, by tapping their OK buttons as a parent
    /// would: the one that says the app cannot save (on top), the one that says the settings were reset,
    /// then the one a fresh profile shows, then the request for a rating (answered later). Does nothing for a notice that is not up.
    /// </summary>
    private static void DismissNotice(GameDriver d, string rest)
    {
        if (rest.Length > 0) throw new ArgumentException("dismiss-notice takes no values");
        if (d.Game.Scenes.CurrentScene.Name != SceneNames.Home || HomeManager.Instance is not { } home)
            throw new InvalidOperationException($"dismiss-notice needs Home (current: '{d.Game.Scenes.CurrentScene.Name}')");
        if (StartupFolders.Problems.Count > 0 && d.FindComponent<StorageNotice>() is { panel: { } storage })
        {
            // It comes up in the frame after the loading panel goes down.
            d.StepUntil(() => storage.ActiveInHierarchy, 10);
            Confirm(d, storage, "Storage OK Button");
        }
        if (d.Game.Prefs.WasReset && d.FindComponent<SettingsResetSign>() is { panel: { } reset })
        {
            d.StepUntil(() => reset.ActiveInHierarchy, 10);
            Confirm(d, reset, "Settings Reset OK Button");
        }
        Confirm(d, home.forParentsPanel, "OK Button");
        // The request for a rating comes up now and then on the way back to Home.
        Confirm(d, home.rateUsPanel, "Later Button");
    }

    /// <summary>
    /// open-gate: shows the grown-ups' gate, as a parents-only button does, and prints the words it
    /// asks for; a right entry logs "The gate let a grown-up through".
    /// </summary>
    private static void OpenGate(GameDriver d, string rest)
    {
        var gate = SceneLoaderManager.instance?.parentGate ?? throw new InvalidOperationException("there is no parent gate");
        gate.Show(() => Engine.Basics.Log.Info("The gate let a grown-up through"), null);
        d.Step(30);
        Console.WriteLine("[script] the gate asks for: " + gate.sequenceText?.Text);
    }

    /// <summary>
    /// expect-text PATH|TEXT: fails unless the label at PATH (an object path, as in tap) reads TEXT, so a
    /// run can tell which language the app speaks.
    /// </summary>
    private static void ExpectText(GameDriver d, string rest)
    {
        var bar = rest.IndexOf('|');
        if (bar <= 0) throw new ArgumentException("expect-text needs PATH|TEXT");
        var path = rest[..bar].Trim();
        var want = rest[(bar + 1)..].Replace("\\n", "\n");
        var label = d.Require(path).GetComponent<Label>() ?? throw new InvalidOperationException($"{path} has no label");
        if (label.Text != want) throw new InvalidOperationException($"{path} reads \"{label.Text}\", not \"{want}\"");
        Log.Info($"{path} reads \"{want}\"");
    }

    private static void Confirm(GameDriver d, SceneObject? panel, string button)
    {
        if (panel is not { ActiveInHierarchy: true }) return;
        var ok = panel.Find(button) ?? throw new InvalidOperationException($"the notice has no {button}");
        // The card pops in: tap once it has settled, or the button would move under the finger.
        var rt = ok.GetComponent<RectTransform>()!;
        Rect? last = null;
        d.StepUntil(() =>
        {
            var now = rt.ScreenBounds;
            var settled = now == last;
            last = now;
            return settled;
        }, 120);
        d.Tap(ok);
        if (!d.StepUntil(() => !panel.ActiveInHierarchy, 60)) throw new InvalidOperationException($"the notice stayed up after its {button} was tapped");
    }
}
