namespace Crayonbox.Engine.Os;

/// <summary>
/// Tells the desktop which app this process is, so its taskbar or dock shows and groups the window
/// under the app's own name and icon rather than the window library's.
/// </summary>
public interface IAppIdentity
{
    /// <summary>Claims <paramref name="appId"/> for this process; called once, before the first window opens.</summary>
    void Claim(string appId);
}
