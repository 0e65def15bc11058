/*
 * Builds the two layers that cover the wall: the full-screen view of one work, with its question
 * before removing, and the slideshow. Each method runs once from Build, while the canvas is still
 * inactive, and wires its buttons straight to the manager's methods. It then stores the parts in
 * the manager's fields, since the manager does the showing and hiding from there on. Both layers
 * end inactive, so the wall is what shows first.
 */
using System.Numerics;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Gallery;

public static partial class GalleryScene
{
    private static readonly Color Night = Color.FromHex("#1E293B");

    /// <summary>One work over the window: the picture, the arrows, "watch again", the grown-ups' buttons and the question before removing.</summary>
    private static void BuildViewer(UiKit kit, SceneObject safe, GalleryManager manager)
    {
        var root = safe.CreateChild("Work Viewer");
        UiKit.Rect(root).Fill();
        var back = kit.Box(root, "Viewer Background", Night);
        // The root only fills the safe area, so the negative insets carry the dark background 400
        // units past it on each side and the wall does not show in the margins.
        back.RectTransform.Fill(-400, -400, -400, -400);
        var picture = root.CreateChild("Work Picture");
        // The insets run left, bottom, right, top, and each clears a control: the arrows end at 28
        // + 112 = 140 of 160, "watch again" at 24 + 88 = 112 of 130, the close button at 30 + 88 =
        // 118 of 140.
        UiKit.Rect(picture).Fill(160, 130, 160, 140);
        var raw = picture.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        raw.RaycastTarget = false;
        var loading = PictureTile.Spinning(kit, root, 96);

        var close = kit.RoundButton(root, "Close Viewer Button", "close", "x", Theme.Coral, 88, manager.CloseViewer);
        UiKit.Rect(close.SceneObject).Place(new Vector2(0, 1), new Vector2(88), new Vector2(36, -30), new Vector2(0, 1));
        var previous = kit.RoundButton(root, "Previous Work Button", "back", "<", Theme.Sky, 112, manager.ShowPrevious);
        UiKit.Rect(previous.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(112), new Vector2(28, -5), new Vector2(0, 0.5f));
        var next = kit.RoundButton(root, "Next Work Button", "next", ">", Theme.Sky, 112, manager.ShowNext);
        UiKit.Rect(next.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(112), new Vector2(-28, -5), new Vector2(1, 0.5f));
        var again = kit.PillButton(root, "Watch Again Button", () => _("Watch again"), Theme.Sunny, new Vector2(300, 88), manager.WatchAgain);
        UiKit.Rect(again.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(300, 88), new Vector2(0, 24), new Vector2(0.5f, 0));
        again.SceneObject.SetActive(false);

        // The grown-ups' corner: each asks for the gate first.
        var actions = new (string Name, string Icon, string Glyph, Color Color, Action Go)[]
        {
            ("Delete Work Button", "trash", "X", Theme.Coral, manager.AskDelete),
            ("Show In Folder Button", "image", "F", Theme.Teal, manager.ShowInFolder),
            ("Share Work Button", "share", "S", Theme.Sky, manager.ShareWork),
            ("Print Work Button", "print", "P", Theme.Violet, manager.PrintWork),
        };
        // Delete is picked out by its place in the array, so it has to stay the first entry;
        // another order would hand the manager the wrong button.
        Button? delete = null;
        for (var i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            var b = kit.RoundButton(root, a.Name, a.Icon, a.Glyph, a.Color, 80, a.Go);
            // The row grows leftward from the right edge, 80 wide with a gap of 16: the offsets
            // are -36, -132, -228 and -324.
            UiKit.Rect(b.SceneObject).Place(new Vector2(1, 1), new Vector2(80), new Vector2(-36 - i * 96, -34), new Vector2(1, 1));
            if (i == 0) delete = b;
        }

        var note = kit.Text(root, "Viewer Note", "", Theme.TextBody, Theme.White, bold: true);
        note.RaycastTarget = false;
        // At 118 the note sits 6 units above the top of "watch again" (112) and overlaps the
        // lowest 28 units of the picture's area, which begins at 130.
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 40), new Vector2(0, 118), new Vector2(0.5f, 0));
        note.SceneObject.SetActive(false);

        // Made after the picture and the buttons so that its dimmer and card lie over them.
        var confirm = root.CreateChild("Delete Confirm");
        UiKit.Rect(confirm).Fill();
        kit.Dimmer(confirm);
        var card = kit.Panel(confirm, "Delete Card", new Vector2(680, 360));
        card.SceneObject.AddComponent<FitToParent>();
        var question = kit.Text(card.SceneObject, "Question", () => _("Put this picture in the wastebasket?"), Theme.TextTitle, Theme.Slate, bold: true);
        question.BestFit = true;
        question.MinFontSize = Theme.TextBody;
        question.MaxFontSize = Theme.TextTitle;
        // The bottom inset of 150 keeps the question above the two buttons, whose tops are at 40 +
        // 88 = 128.
        question.RectTransform.Fill(40, 150, 40, 40);
        var yes = kit.PillButton(card.SceneObject, "Delete Yes Button", () => _("Yes, remove it"), Theme.Coral, new Vector2(280, 88), manager.ConfirmDelete);
        // With centres 155 either side of the middle and a width of 280, the two buttons leave 30
        // between them and 45 to each side of the card.
        UiKit.Rect(yes.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(280, 88), new Vector2(-155, 40), new Vector2(0.5f, 0));
        // Closes the question by the same call that Escape makes in the manager's HandleKeys.
        var no = kit.PillButton(card.SceneObject, "Delete No Button", () => _("No, keep it"), Theme.Teal, new Vector2(280, 88), () => manager.ShowConfirm(false));
        UiKit.Rect(no.SceneObject).Place(new Vector2(0.5f, 0), new Vector2(280, 88), new Vector2(155, 40), new Vector2(0.5f, 0));
        confirm.SetActive(false);

        manager.viewerRoot = root;
        manager.viewerPicture = raw;
        manager.viewerLoading = loading;
        manager.previousButton = previous;
        manager.nextButton = next;
        manager.watchAgainButton = again;
        manager.deleteButton = delete;
        manager.viewerNote = note;
        manager.confirmPanel = confirm;
        root.SetActive(false);
    }

    /// <summary>The slideshow over everything: two pictures that fade over each other, and the whole of it one button that ends the show.</summary>
    private static void BuildSlideshow(UiKit kit, SceneObject canvas, GalleryManager manager)
    {
        // A child of the canvas, not of the safe area, so the show also covers the margins.
        var root = canvas.CreateChild("Slideshow");
        UiKit.Rect(root).Fill(-4, -4, -4, -4);
        // This image fills the root and the slides do not take clicks, so a tap anywhere reaches
        // the root's button.
        var bg = root.AddComponent<Image>();
        bg.Color = Night;
        var stage = root.CreateChild("Slides");
        UiKit.Rect(stage).Fill(40, 40, 40, 40);
        // Makes "Slide A" and "Slide B" and stores them at 0 and 1 of the manager's slides, which
        // must have room for both.
        for (var i = 0; i < 2; i++)
        {
            var o = stage.CreateChild("Slide " + (char)('A' + i));
            UiKit.Rect(o).Fill();
            var raw = o.AddComponent<RawImage>();
            raw.PreserveAspect = true;
            raw.RaycastTarget = false;
            // Clear while there is no texture, as Bind does for an empty tile.
            raw.Color = Color.Clear;
            manager.slides[i] = raw;
        }
        root.AddComponent<Button>().OnClick.AddListener(manager.StopSlideshow);
        manager.slideshowRoot = root;
        root.SetActive(false);
    }
}
