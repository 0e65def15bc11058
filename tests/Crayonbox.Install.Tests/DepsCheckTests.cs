/*
 * Runs tools/check-deps.sh in bash, on the real machine and on made-up library folders, and
 * compares the package names it prints. The made-up folders reach the script through
 * CRAYONBOX_LIB_DIRS and hold empty files, so only names and places count there. One table of
 * packages and files feeds both the one-missing and the all-missing cases.
 */
namespace Crayonbox.Install.Tests;

/// <summary>tools/check-deps.sh, which ./test.sh asks before it installs anything.</summary>
public sealed class DepsCheckTests
{
    private static readonly string Script = Repo.File("tools", "check-deps.sh");

    // Each library package and the file that shows it is there.
    public static TheoryData<string, string> Libraries => new()
    {
        { "libgl1", "libGL.so.1" },
        { "libgl1-mesa-dri", "dri/swrast_dri.so" },
        { "libx11-6", "libX11.so.6" },
        { "libxrandr2", "libXrandr.so.2" },
        { "libxi6", "libXi.so.6" },
        { "libxcursor1", "libXcursor.so.1" },
        { "libxinerama1", "libXinerama.so.1" },
    };

    private static RunResult Check(IReadOnlyDictionary<string, string?> env) =>
        Run.Program("bash", [Script], env: env);

    [Fact]
    public void On_this_machine_an_ordinary_user_without_ldconfig_on_the_path_is_told_nothing_is_missing()
    {
        // An ordinary user's PATH has no /sbin; as root, the check runs as nobody (fed on stdin, since
        // nobody may not be able to read the work tree).
        var env = new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin" };
        var asRoot = Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");
        var r = asRoot
            ? Run.Program("setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "bash", "-s"], "/", env, stdin: File.ReadAllText(Script))
            : Check(env);

        Assert.True(r.ExitCode == 0, r.ToString());
        // The captured output mixes stdout and stderr, so a stray warning from the script fails
        // this as surely as a package name would.
        Assert.Equal("", r.Output.Trim());
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public void A_library_whose_file_is_missing_is_reported_by_its_package_and_only_it(string package, string file)
    {
        using var libs = new Scratch("libs");
        // Six of the seven files are laid down; for "libxi6" everything but libXi.so.6 exists, so
        // that package alone must be printed.
        foreach (var (_, f) in Libraries.Select(row => ((string)row[0], (string)row[1])))
        {
            if (f == file) continue;
            var full = libs.Combine(f);
            // One table entry lies in a dri subfolder, which has to exist before the file can be
            // written.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "");
        }

        // The list is separated by colons, and its first folder does not exist, so the script must
        // go on to the second.
        var r = Check(new Dictionary<string, string?> { ["CRAYONBOX_LIB_DIRS"] = "/nowhere:" + libs.Path });

        // Missing libraries are reported by what is printed; the exit code stays 0.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(package, r.Output.Trim());
    }

    [Fact]
    public void Mesa_counts_under_any_of_its_driver_names_and_an_empty_library_folder_lacks_them_all()
    {
        using var libs = new Scratch("libs");
        var empty = Check(new Dictionary<string, string?> { ["CRAYONBOX_LIB_DIRS"] = libs.Path });
        // All the names come on one line in the table's order, so a new row must stand where the
        // script prints it.
        Assert.Equal(string.Join(' ', Libraries.Select(row => (string)row[0])), empty.Output.Trim());

        foreach (var (_, f) in Libraries.Select(row => ((string)row[0], (string)row[1])).Where(l => !l.Item2.StartsWith("dri/")))
            File.WriteAllText(libs.Combine(f), "");
        Directory.CreateDirectory(libs.Combine("dri"));
        File.WriteAllText(libs.Combine("dri", "llvmpipe_dri.so"), "");

        Assert.Equal("", Check(new Dictionary<string, string?> { ["CRAYONBOX_LIB_DIRS"] = libs.Path }).Output.Trim());
    }
}
