using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>The app booted in a hidden window on the manual clock, driven by a scripted pointer, as the frame benchmarks use it.</summary>
public static class BenchApp
{
    /// <summary>Boots to Home with the parents' notice already seen; null (and a line on stderr) when Home does not come up.</summary>
    public static GameDriver? StartAtHome(out Game game, int width = 1280, int height = 800)
    {
        var input = new ScriptedInput();
        game = new Game(new GameOptions { HiddenWindow = true, ManualStep = 1f / 60f, Input = input, Audio = false, Width = width, Height = height });
        game.Prefs = new Preferences(Path.Combine(FileIo.EnsureFolder(AppPaths.ConfigFolder), Preferences.DefaultFileName));
        game.Prefs.SetInt("ForParent", 1);
        CrayonboxApp.Boot(game);
        var d = new GameDriver(game, input);
        var g = game;
        if (d.WaitUntil(() => g.Scenes.CurrentScene.Name == "Home" && SceneLoaderManager.instance is { IsLoadingShown: false }, 60)) return d;
        Console.Error.WriteLine("Home did not come up");
        return null;
    }

    /// <summary>Opens a shipped picture on the coloring canvas; false (and a line on stderr) when it does not get ready.</summary>
    public static bool OpenPicture(GameDriver d, string category, string picture)
    {
        StaticInfo.CategoryName = category;
        StaticInfo.FileName = picture;
        SceneLoaderManager.instance!.LoadScene("Game Play", false, SceneLoaderManager.PopUpType.None);
        if (d.WaitUntil(() => Crayonbox.Coloring.AdvancedColoringSystem.Instance is { IsReady: true } && SceneLoaderManager.instance is { IsLoadingShown: false }, 60)) return true;
        Console.Error.WriteLine("Game Play did not get ready");
        return false;
    }

    /// <summary>Runs a measurement with cache, data and config folders of its own, deleted afterwards.</summary>
    public static int InTempFolders(string name, Func<int> measure)
    {
        var temp = Path.Combine(Path.GetTempPath(), "crayonbox-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        AppPaths.Override(Path.Combine(temp, "cache"), Path.Combine(temp, "data"), Path.Combine(temp, "config"));
        try { return measure(); }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}
