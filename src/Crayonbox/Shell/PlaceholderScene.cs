/*
 * Lays out a "Coming soon!" screen on its own canvas and attaches the controller that takes the
 * loading panel down and handles leaving. The three back settings go unchanged into that
 * controller, which passes them to the scene loader when the button or Escape is used.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Ui;

namespace Crayonbox.Shell;

/// <summary>Builds a simple activity screen: a colored backdrop, a title and the back button.</summary>
public static class PlaceholderScene
{
    public static void Build(Game game, UiKit kit, string title, Color accent, string backScene, SceneLoaderManager.PopUpType backPopUp, bool backPlaysSound = true)
    {
        var canvas = kit.Canvas(title + " Canvas");
        var bg = kit.Box(canvas, "Background", Theme.Cream);
        bg.RectTransform.Fill();
        var band = kit.Box(canvas, "Band", accent, kit.Sprites.RoundedRect, sliced: true);
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 260));
        band.RaycastTarget = false;
        var label = kit.Text(band.SceneObject, "Title", title, Theme.TextHero, Theme.White, bold: true);
        label.ShadowOffset = new Vector2(0, -3);
        var hint = kit.Text(canvas, "Hint", "Coming soon!", Theme.TextBody, Theme.SlateSoft);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, -190));

        // Made before the round button because the button's click handler is this component's Back
        // method.
        var controller = canvas.AddComponent<PlaceholderSceneController>(c =>
        {
            c.backScene = backScene;
            c.backPopUp = backPopUp;
            c.backPlaysSound = backPlaysSound;
        });
        var back = kit.RoundButton(canvas, "Back Button", "home", "<", Theme.Coral, 88, controller.Back);
        // Anchored to the top-left corner, 40 units in and 40 down.
        UiKit.Rect(back.SceneObject).Place(new Vector2(0f, 1f), new Vector2(88), new Vector2(40, -40), new Vector2(0f, 1f));
    }
}
