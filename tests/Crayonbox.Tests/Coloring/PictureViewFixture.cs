/*
 * Builds a small scene for tests of the picture view's touch handling, without the full app. Tests
 * script fingers through Input, advance time with Frames, and then read Scale, Position or the
 * Events log. Dispose ends the game.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// A headless 1280 x 800 game (canvas scale 1, so UI units are screen pixels) holding a picture frame
/// of 800 x 600 centred on the screen, the picture view stretched over it with its finger events, pinch
/// and drag, and a button at the bottom-left corner of the screen.
/// </summary>
public sealed class PictureViewFixture : IDisposable
{
    public const float Step = 1f / 60f;
    public static readonly Vector2 Center = new(640, 400);
    /// <summary>
    /// The middle of the 120 x 120 button, which starts at the screen's corner.
    /// </summary>
    public static readonly Vector2 ButtonPoint = new(60, 60);

    public PictureViewFixture()
    {
        // The property initializers run before this body, so Input and Events already exist here.
        // The manual step makes each frame last 1/60 second whatever the machine's speed.
        Game = new Game(new GameOptions { Headless = true, Input = Input, ManualStep = Step, Width = 1280, Height = 800, Audio = false });
        var canvas = SceneObject.Create(Game, "canvas").AddComponent<Canvas>();
        Frame = canvas.SceneObject.CreateChild("frame").AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600));
        var viewObject = Frame.SceneObject.CreateChild("view");
        View = viewObject.AddComponent<RectTransform>().Fill();
        Image = viewObject.AddComponent<RawImage>();
        Selectable = viewObject.AddComponent<SelectableImage>();
        // Pinch and drag share the frame as their clamp rectangle, so it has to be created before
        // them.
        Pinch = viewObject.AddComponent<CustomPinchScale>(p => p.clampRect = Frame);
        Drag = viewObject.AddComponent<CustomDragTranslate>(d => d.clampRect = Frame);
        Button = canvas.SceneObject.CreateChild("button").AddComponent<RectTransform>()
            .Place(Vector2.Zero, new Vector2(120, 120), Vector2.Zero, Vector2.Zero).SceneObject;
        Button.AddComponent<Engine.Ui.Image>();
        // Entries hold the event name and the x position only, in the order the events arrive.
        Selectable.OnPointerDownEvent += f => Events.Add($"down {f.ScreenPosition.X}");
        Selectable.OnPointerUpdateEvent += f => Events.Add($"update {f.ScreenPosition.X}");
        Selectable.OnPointerUpEvent += f => Events.Add($"up {f.ScreenPosition.X}");
        // One frame runs before any test touches the scene, so nobody starts on objects that have
        // not been updated yet.
        Frames(1);
    }

    public ScriptedInput Input { get; } = new();
    public Game Game { get; }
    public RectTransform Frame { get; }
    public RectTransform View { get; }
    public RawImage Image { get; }
    public SelectableImage Selectable { get; }
    public CustomPinchScale Pinch { get; }
    public CustomDragTranslate Drag { get; }
    public SceneObject Button { get; }
    public List<string> Events { get; } = new();

    /// <summary>
    /// Reads x alone, so it stands for the whole scale only while x and y are scaled equally.
    /// </summary>
    public float Scale => View.LocalScale.X;
    public Vector2 Position => View.AnchoredPosition;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Game.Frame();
    }

    public void Dispose() => Game.Dispose();
}
