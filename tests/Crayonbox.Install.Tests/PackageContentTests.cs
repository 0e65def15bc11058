/*
 * Checks what the built .deb and tarball contain, without installing either. The collection
 * fixture Packages builds and unpacks both once and is passed to the constructor; the tests then
 * query the archives with dpkg-deb and tar, or look in the unpacked DebRoot and TarApp folders.
 * Theories fed by Shares run the same check on each package. The tests only read the shared
 * folders, so they can run in any order, but the machine needs dpkg-deb, tar, readelf and objdump.
 */
using System.Xml.Linq;
using StbImageSharp;

namespace Crayonbox.Install.Tests;

/// <summary>What the release script puts in the .deb and the tarball.</summary>
[Collection(PackagesCollection.Name)]
public sealed class PackageContentTests(Packages packages)
{
    /// <summary>
    /// Names the desktop file, the icons and the metainfo, and is also expected as a value inside
    /// the desktop entry and the metainfo, so all of these have to change together.
    /// </summary>
    private const string Id = "com.crayonbox.app";
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// Returns one line per entry in tar's long format: mode, owner/group, size, date, then the
    /// path starting with "./". A link's line goes on with " -&gt; " and its target.
    /// </summary>
    private string[] DebListing()
    {
        var r = Run.Program("dpkg-deb", ["-c", packages.Deb]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_deb_says_what_it_is_and_what_it_needs()
    {
        // Trim removes the line ending that Run.Program adds to each line of output, so values can
        // be compared whole.
        string Field(string name) => Run.Program("dpkg-deb", ["-f", packages.Deb, name]).Output.Trim();

        Assert.Equal("crayonbox", Field("Package"));
        Assert.Equal(Packages.Version, Field("Version"));
        Assert.Equal("amd64", Field("Architecture"));
        // Keeps the bare package names: "libc6 (>= 2.30), libgl1" becomes "libc6" and "libgl1".
        // The version bound is lost here, which is why the libc6 check below searches the raw
        // field.
        var depends = Field("Depends").Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0]).ToList();
        // What the window library opens at run time; the .NET runtime itself is inside the package.
        foreach (var lib in new[] { "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1" })
            Assert.Contains(lib, depends);
        Assert.DoesNotContain(depends, d => d.StartsWith("dotnet", StringComparison.Ordinal));
        // The newest C library symbol any shipped native library asks for sets the oldest libc6 it runs on.
        Assert.Contains($"libc6 (>= {NewestGlibcNeeded()})", Field("Depends"));
        // Installed-Size counts KiB, so the limit is roughly 10 MB.
        Assert.True(int.Parse(Field("Installed-Size")) > 10_000, "Installed-Size is too small for a self-contained build");
        // The daily reminder shows through notify-send: installed with the app unless a grown-up opts out.
        var recommends = Field("Recommends").Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0]).ToList();
        Assert.Contains("libnotify-bin", recommends);
    }

    [Fact]
    public void The_deb_installs_the_app_under_opt_with_a_command_and_a_menu_entry()
    {
        var lines = DebListing();
        // The space before the path makes it match as a whole, not as the tail of a longer one;
        // the second form catches links, whose lines end in their target. No match throws with the
        // path in the message, and two matches make SingleOrDefault throw.
        string Entry(string path) => lines.SingleOrDefault(l => l.EndsWith(" " + path, StringComparison.Ordinal) || l.Contains(" " + path + " -> "))
            ?? throw new Xunit.Sdk.XunitException($"{path} is not in the .deb");

        Assert.StartsWith("-rwxr-xr-x root/root", Entry("./opt/crayonbox/Crayonbox"));
        // The link target is relative to /usr/bin: two steps up reach the root, then
        // /opt/crayonbox/Crayonbox.
        Assert.EndsWith("./usr/bin/crayonbox -> ../../opt/crayonbox/Crayonbox", Entry("./usr/bin/crayonbox"));
        // The returned line is not needed here; Entry throws when the path is missing, and that is
        // the check.
        foreach (var path in new[]
                 {
                     "./opt/crayonbox/libraylib.so", "./opt/crayonbox/libcoreclr.so", "./opt/crayonbox/assets/Fonts/Quicksand-Bold.ttf",
                     $"./usr/share/applications/{Id}.desktop", $"./usr/share/metainfo/{Id}.metainfo.xml",
                     "./usr/share/doc/crayonbox/copyright",
                 })
            Entry(path);
        foreach (var size in IconSizes) Entry($"./usr/share/icons/hicolor/{size}x{size}/apps/{Id}.png");
        Assert.All(lines, l => Assert.Contains(" root/root ", l));
        // Cuts each line from its first "./", leaving the path, plus the target for a link. The
        // bare "./" is the package's root folder and has to be let through.
        Assert.All(lines.Select(l => l[(l.IndexOf("./", StringComparison.Ordinal))..]), p =>
            Assert.True(p is "./" || p.StartsWith("./opt/", StringComparison.Ordinal) || p is "./opt/" || p.StartsWith("./usr/", StringComparison.Ordinal), p + " is outside /opt and /usr"));
    }

    [Fact]
    public void Both_packages_carry_every_shipped_asset()
    {
        // Relative paths make the three folders comparable, and the ordinal sort is needed because
        // GetFiles promises no order. A missing file and an extra one both fail the comparison.
        static string[] Files(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();
        var shipped = Files(Repo.File("assets"));

        Assert.Equal(shipped, Files(Path.Combine(packages.DebRoot, "opt", "crayonbox", "assets")));
        Assert.Equal(shipped, Files(Path.Combine(packages.TarApp, "assets")));
        var font = Path.Combine("Fonts", "Quicksand-Regular.ttf");
        Assert.Equal(File.ReadAllBytes(Repo.File("assets", font)), File.ReadAllBytes(Path.Combine(packages.TarApp, "assets", font)));
    }

    public static TheoryData<string> Shares => new() { "deb", "tarball" };

    // The app finds these by name in raylib's symbol table to take every click and key from the
    // window library, and to hear when an uncovered window needs drawing again; a strip that dropped
    // them would lose quick clicks, or leave uncovered windows unpainted, in the release only.
    [Theory]
    [MemberData(nameof(Shares))]
    public void The_shipped_raylib_still_names_the_window_librarys_callback_setters(string package)
    {
        var lib = package == "deb" ? Path.Combine(packages.DebRoot, "opt", "crayonbox", "libraylib.so") : Path.Combine(packages.TarApp, "libraylib.so");
        // The W option stops readelf from shortening long symbol names, which would break the
        // exact match below.
        var r = Run.Program("readelf", ["-sW", lib]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The symbol name is the last column. Blank lines give null, which just becomes one unused
        // member of the set.
        var names = r.Output.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()).ToHashSet();
        foreach (var name in new[] { "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback", "PollInputEvents", "GetWindowHandle" })
            Assert.Contains(name, names);
    }

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_desktop_entry_names_a_command_an_icon_and_metainfo_that_are_all_there(string package)
    {
        // From here down both packages have the same layout; only the place of the share folder
        // differs.
        var share = package == "deb" ? Path.Combine(packages.DebRoot, "usr", "share") : Path.Combine(packages.TarApp, "share");
        var entry = ReadDesktopEntry(Path.Combine(share, "applications", Id + ".desktop"));

        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Crayonbox", entry["Name"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("Crayonbox", entry["StartupWMClass"]);
        Assert.Contains("KidsGame", entry["Categories"].Split(';'));
        // Exec may carry arguments after the command, so only its first word is compared.
        var command = entry["Exec"].Split(' ')[0];
        Assert.Equal("crayonbox", command);
        if (package == "deb") Assert.True(File.Exists(Path.Combine(packages.DebRoot, "usr", "bin", command)), "the menu's command is not installed");
        Assert.Equal(Id, entry["Icon"]);
        foreach (var size in IconSizes)
        {
            var png = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");
            // An image that cannot be recognised gives null, and Value then throws, so a damaged
            // icon fails the test as well as a wrongly sized one.
            var info = ImageInfo.FromStream(File.OpenRead(png))!.Value;
            Assert.Equal((size, size), (info.Width, info.Height));
        }

        var meta = XDocument.Load(Path.Combine(share, "metainfo", Id + ".metainfo.xml")).Root!;
        Assert.Equal("desktop-application", (string?)meta.Attribute("type"));
        Assert.Equal(Id, (string?)meta.Element("id"));
        Assert.Equal(Id + ".desktop", (string?)meta.Element("launchable"));
        // Element returns the first match, so the version being built must be the topmost release
        // in the metainfo.
        Assert.Equal(Packages.Version, (string?)meta.Element("releases")!.Element("release")!.Attribute("version"));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", (string?)meta.Element("releases")!.Element("release")!.Attribute("date"));
        Assert.Equal("crayonbox", (string?)meta.Element("provides")!.Element("binary"));
    }

    [Fact]
    public void The_tarball_has_one_folder_with_the_app_and_its_menu_installer()
    {
        var r = Run.Program("tar", ["-tzf", packages.Tarball]);
        // Every entry, folder or file, is reduced to its first path segment; a single stray file
        // beside the app folder would add a second name and fail.
        var top = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('/')[0]).Distinct().ToList();

        Assert.Equal([$"crayonbox-{Packages.Version}-linux-x64"], top);
        foreach (var f in new[] { "Crayonbox", "install-user.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(packages.TarApp, f)).HasFlag(UnixFileMode.UserExecute), f + " is not executable");
    }

    /// <summary>
    /// Finds the highest GLIBC_x.y version named in the symbol tables of the main program and the
    /// .so files directly beside it. The result must equal the package's libc6 bound exactly, so a
    /// bound that is too high fails as well.
    /// </summary>
    private string NewestGlibcNeeded()
    {
        var app = Path.Combine(packages.DebRoot, "opt", "crayonbox");
        var versions = Directory.GetFiles(app, "*.so").Append(Path.Combine(app, "Crayonbox"))
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(Run.Program("objdump", ["-T", f]).Output, @"GLIBC_(\d+\.\d+)"))
            .Select(m => Version.Parse(m.Groups[1].Value))
            .ToList();
        // Without any match Max would return null; this fails with a clearer message, for instance
        // when objdump printed no symbols.
        Assert.NotEmpty(versions);
        return versions.Max()!.ToString();
    }

    private static Dictionary<string, string> ReadDesktopEntry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splits at the first '=' only, so a value may contain more: "Exec=crayonbox --a=b" gives
        // the key "Exec" and the value "crayonbox --a=b". Lines without '=' are skipped, and a
        // repeated key makes ToDictionary throw.
        return lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }
}
