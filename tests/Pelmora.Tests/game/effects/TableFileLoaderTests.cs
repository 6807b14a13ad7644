/*
 * Loads tables through both CSV loaders from packed bundles on a headless host. Setup enters the
 * host's main thread, points the data path at the packed folder and initialises the shared asset
 * loader, pumping the host until a callback fires. The tests then load synchronously and check
 * text or null, and teardown clears the loaded assets before the host goes away.
 */
using Pelmora.Common;
using Pelmora.Tests.resources.loading;
using Platform.Hosting;
using Platform.Storage;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.game.effects;

/// <summary>The two table sources over the asset bundles, read through the game's bundle cache from a data
/// folder the pack tool filled.</summary>
public sealed class TableFileLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PackedBundles _packed = new();
    private readonly string _oldData = AppInfo.PersistentDataPath;
    private readonly IDisposable _main;

    public TableFileLoaderTests()
    {
        _main = _host.EnterMainThread();
        AppInfo.PersistentDataPath = _packed.DataFolder;
        var ready = false;
        string? error = null;
        // Either callback ends the pump, so a failed start surfaces as the error text below
        // instead of a wait for readiness.
        ResourceLoaderManager.AssetLoader.Init(() => ready = true, e => error = e);
        _host.PumpUntil(() => ready || error is not null);
        Assert.Null(error);
    }

    public void Dispose()
    {
        // Clearing completes through host pumping, so it has to finish while the main thread and
        // host still exist.
        var cleared = ResourceLoaderManager.AssetLoader.ClearAllAsset();
        _host.PumpUntil(() => cleared.IsCompleted);
        _main.Dispose();
        _host.Dispose();
        _packed.Dispose();
    }

    [Theory]
    [InlineData("Assets/External/Csv/")]
    [InlineData("Assets/External/Csv")]
    public void The_game_loader_joins_its_folder_and_the_file_with_or_without_the_final_separator(string folder)
    {
        var loader = new GameCsvFileLoader { CsvPath = folder };

        // The byte order mark stays in the returned text, and a missing table gives null, not an
        // exception.
        Assert.Equal("\uFEFFID,Level\nint,int\n,\n1,2\n", loader.LoadCsvFile("CsvElement"));
        Assert.Null(loader.LoadCsvFile("CsvMissing"));
    }

    [Fact]
    public void The_game_loader_has_no_folder_until_one_is_set_and_the_common_loader_concatenates()
    {
        Assert.Null(new GameCsvFileLoader().CsvPath);
        Assert.Equal("Assets/External/Csv/", new CsvFileLoader().CsvPath);
        Assert.NotNull(new CsvFileLoader().LoadCsvFile("CsvElement"));
        // Plain concatenation: without the separator the folder's last name and the file run together.
        Assert.Null(new CsvFileLoader { CsvPath = "Assets/External/Csv" }.LoadCsvFile("CsvElement"));
    }
}
