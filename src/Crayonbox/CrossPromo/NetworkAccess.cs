using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.CrossPromo;

/// <summary>
/// The parent's switch for everything that talks to the network (on unless a parent turned it off in
/// Settings). Off means no request at all; what is already cached may still show. A switch a grown-up
/// may have set fails closed: when the settings could not be read, or hold it as something other than
/// a number, it is off until a grown-up turns it on again.
/// </summary>
public static class NetworkAccess
{
    public const string PrefsKey = "NetworkEnabled";

    public static bool IsAllowed(Preferences? prefs) =>
        !CrossPromoSettings.Offline && (prefs == null || Stored(prefs));

    // A first start (no settings yet) keeps the network on; settings that were lost may have had it off.
    private static bool Stored(Preferences prefs) =>
        prefs.HasKey(PrefsKey) ? prefs.GetInt(PrefsKey, 0) != 0 : !prefs.WasReset;

    public static void Set(Preferences prefs, bool allowed)
    {
        prefs.SetInt(PrefsKey, allowed ? 1 : 0);
        prefs.Save();
    }

    /// <summary>
    /// After settings that had to start over: writes the switch as off, so it stays off on the next
    /// start too, when the fresh settings file no longer looks reset.
    /// </summary>
    public static void KeepOffAfterReset(Preferences prefs)
    {
        if (!prefs.WasReset || prefs.HasKey(PrefsKey)) return;
        Log.Warning("The network switch is off: the settings that held it could not be read");
        Set(prefs, false);
    }
}
