using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// The grown-ups' accessibility choices, kept in the preferences: a big pointer, calm motion,
/// sticky clicks, scanning and its pace, patterns beside the colors. Applied at start and on
/// every change; the scenes ask for the ones they follow.
/// </summary>
public static class AccessSettings
{
    public const string BigPointerKey = "BigPointer";
    public const string CalmMotionKey = Crayonbox.Ui.Motion.CalmKey;
    public const string StickyClicksKey = "StickyClicks";
    public const string ScanningKey = "Scanning";
    public const string ScanSecondsKey = "ScanSeconds";
    public const string ColorPatternsKey = "ColorPatterns";

    public const float DefaultScanSeconds = 1.5f;

    /// <summary>The paces a grown-up steps through, in seconds between the ring's steps.</summary>
    public static readonly float[] ScanPaces = { 1f, 1.5f, 2f, 3f, 4f };

    public static readonly string[] Switches = { BigPointerKey, CalmMotionKey, StickyClicksKey, ScanningKey, ColorPatternsKey };

    public static bool ColorPatterns(Game game) => IsOn(game, ColorPatternsKey);

    public static bool IsOn(Game game, string key) => game.Prefs.GetInt(key, 0) == 1;

    public static bool CalmMotion(Game game) => IsOn(game, CalmMotionKey);

    /// <summary>Seconds between scanning steps; a stored pace out of reason falls back to the default.</summary>
    public static float ScanSeconds(Game game)
    {
        var s = game.Prefs.GetFloat(ScanSecondsKey, DefaultScanSeconds);
        return float.IsFinite(s) && s >= 0.5f && s <= 10f ? s : DefaultScanSeconds;
    }

    public static void Set(Game game, string key, bool on)
    {
        game.Prefs.SetInt(key, on ? 1 : 0);
        game.Prefs.Save();
        Log.Info($"{key} turned {(on ? "on" : "off")}");
        Apply(game);
    }

    public static void SetScanSeconds(Game game, float seconds)
    {
        game.Prefs.SetFloat(ScanSecondsKey, seconds);
        game.Prefs.Save();
        Log.Info($"{ScanSecondsKey} set to {seconds:0.0}");
        Apply(game);
    }

    /// <summary>The next pace after the one chosen, starting over after the slowest.</summary>
    public static float NextPace(float now)
    {
        for (var i = 0; i < ScanPaces.Length; i++)
            if (ScanPaces[i] > now + 0.01f) return ScanPaces[i];
        return ScanPaces[0];
    }

    /// <summary>Hands the choices to the engine's pointer, keyboard and input; called at start.</summary>
    public static void Apply(Game game)
    {
        game.Ui.BigPointer = IsOn(game, BigPointerKey);
        game.Ui.Focus.ScanEvery = IsOn(game, ScanningKey) ? ScanSeconds(game) : 0f;
        game.Input.StickyClicks = IsOn(game, StickyClicksKey);
        game.RequestFrame();
    }
}
