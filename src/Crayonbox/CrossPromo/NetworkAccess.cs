using Crayonbox.Engine.Storage;

namespace Crayonbox.CrossPromo;

/// <summary>
/// The parent's switch for everything that talks to the network (on unless a parent turned it off in
/// Settings). Off means no request at all; what is already cached may still show.
/// </summary>
public static class NetworkAccess
{
    public const string PrefsKey = "NetworkEnabled";

    public static bool IsAllowed(Preferences? prefs) =>
        !CrossPromoSettings.Offline && (prefs == null || prefs.GetInt(PrefsKey, 1) != 0);

    public static void Set(Preferences prefs, bool allowed)
    {
        prefs.SetInt(PrefsKey, allowed ? 1 : 0);
        prefs.Save();
    }
}
