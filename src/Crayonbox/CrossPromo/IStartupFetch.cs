namespace Crayonbox.CrossPromo;

/// <summary>A client that fetches at start-up; the splash waits until its flag drops.</summary>
public interface IStartupFetch
{
    /// <summary>True while the start-up fetch is running.</summary>
    bool isfetchNewData { get; }
}
