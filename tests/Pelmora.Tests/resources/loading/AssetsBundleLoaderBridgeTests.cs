/*
 * Tests AssetsBundleLoaderBridge against real bundles that PackedBundles builds and installs in a
 * temp data folder. A typical test enters the host's main thread, calls InitAndWait so that the
 * file list and manifest are read, then loads by path and pumps frames until asynchronous loads
 * end. The static Bundle.FileOpened event records which bundle files are opened and in what order.
 * Tests that damage the manifest or the list do so before Init, since that is when both are read.
 */
using Platform.Hosting;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Scene.Templates;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.loading;

public sealed class AssetsBundleLoaderBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PackedBundles _packed = new();
    private readonly AssetsBundleLoaderBridge _bridge;
    private readonly List<string> _opened = [];

    public AssetsBundleLoaderBridgeTests()
    {
        _bridge = new AssetsBundleLoaderBridge(() => _packed.DataFolder);
        Bundle.FileOpened += OnOpened;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance subscribed during later
        // tests. The bundles are then closed before _packed deletes their files.
        Bundle.FileOpened -= OnOpened;
        _bridge.AsyncUnloadAllAssets().Wait();
        _host.Dispose();
        _packed.Dispose();
    }

    private void OnOpened(string path)
    {
        // Asynchronous loads may open files away from the test's thread, so reads and writes of
        // the list share this lock.
        lock (_opened) _opened.Add(Path.GetFileName(path));
    }

    private string[] OpenedBundles()
    {
        // File names have the form name_suffix, and names contain underscores themselves, so the
        // cut is at the last one: "common_tex_" plus a suffix gives "common_tex". Manifest has no
        // underscore and must be filtered out first, or the range would throw.
        lock (_opened) return _opened.Where(f => f != "Manifest").Select(f => f[..f.LastIndexOf('_')]).ToArray();
    }

    private void Pump(Func<bool> until) => _host.PumpUntil(until);

    private void InitAndWait()
    {
        var ready = false;
        string? error = null;
        _bridge.Init(() => ready = true, e => error = e);
        // Waiting for either callback makes a failed Init show its message at once instead of
        // running into the pump's limit.
        Pump(() => ready || error is not null);
        Assert.Null(error);
    }

    [Fact]
    public void A_path_is_looked_up_by_its_lower_cased_file_name_without_folders_or_extension()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        // Folders and extension are dropped and the rest is lower-cased, so this path asks for
        // "star_01".
        var star = _bridge.LoadAsset("Assets/External/Image/Elements/Star_01.png");
        Assert.IsType<Texture>(star);
        Assert.Equal("star_01", star.Name);
        Assert.IsType<TextAsset>(_bridge.LoadAsset("Assets/External/Csv/CsvElement"));
        Assert.Equal(["star_01", "star_01"], _bridge.LoadAllAssets("x/STAR_01.PNG")!.Select(a => a.Name));
    }

    [Fact]
    public void Dependencies_open_first_in_manifest_order_and_once()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        Assert.IsType<ObjectTemplate>(_bridge.LoadAsset("Prefab/pre_a"));
        // pre_a refers to common_mat, which refers to common_tex, so the deepest dependency opens
        // first and the requested bundle last.
        Assert.Equal(["common_tex", "common_mat", "pre_a"], OpenedBundles());
        Assert.IsType<ObjectTemplate>(_bridge.LoadAsset("Prefab/pre_b"));
        // pre_b needs the same material, but both shared bundles are already open, so only its own
        // file is added.
        Assert.Equal(["common_tex", "common_mat", "pre_a", "pre_b"], OpenedBundles());
        // The material reference resolves against the open bundles.
        Assert.NotNull(Bundle.FindOpen("common_mat")!.LoadAsset<Material>("common_mat"));
    }

    [Fact]
    public void Init_twice_reads_the_list_again_keeps_the_manifest_and_closes_the_bundles_it_forgets()
    {
        using var main = _host.EnterMainThread();
        using var capture = new LogCapture();
        InitAndWait();
        var template = _bridge.LoadAsset("pre_a");
        // Kept so that the very bundle object of the first Init can be checked after the second.
        var open = Bundle.FindOpen("pre_a")!;
        InitAndWait();
        Assert.Equal(2, capture.Lines.Count(l => l == "filelist count 7"));
        // The Manifest file is loaded twice, as the count below shows, but its content is taken
        // over only once.
        Assert.Single(capture.Lines, l => l == "pack 0 manifest loaded");
        Assert.Equal(2, capture.Lines.Count(l => l == "load " + _packed.DataFolder + "Manifest"));
        Assert.False(open.IsOpen);
        // Closing the bundle must not destroy objects already loaded from it, since callers may
        // still hold them.
        Assert.True(template!.IsAlive);
        // Loads open the bundles again.
        Assert.NotNull(_bridge.LoadAsset("pre_a"));
    }

    [Fact]
    public void After_unload_all_loaded_objects_stay_usable_and_loads_fail_until_the_next_init()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        var template = (ObjectTemplate)_bridge.LoadAsset("pre_b")!;
        // Wait blocks the main thread without pumping, which works only as long as the unload
        // needs no frame to finish.
        _bridge.AsyncUnloadAllAssets().Wait();
        Assert.Empty(Bundle.OpenBundles);
        Assert.True(template.IsAlive);
        Assert.Equal("B(Clone)", template.Instantiate().Name);
        // Before a new Init a load throws, which sets a wrong order of calls apart from a missing
        // asset, where the result is null.
        Assert.Throws<InvalidOperationException>(() => _bridge.LoadAsset("pre_b"));
        InitAndWait();
        Assert.NotNull(_bridge.LoadAsset("pre_b"));
    }

    [Fact]
    public void A_name_missing_from_the_list_logs_the_exact_error_and_gives_null()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        using var capture = new LogCapture();
        Assert.Null(_bridge.LoadAsset("Prefab/nothing.prefab"));
        // The whole line is compared, including the two spaces before the line break, so any
        // change to the wording fails here.
        Assert.Equal(["Tebrin.Resources.AssetsBundleLoaderBridge->GetAssetBundle  \ncatch exception:The given key 'nothing' was not present in the dictionary."],
            capture.LinesAt(LogLevel.Error));

        var pending = _bridge.AsyncLoadAsset("nothing");
        Pump(() => pending.IsCompleted);
        Assert.Null(pending.Result);
        // The capture still holds the error of the synchronous call, so the asynchronous one is
        // the last entry.
        Assert.Equal("Tebrin.Resources.AssetsBundleLoaderBridge->GetAssetBundleAsync  \ncatch exception:The given key 'nothing' was not present in the dictionary.",
            capture.LinesAt(LogLevel.Error)[^1]);
    }

    [Fact]
    public void A_missing_bundle_file_gives_null_and_the_next_request_tries_again()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        var file = _packed.FileOf("star_01");
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        // The failure must not be remembered: once the file is back, the same request succeeds
        // without another Init.
        Assert.Null(_bridge.LoadAsset("star_01"));
        File.WriteAllBytes(file, bytes);
        Assert.NotNull(_bridge.LoadAsset("star_01"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("not a manifest")]
    public void A_missing_or_corrupt_manifest_is_logged_naming_the_file_and_reported_to_the_caller(string fault)
    {
        using var main = _host.EnterMainThread();
        var manifest = _packed.DataFolder + "Manifest";
        switch (fault)
        {
            case "missing": File.Delete(manifest); break;
            case "garbage": File.WriteAllText(manifest, "this is no zip"); break;
            // The default case puts a valid bundle in the manifest's place, so the file opens but
            // holds no manifest.
            default: File.Copy(_packed.FileOf("pre_a"), manifest, overwrite: true); break;
        }
        using var capture = new LogCapture();
        var ready = false;
        string? error = null;
        _bridge.Init(() => ready = true, e => error = e);
        Pump(() => error is not null || ready);
        Assert.False(ready);
        // The caller gets the same text that is logged, with the full path of the file.
        Assert.Equal("load failed " + manifest, error);
        Assert.Contains("load failed " + manifest, capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_file_name_that_leaves_the_data_folder_is_refused()
    {
        using var main = _host.EnterMainThread();
        var list = _packed.DataFolder + "FileList.csv";
        // The rows are added before Init, which reads the list. One name climbs out with "..", the
        // other is an absolute path.
        File.WriteAllText(list, File.ReadAllText(list) + "escape,../outside.bnd,10.000\nrooted,/etc/passwd,1.000\n");
        // The target of "escape" is a genuine bundle, so the null below comes from the refusal and
        // not from a missing or broken file.
        File.Copy(_packed.FileOf("star_01"), Path.Combine(_packed.Root, "outside.bnd"));
        InitAndWait();
        using var capture = new LogCapture();
        Assert.Null(_bridge.LoadAsset("escape"));
        Assert.Null(_bridge.LoadAsset("rooted"));
        Assert.Equal(2, capture.LinesAt(LogLevel.Error).Count(l => l.Contains("is not a plain name in the data folder", StringComparison.Ordinal)));
        Assert.DoesNotContain(Bundle.OpenBundles, b => b.FilePath.EndsWith("outside.bnd", StringComparison.Ordinal));
    }

    [Fact]
    public void Concurrent_asynchronous_loads_sharing_a_dependency_both_succeed_and_open_it_once()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        // All three loads start before any frame is pumped, so they overlap: two share
        // dependencies and two ask for the same asset.
        var a = _bridge.AsyncLoadAsset("pre_a");
        var b = _bridge.AsyncLoadAsset("pre_b");
        var again = _bridge.AsyncLoadAsset("pre_a");
        Pump(() => a.IsCompleted && b.IsCompleted && again.IsCompleted);
        Assert.IsType<ObjectTemplate>(a.Result);
        Assert.IsType<ObjectTemplate>(b.Result);
        Assert.Same(a.Result, again.Result);
        // The order of opening may vary between overlapping loads, so the names are sorted into a
        // fixed order first and only the set of opened files is compared.
        Assert.Equal(["common_tex", "common_mat", "pre_a", "pre_b"], OpenedBundles().Order(StringComparer.Ordinal).ToArray()
            .OrderBy(n => Array.IndexOf(["common_tex", "common_mat", "pre_a", "pre_b"], n)));
        Assert.Equal(4, OpenedBundles().Length);
    }

    [Fact]
    public void A_batch_with_a_missing_bundle_gives_a_null_element_and_completes()
    {
        using var main = _host.EnterMainThread();
        InitAndWait();
        // Results keep the positions of the names, so the failed "ghost" leaves null at index 1
        // and the others still load.
        var batch = _bridge.AsyncLoadAssets(["Prefab/pre_a", "ghost", "Image/Star_01.png"]);
        Pump(() => batch.IsCompleted);
        var result = batch.Result!;
        Assert.IsType<ObjectTemplate>(result[0]);
        Assert.Null(result[1]);
        Assert.IsType<Texture>(result[2]);

        // An empty name is treated differently from an unknown one: the whole result is null, even
        // though pre_a could be loaded.
        var empty = _bridge.AsyncLoadAssets(["pre_a", ""]);
        Pump(() => empty.IsCompleted);
        Assert.Null(empty.Result);
    }

    [Fact]
    public void Through_the_cache_a_template_loads_once_and_instantiates()
    {
        using var main = _host.EnterMainThread();
        var manager = new ResourcesManager(_bridge);
        var ready = false;
        manager.Init(() => ready = true);
        Pump(() => ready);
        var first = manager.LoadOriginalAsset<ObjectTemplate>("Assets/External/Prefab/pre_b");
        // The same object comes back, so the second request is answered from the manager's cache.
        Assert.Same(first, manager.LoadOriginalAsset<ObjectTemplate>("Assets/External/Prefab/pre_b"));
        var clone = manager.LoadInstantiatedObject<ObjectTemplate>("Assets/External/Prefab/pre_b");
        Assert.Equal("B(Clone)", clone.Name);
        Assert.Equal("Child", clone.Transform.GetChild(0).Owner.Name);
        // The asset exists but is a text asset, so asking for it as a template gives null and no
        // cast exception.
        Assert.Null(manager.LoadOriginalAsset<ObjectTemplate>("Assets/External/Csv/CsvElement"));
    }
}
