using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Core;
using Crayonbox.Home;
using Crayonbox.Shell;

namespace Crayonbox;

/// <summary>Script commands that know the app, added to the engine's script runner.</summary>
public static class ScriptCommands
{
    public static void AddTo(ScriptRunner runner)
    {
        runner.AddCommand("dismiss-notice", DismissNotice);
        runner.AddCommand("live", Live);
        new ScriptStats().AddTo(runner);
    }

    /// <summary>
    /// live: from here on the app runs its own loop on the wall clock, as it runs for a user (drawing
    /// only what moves, sleeping in between), until it is stopped from outside or its window closes.
    /// For measuring a scene that the script has walked to; the script's input stays the only input.
    /// </summary>
    private static void Live(GameDriver d, string rest)
    {
        if (rest.Length > 0) throw new ArgumentException("live takes no values");
        d.Game.DrawFrames = true;
        d.Game.Clock.SetReal();
        // Re-applied now that the clock is real: the loop paces itself again.
        d.Game.TargetFrameRate = d.Game.TargetFrameRate;
        d.Game.RequestFrame();
        d.Game.Run();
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
