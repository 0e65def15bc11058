using System.Diagnostics;

namespace Crayonbox.Install.Tests;

/// <summary>
/// The release packages, built once for the tests that share them by the same script a release uses
/// (with light compression), then unpacked: the tarball as a user would, the .deb with dpkg-deb.
/// </summary>
public sealed class Packages : IDisposable
{
    public const string Version = "0.0.1-test";
    private readonly Scratch _scratch = new("packages");

    public Packages()
    {
        var watch = Stopwatch.StartNew();
        var built = Run.Program("bash", [Repo.File("packaging", "build.sh"), "--out", Out, "--version", Version, "--fast"], timeout: TimeSpan.FromMinutes(5));
        Assert.True(built.ExitCode == 0, "packaging/build.sh failed:\n" + built);
        BuildSeconds = watch.Elapsed.TotalSeconds;
        Assert.True(File.Exists(Tarball), "no tarball:\n" + built);
        Assert.True(File.Exists(Deb), "no .deb:\n" + built);

        Directory.CreateDirectory(TarRoot);
        var untar = Run.Program("tar", ["-xzf", Tarball, "-C", TarRoot]);
        Assert.True(untar.ExitCode == 0, untar.ToString());
        var undeb = Run.Program("dpkg-deb", ["-x", Deb, DebRoot]);
        Assert.True(undeb.ExitCode == 0, undeb.ToString());
    }

    public string Out => _scratch.Combine("out");
    public string Tarball => Path.Combine(Out, $"crayonbox-{Version}-linux-x64.tar.gz");
    public string Deb => Path.Combine(Out, $"crayonbox_{Version}_amd64.deb");
    public string WindowsZip => Path.Combine(Out, $"crayonbox-{Version}-win-x64.zip");
    public string WindowsInstaller => Path.Combine(Out, $"crayonbox-{Version}-win-x64-setup.exe");
    public string TarRoot => _scratch.Combine("tar");
    /// <summary>The unpacked tarball's one folder.</summary>
    public string TarApp => Path.Combine(TarRoot, $"crayonbox-{Version}-linux-x64");
    /// <summary>The .deb's files, as they would lie under / once installed.</summary>
    public string DebRoot => _scratch.Combine("deb");
    public double BuildSeconds { get; }

    /// <summary>A scratch folder for one test, removed with the packages.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(_scratch.Combine("runs", name + "-" + Guid.NewGuid().ToString("N")[..6])).FullName;

    public void Dispose() => _scratch.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PackagesCollection : ICollectionFixture<Packages>
{
    public const string Name = "Packages";
}
