using Crayonbox.Engine.Core;

namespace Crayonbox.Shell;

/// <summary>
/// Controller of an activity scene whose content is not built yet: it takes the loading panel down
/// when it starts and offers the way back.
/// </summary>
public sealed class PlaceholderSceneController : Component
{
    public string backScene = "Home";
    public SceneLoaderManager.PopUpType backPopUp = SceneLoaderManager.PopUpType.None;
    public bool backPlaysSound = true;

    protected override void Start() => SceneLoaderManager.instance?.StopLoading();

    protected override void Update()
    {
        // While the parent gate is up, Escape is the gate's.
        if (Game.Input.GetKeyDown(Engine.Input.Key.Escape) && SceneLoaderManager.instance is { IsLoadingShown: false } loader
            && !loader.HoldsEscape) Back();
    }

    public void Back() => SceneLoaderManager.instance?.LoadScene(backScene, backPlaysSound, backPopUp);
}
