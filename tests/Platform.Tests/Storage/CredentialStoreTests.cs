/*
 * Checks how secrets are stored: values persist until deleted, the file can be read and written by
 * its owner alone, and a damaged file neither stops the store nor leaks into the log. Each test
 * opens a DataFolder while its own host is alive, then goes through the static CredentialStore and
 * inspects the file on disk.
 */
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    // The data folder each test sets is its host's: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private const string Secret = "tok-3f9a-SECRET";

    [Fact]
    public void Values_are_kept_across_reads_and_deleted_on_request()
    {
        using var folder = new DataFolder();
        Assert.Null(CredentialStore.Get("Game_Token"));
        CredentialStore.Set("Game_Token", Secret);
        CredentialStore.Set("Other", "x");
        Assert.Equal(Secret, CredentialStore.Get("Game_Token"));
        CredentialStore.Delete("Game_Token");
        Assert.Null(CredentialStore.Get("Game_Token"));
        Assert.Equal("x", CredentialStore.Get("Other"));
    }

    [Fact]
    public void The_file_is_owner_only_and_apart_from_the_preferences()
    {
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new DataFolder();
        CredentialStore.Set("Game_Token", Secret);
        Preferences.SetInt("x", 1);
        Preferences.Save();

        var path = folder.File(CredentialStore.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.DoesNotContain(Secret, File.ReadAllText(folder.File(Preferences.FileName)));
        // Directory.GetFiles promises no order, hence the ordinal sort. The exact list also proves
        // that neither save left a temporary file.
        Assert.Equal([CredentialStore.FileName, Preferences.FileName],
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_with_wider_permissions_is_narrowed_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new DataFolder();
        CredentialStore.Set("Game_Token", Secret);
        var path = folder.File(CredentialStore.FileName);
        // This is mode 0644. The read below must still return the value and bring the file back to
        // 0600.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Secret, CredentialStore.Get("Game_Token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_broken_file_reads_as_empty_and_its_text_is_never_logged()
    {
        using var folder = new DataFolder();
        // The secret stands before the syntax error, so a log entry quoting the file's text would
        // contain it.
        File.WriteAllText(folder.File(CredentialStore.FileName), "{\"Game_Token\": \"" + Secret + "\", broken");
        using var capture = new LogCapture();
        Assert.Null(CredentialStore.Get("Game_Token"));
        CredentialStore.Set("Game_Token", "new");
        Assert.Equal("new", CredentialStore.Get("Game_Token"));
        // Assert.All passes on an empty list, so this makes sure something was logged at all.
        Assert.NotEmpty(capture.Entries);
        Assert.All(capture.Entries, e => Assert.DoesNotContain(Secret, e.ToString()));
    }
}
