using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

public static partial class FinishingScene
{
    public static string FinalTitle => _("Well done!");
    public const float FinalButtonSize = 104;

    public const float ReplayButtonSize = 80;

    /// <summary>How far the buttons on the work picture keep from its edges.</summary>
    public const float ReplayButtonMargin = 14;

    private sealed record FinalPage(SceneObject Page, RawImage Work, Label Status, WorkReplay Replay);

    /// <summary>The final page: a title, the captured work, and the buttons to go on with it.</summary>
    private static FinalPage BuildFinalPage(UiKit kit, SceneObject canvas, FinalStepManager manager)
    {
        var page = kit.Group(canvas, "Final Page");
        var bg = kit.Box(page, "Background", Theme.Cream);
        bg.RectTransform.Fill(-4, -4, -4, -4);

        var title = kit.Text(page, "Final Title", () => FinalTitle, Theme.TextHero, Theme.Coral, bold: true);
        title.ShrinksTo(Theme.TextTitle - 8);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -26), new Vector2(0.5f, 1));
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<CanvasGroup>();

        // The work sits between the title and the buttons, as large as that room allows.
        var room = page.CreateChild("Work Room");
        UiKit.Rect(room).Fill(24, 190, 24, 118);
        var workObject = room.CreateChild("Final Work");
        UiKit.Rect(workObject);
        workObject.AddComponent<SquareFit>();
        kit.Shadow(workObject, 14, 20, 8, 0.22f);
        var work = workObject.AddComponent<RawImage>();
        work.RaycastTarget = false;
        // The entrance fades the work with its shadow and buttons as one.
        workObject.AddComponent<CanvasGroup>();
        var replay = BuildReplay(kit, workObject, work, manager);

        // A long path shrinks to one line rather than running under the buttons.
        var status = kit.Text(page, "Save Status", "", Theme.TextBody, Theme.Slate);
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1180, 40), new Vector2(0, 146), new Vector2(0.5f, 0));
        status.RaycastTarget = false;
        status.Wrap = false;
        status.BestFit = true;
        status.MinFontSize = 14;

        // Where the computer cannot print at all, the print button is left out and the line says why.
        var cannotPrint = kit.Game.Printing.UnavailableReason;
        var entries = new (string Name, string Icon, string Glyph, Color Color, Action Click)[]
        {
            ("Back To Drawing Button", "brush", "<", Theme.Sky, manager.ReturnToDrawScene),
            ("Save Button", "save", "S", Theme.Leaf, manager.SaveFinalImage),
            ("Print Button", "print", "P", Theme.Teal, manager.PrintFinalWork),
            ("Share Button", "share", "^", Theme.Violet, manager.ShareFinalImage),
            ("Final Home Button", "home", "H", Theme.Coral, manager.GoHome),
        }.Where(e => cannotPrint == null || e.Name != "Print Button").ToArray();
        var row = page.CreateChild("Final Buttons");
        UiKit.Rect(row).Place(new Vector2(0.5f, 0), new Vector2(entries.Length * FinalButtonSize + (entries.Length - 1) * 56, FinalButtonSize), new Vector2(0, 30), new Vector2(0.5f, 0));
        var buttons = new List<Button>();
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, icon, glyph, color, click) = entries[i];
            var b = kit.RoundButton(row, name, icon, glyph, color, FinalButtonSize, click);
            UiKit.Rect(b.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(FinalButtonSize), new Vector2(i * (FinalButtonSize + 56) + FinalButtonSize / 2, 0), new Vector2(0.5f));
            b.SceneObject.AddComponent<CanvasGroup>();
            buttons.Add(b);
        }

        BuildVideoControls(kit, page, workObject, manager);

        page.AddComponent<CompleteStepPageAnimator>(a =>
        {
            a.titleTransform = title.RectTransform;
            a.displayStepWorkImage = work;
            a.buttons = buttons.ToArray();
        });
        page.SetActive(false);
        return new FinalPage(page, work, status, replay);
    }

    /// <summary>
    /// "Watch again": a play button on the work's bottom-right corner, and a clear area over the work
    /// that a tap hurries the replay with.
    /// </summary>
    private static WorkReplay BuildReplay(UiKit kit, SceneObject workObject, RawImage work, FinalStepManager manager)
    {
        var replay = workObject.AddComponent<WorkReplay>();
        var skip = kit.Box(workObject, "Replay Skip Area", new Color(0, 0, 0, 0));
        skip.RectTransform.Fill(0, 0, 0, 0);
        skip.SceneObject.AddComponent<Button>().OnClick.AddListener(replay.Skip);
        skip.SceneObject.SetActive(false);
        var play = kit.RoundButton(workObject, "Watch Again Button", "play", ">", Theme.Sunny, ReplayButtonSize, replay.Play);
        // In the picture's corner, so it reads as the picture's own button; inside it, so a long status
        // line below the picture runs clear of it.
        UiKit.Rect(play.SceneObject).Place(new Vector2(1, 0), new Vector2(ReplayButtonSize), new Vector2(-ReplayButtonMargin, ReplayButtonMargin), new Vector2(1, 0));
        play.SceneObject.SetActive(false);
        replay.work = work;
        replay.playButton = play;
        replay.skipArea = skip.SceneObject;
        replay.manager = manager;
        return replay;
    }

}
