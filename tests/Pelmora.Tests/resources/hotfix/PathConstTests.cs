/*
 * Checks how PathConst composes server and local paths, and how it switches between server roots.
 * The roots and the index of the current one are static, so the constructor resets them before
 * each test and Dispose resets the platform statics after it. The local-folder test writes its
 * inputs to AppInfo and reads the results back through PathConst.
 */
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.hotfix;

public sealed class PathConstTests : IDisposable
{
    public PathConstTests() => PathConst.ResetServerRoots();

    public void Dispose()
    {
        SystemStatics.Reset();
    }

    [Fact]
    public void Server_paths_follow_the_layout_with_the_build_line_in_short_form()
    {
        // Only the first two numbers of the build go into the "LV" folder: 1.0.2 gives LV1.0,
        // whatever its third number.
        var build = new HotfixVersion("1.0.2");
        Assert.Equal("Hotfix/Android/LV1.0/1.0.5/", PathConst.GetHotfixOSVersionPath("", new HotfixVersion("1.0.5"), build));
        Assert.Equal("https://a/Hotfix/Android/LV1.0/Version.csv", PathConst.GetHotVersionPath("https://a/", build));
        Assert.Equal("https://a/Hotfix/Android/LV1.0/AssetBundle/", PathConst.GetHotfixOSBundlePath("https://a/", build));
        Assert.Equal("Manifest", PathConst.GetPackManifest(0));
        Assert.Equal("Manifest12", PathConst.GetPackManifest(12));
    }

    [Fact]
    public void Failover_moves_to_the_next_root_stays_there_and_wraps_and_new_roots_keep_the_index()
    {
        // A root without a closing separator gets a '/', while one ending in a backslash is kept
        // as it is.
        Assert.True(PathConst.SetServerRootUrls(["A", "B\\"]));
        Assert.Equal(["A/", "B\\"], PathConst.ServerUrlArr);
        // Argument 0 reads the current root and 1 first moves on by one. The index goes 0, 1, 1
        // and then wraps to 0 after the second of two roots.
        Assert.Equal("A/", PathConst.GetServerRootUrl(0));
        Assert.Equal("B\\", PathConst.GetServerRootUrl(1));
        Assert.Equal("B\\", PathConst.GetServerRootUrl(0));
        Assert.Equal("A/", PathConst.GetServerRootUrl(1));
        // Leaves the index at 1. Replacing the roots does not reset it, so the next read gives the
        // second new root, "D/".
        PathConst.GetServerRootUrl(1);
        PathConst.SetServerRootUrls(["C/", "D/"]);
        Assert.Equal("D/", PathConst.GetServerRootUrl(0));
    }

    [Fact]
    public void Empty_roots_are_refused_with_an_error_and_leave_the_roots_as_they_were()
    {
        PathConst.SetServerRootUrls(["https://a/", "https://b/"]);
        using var capture = new LogCapture();
        Assert.False(PathConst.SetServerRootUrls(["https://c/", ""]));
        Assert.False(PathConst.SetServerRootUrls([]));
        Assert.Equal(["https://a/", "https://b/"], PathConst.ServerUrlArr);
        Assert.Equal(2, capture.Count(LogLevel.Error));
    }

    [Fact]
    public void Local_folders_follow_the_app_facts_and_a_bad_app_version_is_a_clear_error()
    {
        AppInfo.PersistentDataPath = "/tmp/pelmora-pc";
        AppInfo.PackagedDataPath = "/tmp/pelmora pk";
        AppInfo.Version = "2.3";
        Assert.Equal("/tmp/pelmora-pc/", PathConst.DestPath);
        // The URL form escapes the space as %20, unlike DestPath, which stays a plain file path.
        Assert.Equal("file:///tmp/pelmora%20pk/Android/", PathConst.SourceOSUrl);
        Assert.Equal(new HotfixVersion(2, 3, 0), PathConst.AppVer);
        // AppVer has already been read as 2.3.0, so the error below also shows that it follows the
        // current AppInfo.Version and does not keep the earlier result.
        AppInfo.Version = "beta";
        var error = Assert.Throws<InvalidOperationException>(() => PathConst.AppVer);
        Assert.Contains("two or three dot-separated numbers", error.Message, StringComparison.Ordinal);
    }
}
