using System.Collections;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;

namespace Crayonbox.Shell;

/// <summary>The first scene's controller: once the start-up catalogue fetch is over, it asks for "Home".</summary>
public sealed class SplashScreenManager : Component
{
    protected override void Start() => StartTask(Run(), "splash");

    private IEnumerator Run()
    {
        var fetch = Game.Scenes.FindFirst<IStartupFetch>();
        if (fetch != null)
            while (fetch.isfetchNewData) yield return null;
        SceneLoaderManager.instance?.LoadScene(SceneNames.Home, false, SceneLoaderManager.PopUpType.None);
    }
}
