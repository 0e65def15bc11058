namespace Crayonbox.Engine.Os;

/// <summary>Hands a URL (a web page, a mail link, a store link) to whatever the system opens it with.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>. Throws when the system has nothing that opens it (for example a
    /// store link on a desktop), so the caller can fall back to a web page.
    /// </summary>
    void Open(string url);
}
