/*
 * Follows one folder through a first host, a restart on it and the first host's disposal, checking
 * at each stage whether it exists.
 */
namespace Crayonbox.Tests.TestSupport;

/// <summary>The test host's folders: a restart keeps them, and the host that made them removes them.</summary>
[Collection("App")]
public sealed class AppHostTests
{
    [Fact]
    public void The_host_that_made_the_folders_removes_them_and_a_restart_on_them_keeps_them()
    {
        string root;
        using (var app = AppHost.StartAtHome())
        {
            root = app.Root;
            Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(root));
            Assert.True(Directory.Exists(Path.Combine(root, "config")), "the app wrote no preferences");
            // The first window must close before the second opens, and Stop leaves the folder in
            // place.
            app.Stop();
            // Passing a root makes this host a non-owner, so its dispose deletes nothing.
            using (var again = AppHost.Start(root)) again.Run(d => d.Step(2));
            Assert.True(Directory.Exists(Path.Combine(root, "config")), "the restarted host removed folders it did not make");
        }
        Assert.False(Directory.Exists(root), "the folders outlived the test");
    }
}
