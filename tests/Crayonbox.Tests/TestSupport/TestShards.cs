using System.Globalization;
using System.Reflection;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// Splits the test classes of this assembly among several test processes that run side by side: the
/// app keeps process-wide state (one window, the scene singletons), so one process runs one app test
/// at a time, and only more processes make the suite faster. The classes are dealt out longest
/// first, each to the shard with the least time so far, by the times in TestTimes.txt; a class that
/// is not listed there yet (a new one) counts as <see cref="UnknownSeconds"/>. Every process builds
/// the same plan from the same list of classes, so each class runs in exactly one of them.
/// </summary>
public static class TestShards
{
    /// <summary>The variable that names this process's shard, as "INDEX/COUNT" counting from 1.</summary>
    public const string Variable = "CRAYONBOX_TEST_SHARD";

    /// <summary>The variable's value for a process that runs none of these tests (the run of the other test projects).</summary>
    public const string None = "none";

    /// <summary>What a class without a recorded time is taken to need.</summary>
    public const double UnknownSeconds = 3;

    /// <summary>The shard ("INDEX/COUNT", from 1) this process runs; null to run every class.</summary>
    public static (int Index, int Count)? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1 && index >= 1 && index <= count)
            return (index, count);
        throw new ArgumentException($"{Variable}={value} is not INDEX/COUNT with 1 <= INDEX <= COUNT");
    }

    /// <summary>The shard (from 1) of every class, for <paramref name="count"/> shards.</summary>
    public static IReadOnlyDictionary<string, int> Plan(IEnumerable<string> classes, IReadOnlyDictionary<string, double> seconds, int count)
    {
        var load = new double[count];
        var plan = new Dictionary<string, int>(StringComparer.Ordinal);
        // Ordinal order breaks ties, so the plan depends on nothing but the names and the times.
        foreach (var (name, time) in classes.Distinct(StringComparer.Ordinal)
                     .Select(c => (c, seconds.TryGetValue(c, out var s) ? s : UnknownSeconds))
                     .OrderByDescending(c => c.Item2).ThenBy(c => c.c, StringComparer.Ordinal))
        {
            var least = 0;
            for (var i = 1; i < count; i++)
                if (load[i] < load[least]) least = i;
            load[least] += time;
            plan[name] = least + 1;
        }
        return plan;
    }

    /// <summary>Reads "SECONDS CLASS" lines; blank lines, lines starting with '#' and lines that do not parse are passed over.</summary>
    public static Dictionary<string, double> ReadTimes(IEnumerable<string> lines)
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.IndexOfAny([' ', '\t']);
            if (space <= 0) continue;
            if (!double.TryParse(line[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0)) continue;
            times[line[(space + 1)..].Trim()] = s;
        }
        return times;
    }

    /// <summary>The recorded times shipped inside this assembly.</summary>
    public static Dictionary<string, double> RecordedTimes()
    {
        using var stream = typeof(TestShards).Assembly.GetManifestResourceStream("TestTimes.txt");
        if (stream == null) return new Dictionary<string, double>();
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return ReadTimes(lines);
    }

    /// <summary>The full names of the classes in <paramref name="assembly"/> that hold tests.</summary>
    public static IEnumerable<string> TestClasses(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && t.FullName != null
                        && t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                            .Any(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any()))
            .Select(t => t.FullName!);
}
