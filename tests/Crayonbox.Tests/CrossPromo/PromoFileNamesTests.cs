/*
 * Pins down how names from the ad and game lists become file paths and addresses: a picture name
 * must stay a single entry inside its folder, and names put into a URL are escaped so they remain
 * one segment.
 */
using Crayonbox.CrossPromo;
using Crayonbox.Shell;

namespace Crayonbox.Tests.CrossPromo;

public sealed class PromoFileNamesTests
{
    /// <summary>
    /// An empty reason marks an accepted name. The separator is reported ahead of the dots, as
    /// "../up.png" shows, and "a..b.png" is refused although it would stay in the folder. A refused
    /// name yields an empty path.
    /// </summary>
    [Theory]
    [InlineData("dinodots.png", "")]
    [InlineData("a..b.png", "it holds \"..\"")]
    [InlineData("..", "it holds \"..\"")]
    [InlineData(".", "it leaves the pictures folder")]
    [InlineData("../up.png", "it holds a path separator")]
    [InlineData("/etc/passwd", "it holds a path separator")]
    [InlineData("dir\\x.png", "it holds a path separator")]
    [InlineData("C:x.png", "it names a drive or stream")]
    [InlineData("tab\there.png", "it holds a control character")]
    [InlineData("", "it is empty")]
    [InlineData("   ", "it is empty")]
    public void Only_a_plain_name_inside_the_folder_is_accepted(string name, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pictures");
        var ok = PromoFileNames.TryResolve(folder, name, out var path, out var why);
        Assert.Equal(reason, why);
        Assert.Equal(reason == "", ok);
        if (ok) Assert.Equal(Path.Combine(folder, name), path);
        else Assert.Equal("", path);
    }

    /// <summary>
    /// Left unescaped, the question mark would start a query and the hash a fragment, cutting the
    /// file name short.
    /// </summary>
    [Fact]
    public void A_name_travels_as_one_escaped_url_segment() =>
        Assert.Equal("a%20b%3Fv%3D2%23x.png", PromoFileNames.UrlSegment("a b?v=2#x.png"));

    /// <summary>
    /// The slashes become %2F while the dots stay, so "com.a/../b" cannot climb to another page.
    /// </summary>
    [Fact]
    public void Store_links_go_to_the_makers_page_with_the_package_escaped() =>
        Assert.Equal("https://crayonbox.app/apps/com.a%2F..%2Fb/", StoreLinks.AppPage("com.a/../b"));
}
