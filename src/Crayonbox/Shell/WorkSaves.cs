using System.Collections.Concurrent;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Where every save of the child's work (the drawing, the decorated picture) says how it went. A failure
/// is logged with its reason and queued for <see cref="SaveFailedSign"/>, which tells the grown-ups;
/// the saver keeps the work and tries again on its next save. Safe to call from a writer's thread.
/// </summary>
public static class WorkSaves
{
    private static readonly ConcurrentQueue<string> Failures = new();
    private static readonly ConcurrentDictionary<string, bool> Failing = new();

    /// <summary>Logs a failed save of <paramref name="what"/> (e.g. "the drawing") and has the sign told about it.</summary>
    public static void Failed(string what, string path, string reason)
    {
        Log.Warning($"Could not keep {what} at {path}: {reason}; it stays open and the next save tries again");
        // A retry that fails again (an autosave every few seconds) tells the grown-ups only once, and
        // not at all when they were told at start that the app's folders cannot be used.
        if (Failing.TryAdd(what, true) && StartupFolders.Problems.Count == 0) Failures.Enqueue(what);
    }

    /// <summary>A save of <paramref name="what"/> went through: a later failure is worth telling again.</summary>
    public static void Kept(string what) => Failing.TryRemove(what, out _);

    /// <summary>True while the last save of <paramref name="what"/> failed.</summary>
    public static bool IsFailing(string what) => Failing.ContainsKey(what);

    /// <summary>True while a failure waits to be told.</summary>
    public static bool HasUntoldFailure => !Failures.IsEmpty;

    internal static bool TryTakeFailure(out string what) => Failures.TryDequeue(out what!);

    /// <summary>Forgets failures of an earlier run (tests start several apps in one process).</summary>
    public static void Reset()
    {
        Failures.Clear();
        Failing.Clear();
    }
}
