using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Testing;

/// <summary>
/// Drives a game on the manual clock with a scripted pointer: step frames, find objects, tap and drag,
/// read pixels back, save screenshots. Call it on the game's own thread.
/// </summary>
public sealed class GameDriver
{
    public GameDriver(Game game, ScriptedInput input)
    {
        Game = game;
        Input = input;
    }

    public Game Game { get; }
    public ScriptedInput Input { get; }

    // A stop asked for from outside (a signal) ends every loop here at once, so the script's own end,
    // and the saves of the way out, come next.
    private bool Stopped => Game.Stop != null;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Stopped; i++) Game.Frame();
    }

    /// <summary>
    /// Runs frames at the wall clock's pace (about 60 a second) for that long, the manual clock going
    /// with it: the app stays live, its window read, while something outside happens to it.
    /// </summary>
    public void StepRealTime(double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var step = TimeSpan.FromSeconds(Math.Max(1e-3f, Game.Clock.ManualStep));
        for (var frames = 1; watch.Elapsed.TotalSeconds < seconds && !Stopped; frames++)
        {
            Game.Frame();
            var next = step * frames - watch.Elapsed;
            if (next > TimeSpan.Zero) Thread.Sleep(next);
        }
    }

    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Math.Max(1e-4f, Game.Clock.ManualStep));
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !Stopped; i++)
        {
            if (condition()) return true;
            Game.Frame();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds, for work that takes real time (files, decoding on
    /// worker threads): frames keep coming, a millisecond apart, until the wall-clock time-out.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !Stopped)
        {
            if (condition()) return true;
            Game.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public bool WaitForScene(string name, int maxFrames = 900) =>
        StepUntil(() => Game.Scenes.CurrentScene.Name == name && !Game.Scenes.IsLoading, maxFrames);

    /// <summary>
    /// Steps until <paramref name="name"/> is the current scene, no load is pending and nothing covers
    /// it (<see cref="Game.IsScreenCovered"/>). Gives up once both the frame budget and as many seconds
    /// of real time are spent, so a slow machine still gets the time its file loads need.
    /// </summary>
    public bool WaitForSceneReady(string name, int maxFrames, double minSeconds)
    {
        bool Ready() => Game.Scenes.CurrentScene.Name == name && !Game.Scenes.IsLoading && Game.IsScreenCovered?.Invoke() != true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; !Ready(); frames++)
        {
            var overBudget = frames >= maxFrames;
            if (Stopped || (overBudget && watch.Elapsed.TotalSeconds >= minSeconds)) return false;
            Game.Frame();
            if (overBudget) Thread.Sleep(1);
        }
        return true;
    }

    public SceneObject? Find(string nameOrPath) => Game.Scenes.Find(nameOrPath);

    public SceneObject Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"no object named '{nameOrPath}' in {Game.Scenes.CurrentScene}");

    public T? FindComponent<T>(bool includeInactive = false) where T : class => Game.Scenes.FindFirst<T>(includeInactive);

    /// <summary>The centre of an object's rectangle on screen.</summary>
    public Vector2 CenterOf(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle");
        return rt.ScreenBounds.Center;
    }

    /// <summary>Presses and releases the pointer at a screen point (y up), a frame each.</summary>
    public void TapAt(Vector2 screen, int holdFrames = 1)
    {
        Input.Press(screen);
        Step(Math.Max(1, holdFrames));
        Input.Release();
        Step();
    }

    /// <summary>Taps an object in the middle of its rectangle; fails when something else is on top there.</summary>
    public void Tap(SceneObject o)
    {
        var p = CenterOf(o);
        var hit = Game.Ui.Raycast(p);
        if (hit != null && !IsInside(hit.SceneObject, o) && !IsInside(o, hit.SceneObject))
            throw new InvalidOperationException($"'{o.Path}' is covered by '{hit.SceneObject.Path}' at {p}");
        TapAt(p);
    }

    public void Tap(string nameOrPath) => Tap(Require(nameOrPath));

    private static bool IsInside(SceneObject child, SceneObject ancestor)
    {
        for (var o = child; o != null; o = o.Parent) if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    /// <summary>Drags the pointer from one screen point to another over some frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Press(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Input.Release();
        Step();
    }

    public void Wheel(float notches, Vector2 at)
    {
        Input.MoveTo(at);
        Input.Wheel(notches);
        Step();
    }

    /// <summary>Holds a key for one frame, then lets one frame pass with it up, so the next press is a new one.</summary>
    public void PressKey(Key key)
    {
        Input.TapKey(key);
        Step();
        Step();
    }

    /// <summary>Draws one more frame and reads a rectangle of it (screen pixels, y up) before it is shown.</summary>
    public Color32[] CaptureScreen(RectInt rect)
    {
        Color32[]? pixels = null;
        // When frames have been skipped, draw one first: the first frame after a run of undrawn ones
        // can come out of a stale buffer on the software driver.
        if (!Game.DrawFrames)
        {
            Game.DrawNextFrame = true;
            Step();
        }
        Game.Tasks.Start(Capture(), null, "capture");
        Game.DrawNextFrame = true;
        Step();
        return pixels ?? throw new InvalidOperationException("the frame was not captured");

        System.Collections.IEnumerator Capture()
        {
            yield return WaitEndOfFrame.Instance;
            pixels = Gfx.ReadScreenPixels(rect);
        }
    }

    public RectInt ScreenRect => new(0, 0, Game.Screen.Width, Game.Screen.Height);

    public Color32[] CaptureScreen() => CaptureScreen(ScreenRect);

    /// <summary>The color of one screen pixel (y up) in a freshly drawn frame.</summary>
    public Color32 ScreenPixel(int x, int y) => CaptureScreen(new RectInt(x, y, 1, 1))[0];

    /// <summary>Saves the next frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var r = ScreenRect;
        var px = CaptureScreen(r);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ImageCodec.EncodePng(r.Width, r.Height, px));
    }
}
