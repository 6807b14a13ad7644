/*
 * Checks the typed preference store through its static API: set, save, reload, delete, and
 * recovery from a damaged file. Setters change values in memory, Save writes them to the data
 * folder, and Reload drops the memory state and reads the file again, so most tests end with
 * Reload to see what really reached the disk. The store belongs to the data folder and not to the
 * host, which the last test shows with two hosts.
 */
using Platform.Hosting;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    // The data folder each test sets is its host's: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Saved_values_survive_a_reload_with_their_types_and_unsaved_changes_do_not()
    {
        using var folder = new DataFolder();
        Preferences.SetInt("count", -7);
        Preferences.SetFloat("ratio", 0.1f);
        Preferences.SetString("名字", "值 \"quoted\"");
        Preferences.SetString("empty", "");
        Preferences.Save();
        Preferences.SetInt("unsaved", 1);
        Preferences.Reload();

        Assert.Equal(-7, Preferences.GetInt("count"));
        Assert.Equal(0.1f, Preferences.GetFloat("ratio"));
        Assert.Equal("值 \"quoted\"", Preferences.GetString("名字"));
        // A stored empty string counts as a value, so the default must not replace it.
        Assert.Equal("", Preferences.GetString("empty", "default"));
        Assert.False(Preferences.HasKey("unsaved"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Floats_are_written_in_invariant_form_whatever_the_culture(string culture)
    {
        using var folder = new DataFolder();
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a culture-dependent writer would fail the text check
        // below.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Preferences.SetFloat("f", 1.5f);
            // JSON has no number literal for infinity, so it needs a form of its own that reads
            // back as the same value.
            Preferences.SetFloat("inf", float.PositiveInfinity);
            Preferences.Save();
            Assert.Contains("1.5", File.ReadAllText(folder.File(Preferences.FileName)));
            Preferences.Reload();
            Assert.Equal(1.5f, Preferences.GetFloat("f"));
            Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("inf"));
        }
        finally
        {
            // The culture outlives the test on this thread, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_key_holds_one_value_and_a_getter_of_another_type_gives_the_default()
    {
        using var folder = new DataFolder();
        Preferences.SetInt("k", 5);
        // The int 5 is not converted to "5"; a type mismatch acts like a missing key.
        Assert.Equal("d", Preferences.GetString("k", "d"));
        Assert.Equal(2.5f, Preferences.GetFloat("k", 2.5f));
        // Replaces the int under the same key, so GetInt falls back to 9 afterwards.
        Preferences.SetString("k", "text");
        Assert.Equal(9, Preferences.GetInt("k", 9));
        Assert.Equal("text", Preferences.GetString("k"));
        // Keys are case-sensitive.
        Assert.False(Preferences.HasKey("K"));
    }

    [Fact]
    public void Delete_and_delete_all_are_persisted_by_save()
    {
        using var folder = new DataFolder();
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();
        Preferences.DeleteKey("a");
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }

    /// <summary>
    /// In turn: invalid JSON, a root that is not an object, a value that does not match its type
    /// name, an unknown type name, and an entry without a type name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"int\": \"five\"}}")]
    [InlineData("{\"k\": {\"date\": 1}}")]
    [InlineData("{\"k\": 5}")]
    public void A_broken_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        using var folder = new DataFolder();
        File.WriteAllText(folder.File(Preferences.FileName), content);
        using var capture = new LogCapture();
        Preferences.Reload();

        Assert.False(Preferences.HasKey("k"));
        Assert.Single(capture.LinesAt(LogLevel.Warning));
        // The unreadable content is kept word for word under ".bad", so the later Save cannot
        // destroy it.
        Assert.Equal(content, File.ReadAllText(folder.File(Preferences.FileName + ".bad")));
        Preferences.SetInt("k", 1);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("k"));
    }

    [Fact]
    public void Saving_leaves_no_temporary_files_behind()
    {
        using var folder = new DataFolder();
        for (var i = 0; i < 3; i++)
        {
            Preferences.SetInt("n", i);
            Preferences.Save();
        }
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Hosts_on_one_data_folder_share_its_store_so_one_saving_keeps_the_others_keys()
    {
        using var folder = new DataFolder();
        // The folder above was set for _host; the new host has to be pointed at the same path
        // itself.
        using var other = new HeadlessHost();
        AppInfo.PersistentDataPath = folder.Path;
        Preferences.SetInt("from other", 2);

        using (_host.Enter())
        {
            Preferences.SetInt("from first", 1);
            Preferences.Save();
        }
        Preferences.Reload();

        // With a store per host, the first host's Save would write its own key alone, and after
        // Reload "from other" would give -1.
        Assert.Equal((1, 2), (Preferences.GetInt("from first"), Preferences.GetInt("from other", -1)));
    }
}
