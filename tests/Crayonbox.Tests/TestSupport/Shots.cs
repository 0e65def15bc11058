using Crayonbox.Engine.Testing;

namespace Crayonbox.Tests.TestSupport;

/// <summary>Screenshots for a person to look at, saved only when CRAYONBOX_SHOTS names a folder.</summary>
internal static class Shots
{
    public static void Save(GameDriver d, string name)
    {
        var folder = Environment.GetEnvironmentVariable("CRAYONBOX_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        d.SaveScreenshot(Path.Combine(folder, $"{name}-{d.Game.Screen.Width}x{d.Game.Screen.Height}.png"));
    }
}
