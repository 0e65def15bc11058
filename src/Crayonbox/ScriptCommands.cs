using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;

namespace Crayonbox;

/// <summary>Script commands that know the app, added to the engine's script runner.</summary>
public static class ScriptCommands
{
    public static void AddTo(ScriptRunner runner) => runner.AddCommand("dismiss-notice", DismissNotice);

    /// <summary>
    /// dismiss-notice: on Home, closes the grown-ups' notice a fresh profile shows, by tapping its OK
    /// button as a parent would; does nothing when it is not up (it was confirmed before).
    /// </summary>
    private static void DismissNotice(GameDriver d, string rest)
    {
        if (rest.Length > 0) throw new ArgumentException("dismiss-notice takes no values");
        if (d.Game.Scenes.CurrentScene.Name != "Home" || HomeManager.Instance is not { } home)
            throw new InvalidOperationException($"dismiss-notice needs Home (current: '{d.Game.Scenes.CurrentScene.Name}')");
        var panel = home.forParentsPanel;
        if (panel is not { ActiveInHierarchy: true }) return;
        var ok = panel.Find("OK Button") ?? throw new InvalidOperationException("the notice has no OK Button");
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
        if (!d.StepUntil(() => !panel.ActiveInHierarchy, 60)) throw new InvalidOperationException("the notice stayed up after its OK Button was tapped");
    }
}
