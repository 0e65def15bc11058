using Crayonbox.Engine.Core;

namespace Crayonbox.Home;

/// <summary>
/// Fills the more-games panel, once per visit of the home scene. The panel's game tiles come with
/// the games catalogue client; until it exists the list is empty and the panel stays closed.
/// </summary>
public sealed class MoreGames : Component
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info("[MoreGames] Initialized");
    }
}
