using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

/// <summary>
/// Builds the finishing half of "Game Play" over the coloring canvas: the decoration page (the
/// picture with its stickers and frame, the step buttons, the sticker picker with its three tabs and
/// the frame picker), the final page with save and share, and the share panel. The page's manager
/// lives on an object of its own that is always active, so it is there before the page first opens.
/// </summary>
public static partial class FinishingScene
{
    public const float StickerPanelHeight = 220;
    public const float FramePanelHeight = 190;
    public const float TopBar = 130;

    public static FinalStepManager Build(Game game, UiKit kit)
    {
        var canvas = kit.Canvas("Final Steps Canvas", sortOrder: 5);
        var page = kit.Group(canvas, "Decoration Page");
        var bg = kit.Box(page, "Background", Theme.CreamDeep);
        bg.RectTransform.Fill(-4, -4, -4, -4);

        var center = page.CreateChild("Center Area");
        // Stickers may hang over the picture's edge (their centre stays on it) and their handles with
        // them: the clip is the room around the picture, up to the top of the window, so a handle near
        // the edge can still be reached; what hangs over is left out of the capture, which takes the
        // frame's rectangle.
        var centerRect = UiKit.Rect(center).Fill(24, StickerPanelHeight, 24, 12);
        center.AddComponent<RectMask>();
        var room = center.CreateChild("Picture Room");
        UiKit.Rect(room).Fill(0, 0, 0, TopBar - 12);
        var box = room.CreateChild("Picture Box");
        UiKit.Rect(box);
        box.AddComponent<SquareFit>();
        kit.Shadow(box, 14, 20, 8, 0.22f);
        var paper = box.AddComponent<Image>();
        paper.Color = Theme.White;
        paper.RaycastTarget = false;
        var area = box.CreateChild("Decoration Area");
        UiKit.Rect(area).Fill();
        var areaImage = area.AddComponent<RawImage>();
        var select = area.AddComponent<StickerSelect>();
        var stickers = area.CreateChild("Stickers");
        UiKit.Rect(stickers).Fill();
        var frameObject = box.CreateChild("Frame");
        UiKit.Rect(frameObject).Fill();
        var frame = frameObject.AddComponent<RawImage>();
        frame.RaycastTarget = false;

        var title = kit.Text(page, "Step Title", () => FinalStepManager.StickersTitle, Theme.TextHero, Theme.Slate, bold: true);
        title.ShrinksTo(Theme.TextTitle - 8);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -34), new Vector2(0.5f, 1));
        title.RaycastTarget = false;

        var manager = SceneObject.Create(game, "Final Step Manager").AddComponent<FinalStepManager>();
        var back = kit.RoundButton(page, "Back To Coloring Button", "brush", "<", Theme.Coral, 88, manager.ReturnToDrawScene);
        UiKit.Rect(back.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(30, -24), new Vector2(0, 1));
        var prev = kit.RoundButton(page, "Previous Step Button", "back", "<", Theme.Sky, 88, () => { });
        UiKit.Rect(prev.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(140, -24), new Vector2(0, 1));
        var next = kit.RoundButton(page, "Next Step Button", "next", ">", Theme.Leaf, 96, () => { });
        UiKit.Rect(next.SceneObject).Place(new Vector2(1, 1), new Vector2(96), new Vector2(-30, -20), new Vector2(1, 1));

        var pickers = BuildPickers(game, kit, page);
        var final = BuildFinalPage(kit, canvas, manager);
        var share = SharePanelView.Build(kit, canvas);

        manager.FinalStepCanvas = canvas;
        manager.centerArea = centerRect;
        manager.StickerPanel = pickers.StickerPanel;
        manager.stickerRow = pickers.StickerRow;
        manager.stickersFullSign = pickers.FullSign;
        manager.FramePanel = pickers.FramePanel;
        manager.ValidateStepsPage = page;
        manager.displayValidateStepsPage = areaImage;
        manager.FinalStepPage = final.Page;
        manager.displayFinalWork = final.Work;
        manager.saveStatus = final.Status;
        manager.workReplay = final.Replay;
        manager.replaySource = new ColoringReplaySource(() => AdvancedColoringSystem.Instance);
        manager.sharePanel = share;
        manager.stickersParent = stickers;
        manager.stickerSelect = select;
        manager.stickerControllerTemplate = parent => StickerTemplate(kit, parent);
        manager.frameUiImage = frame;
        manager.nextButton = next;
        manager.prevButton = prev;
        manager.stepTitle = title;
        manager.decorationRows = pickers.Rows;

        // The coloring canvas switches the page on when the child is done coloring.
        var system = canvas.Game.Scenes.FindFirst<AdvancedColoringSystem>(includeInactive: true);
        if (system != null) system.FinalStepsCanvas = canvas;
        canvas.SetActive(false);
        return manager;
    }

    /// <summary>One placed sticker: the picture, an outline and the turn-and-scale and delete handles while selected.</summary>
    public static SceneObject StickerTemplate(UiKit kit, SceneObject parent)
    {
        var o = parent.CreateChild("Sticker");
        var rect = UiKit.Rect(o).Place(new Vector2(0.5f), new Vector2(StickerSize));
        var image = o.AddComponent<RawImage>();
        image.PreserveAspect = true;

        var outline = kit.Box(o, "Outline", Theme.White.WithAlpha(0.55f), kit.Sprites.RoundedRect, sliced: true);
        outline.RectTransform.Fill(-8, -8, -8, -8);
        outline.RaycastTarget = false;
        outline.DrawBehindParent = true;

        // The turn-and-scale handle lies on top where the two meet on a small sticker.
        var delete = kit.RoundButton(o, "Delete Sticker Button", "close", "X", Theme.Coral, HandleSize, () => { });
        var deleteRect = UiKit.Rect(delete.SceneObject).Place(new Vector2(0, 1), new Vector2(HandleSize), Vector2.Zero, new Vector2(0.5f));
        var handle = kit.RoundButton(o, "Turn And Scale Handle", "restart", "R", Theme.Violet, HandleSize, () => { });
        handle.Squish = false;
        var handleRect = UiKit.Rect(handle.SceneObject).Place(new Vector2(1, 1), new Vector2(HandleSize), Vector2.Zero, new Vector2(0.5f));

        handle.SceneObject.AddComponent<StickerRotateScale>(r =>
        {
            r.parentRect = rect;
            r.childToIgnoreScale = new List<RectTransform> { handleRect, deleteRect };
        });
        var drag = o.AddComponent<StickerDragTranslate>(d => d.clampInside = true);
        delete.OnClick.AddListener(drag.Destroy);

        void Show(bool on)
        {
            outline.SceneObject.SetActive(on);
            handle.SceneObject.SetActive(on);
            delete.SceneObject.SetActive(on);
        }
        drag.OnSelected.AddListener(() => Show(true));
        drag.OnDeselected.AddListener(() => Show(false));
        Show(false);
        return o;
    }

    public const float StickerSize = 160;
    public const float HandleSize = 56;
}
