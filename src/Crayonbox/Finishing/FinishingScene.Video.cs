using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

public static partial class FinishingScene
{
    public const float VideoButtonSize = 80;
    public static string VideoPanelTitle => _("Making your video...");

    /// <summary>
    /// The film button on the work picture's lower edge beside the replay's button, and the card shown while the film
    /// is made: a title, a progress bar and a stop button, over a dimmer that keeps the page's buttons
    /// out of reach meanwhile.
    /// </summary>
    private static void BuildVideoControls(UiKit kit, SceneObject page, SceneObject work, FinalStepManager manager)
    {
        // Left of the replay's play button in the work's corner, on the same line.
        var button = kit.RoundButton(work, "Save Video Button", "video", "V", Theme.Violet, VideoButtonSize, manager.SaveVideo);
        UiKit.Rect(button.SceneObject).Place(new Vector2(1, 0), new Vector2(VideoButtonSize),
            new Vector2(-ReplayButtonMargin - ReplayButtonSize - 18, ReplayButtonMargin), new Vector2(1, 0));
        button.SceneObject.SetActive(false);

        var overlay = kit.Group(page, "Video Progress");
        kit.Dimmer(overlay);
        var card = kit.Panel(overlay, "Video Card", new Vector2(600, 300));
        var title = kit.Text(card.SceneObject, "Video Title", () => VideoPanelTitle, Theme.TextTitle, Theme.Slate, bold: true);
        title.ShrinksTo(Theme.TextBody);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(540, 60), new Vector2(0, -28), new Vector2(0.5f, 1));
        title.RaycastTarget = false;

        var track = kit.Box(card.SceneObject, "Video Progress Track", Theme.CreamDeep, kit.Sprites.RoundedRect, sliced: true);
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 44), new Vector2(0, 8));
        track.RaycastTarget = false;
        var fill = kit.Box(track.SceneObject, "Video Progress Fill", Theme.Coral, kit.Sprites.RoundedRect, sliced: true);
        fill.RectTransform.Fill();
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RaycastTarget = false;

        var stop = kit.RoundButton(card.SceneObject, "Stop Video Button", "close", "X", Theme.Coral, 80, manager.CancelVideo);
        UiKit.Rect(stop.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(80), new Vector2(0, 24), new Vector2(0.5f, 0));
        overlay.SetActive(false);

        manager.videoButton = button;
        manager.videoPanel = overlay;
        manager.videoProgressFill = fill.RectTransform;
    }
}
