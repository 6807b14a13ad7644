/*
 * Takes bundle files through their whole life: the sample bundle is written to a temporary folder,
 * opened by the blocking or the asynchronous call, searched for assets and unloaded. The tests pin
 * down which object a lookup returns, what each kind of unload leaves alive, how damaged files are
 * refused and on which thread completion handlers run. Bundles are unloaded before the temporary
 * folder is disposed, so their files are closed when it is deleted.
 */
using Platform.Hosting;
using System.IO.Compression;
using System.Text;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public class BundleTests
{
    [Fact]
    public void Assets_are_found_by_name_or_path_in_any_case_and_handed_out_once()
    {
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);

        var bundle = Bundle.LoadFromFile(file)!;
        try
        {
            Assert.Equal("pack", bundle.Name);
            // Paths are listed in lower case and in the order they were added, whatever case the
            // writer was given.
            Assert.Equal(["assets/external/text/notes.txt", "assets/external/image/sheet.png", "assets/external/mat/tint.mat"],
                bundle.GetAllAssetNames());
            Assert.Equal(["common"], bundle.References);

            var notes = bundle.LoadAsset<TextAsset>("NOTES");
            Assert.NotNull(notes);
            // Name and path lead to one shared object, so a second load does not make a copy.
            Assert.Same(notes, bundle.LoadAsset<TextAsset>("assets/External/Text/Notes.txt"));
            // The byte order mark EF BB BF stays in the text as the character U+FEFF.
            Assert.Equal("\uFEFFhi", notes.Text);
            // An asset of another type gives null, just as a missing one does, and not an
            // exception.
            Assert.Null(bundle.LoadAsset<Texture>("notes"));
            Assert.Null(bundle.LoadAsset("missing"));

            var tint = bundle.LoadAsset<Material>("tint")!;
            Assert.Equal("unlit", tint.Shader);
            Assert.Equal(0.25f, tint.GetFloat("gloss"));
            // The material's JSON gives three numbers for the colour; the missing alpha becomes 1.
            Assert.Equal(new System.Numerics.Vector4(1, 0.5f, 0, 1), tint.GetColor("color"));
        }
        finally
        {
            // Passing true also destroys the objects loaded from the bundle, and finally makes
            // sure of it when an assertion fails.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Sprites_are_sub_assets_of_their_texture_in_index_order()
    {
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);
        var bundle = Bundle.LoadFromFile(file)!;
        try
        {
            var sheet = bundle.LoadAsset<Texture>("sheet")!;
            Assert.Equal((4, 2), (sheet.Width, sheet.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), sheet.GetPixel(0, 1));
            // Blue stays 255 beside alpha 128, so the colour is not multiplied by its alpha; that
            // would give about 128.
            Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), sheet.GetPixel(3, 0));

            var sprites = bundle.LoadAllAssets<Sprite>();
            Assert.Equal(["red", "blue"], sprites.Select(s => s.Name));
            // The sprites point at the texture object already loaded by name, not at one of their
            // own.
            Assert.All(sprites, s => Assert.Same(sheet, s.Texture));
            Assert.Equal(new SpriteRect(2, 0, 2, 2), sprites[1].Rect);
            Assert.Same(sprites[1], bundle.LoadAsset<Sprite>("Blue"));
            // The texture's own name as a sprite: no sprite of that name.
            Assert.Null(bundle.LoadAsset<Sprite>("sheet"));

            // Each texture is followed directly by its sprites, so three assets and two sprites
            // make five objects.
            Assert.Equal(["notes", "sheet", "red", "blue", "tint"], bundle.LoadAllAssets<AssetObject>().Select(a => a.Name));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Unload_keeping_objects_leaves_them_usable_and_unload_all_destroys_them()
    {
        using var host = new HeadlessHost(); // the open bundles are listed per host
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);

        var kept = Bundle.LoadFromFile(file)!;
        var notes = kept.LoadAsset<TextAsset>("notes")!;
        kept.Unload(false);
        Assert.False(kept.IsOpen);
        Assert.True(notes.IsAlive);
        Assert.Equal("\uFEFFhi", notes.Text);
        // "tint" was never loaded before the unload, and a closed bundle loads nothing more: it
        // answers null or an empty list and does not throw.
        Assert.Null(kept.LoadAsset("tint"));
        Assert.Empty(kept.LoadAllAssets<AssetObject>());
        Assert.Null(Bundle.FindOpen("pack"));
        File.Delete(file); // the file is closed

        AssetFixtures.SampleBundle().Write(file);
        var released = Bundle.LoadFromFile(file)!;
        var sheet = released.LoadAsset<Texture>("sheet")!;
        var sprite = released.LoadAsset<Sprite>("red")!;
        // Sprite and texture were handed out separately, and this one call destroys both.
        released.Unload(true);
        Assert.False(AssetObject.Alive(sheet));
        Assert.False(sprite.IsAlive);
    }

    [Fact]
    public void The_same_file_opens_twice_as_independent_bundles()
    {
        using var host = new HeadlessHost(); // the open bundles are listed per host
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);
        var first = Bundle.LoadFromFile(file)!;
        var second = Bundle.LoadFromFile(file)!;
        // With two open bundles of one name the search, which ignores case, returns the one opened
        // last; once that is unloaded the first is found again.
        Assert.Same(second, Bundle.FindOpen("PACK"));
        second.Unload(true);
        Assert.Same(first, Bundle.FindOpen("pack"));
        // Destroying the second bundle's objects does not touch the first, which still reads from
        // the file.
        Assert.NotNull(first.LoadAsset("notes"));
        first.Unload(true);
    }

    public static TheoryData<string, byte[]?> BadFiles()
    {
        // A valid zip that lacks bundle.json, so the missing index is the only fault.
        var noIndex = Zip(("0.txt", "x"u8.ToArray()));
        // The index is well formed but points to 0.txt, which the zip does not hold; the next case
        // adds that entry, leaving only the kind wrong.
        var missingEntry = Zip(("bundle.json", """{"format":"bnd","version":1,"name":"a","assets":[{"name":"a","path":"a.txt","kind":"text","entry":"0.txt"}],"refs":[]}"""u8.ToArray()));
        var badKind = Zip(("bundle.json", """{"format":"bnd","version":1,"name":"a","assets":[{"name":"a","path":"a.txt","kind":"weird","entry":"0.txt"}],"refs":[]}"""u8.ToArray()), ("0.txt", "x"u8.ToArray()));
        // The asset list is empty, so nothing but the version number can cause the refusal.
        var otherVersion = Zip(("bundle.json", """{"format":"bnd","version":9,"name":"a","assets":[],"refs":[]}"""u8.ToArray()));
        var badJson = Zip(("bundle.json", "{not json"u8.ToArray()));
        // The truncated case keeps the first half of this; a zip has its directory at the end, so
        // the cut removes it.
        var good = AssetFixtures.SampleBundle().ToBytes();
        return new()
        {
            { "missing file", null },
            { "empty file", [] },
            { "not a zip", Encoding.UTF8.GetBytes("hello, this is not a zip file at all") },
            { "truncated zip", good[..(good.Length / 2)] },
            { "no index", noIndex },
            { "index names a missing entry", missingEntry },
            { "unknown kind", badKind },
            { "unknown version", otherVersion },
            { "malformed index", badJson },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_missing_or_corrupt_file_opens_as_null_both_ways(string what, byte[]? bytes)
    {
        using var temp = new TempFolder();
        var file = temp.File("bad.bnd");
        // Null bytes mean that no file is written at all, which tests a path that does not exist.
        if (bytes is not null) File.WriteAllBytes(file, bytes);

        Assert.Null(Bundle.LoadFromFile(file));
        var request = Bundle.LoadFromFileAsync(file);
        // The time limit turns a request that never completes into a failure instead of a hanging
        // test run.
        await request.WhenDone().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.IsDone, what);
        Assert.Null(request.Bundle);
    }

    [Fact]
    public void Async_open_and_load_complete_on_the_main_thread_and_late_handlers_fire_at_once()
    {
        using var temp = new TempFolder();
        var file = temp.File("pack.bnd");
        AssetFixtures.SampleBundle().Write(file);
        using var host = new HeadlessHost();
        using var main = host.EnterMainThread();
        // Read after entering the main thread, so it is the id that the handlers below must
        // report.
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var open = Bundle.LoadFromFileAsync(file);
        open.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        // The handler must run on this thread whether the request ends while frames are pumped or
        // had already ended when the handler was added.
        host.PumpUntil(() => open.IsDone);
        var bundle = open.Bundle!;
        try
        {
            var load = bundle.LoadAssetAsync<Texture>("sheet");
            var all = bundle.LoadAllAssetsAsync<Sprite>();
            load.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
            // Both loads are under way together, but only one has a handler, so the list ends with
            // two ids: one from the open and one from this load.
            host.PumpUntil(() => load.IsDone && all.IsDone);
            Assert.Equal([mainThread, mainThread], threads);
            Assert.IsType<Texture>(load.Asset);
            Assert.Equal(2, all.AllAssets.Length);

            var late = false;
            load.Completed += _ => late = true;
            // No frame is pumped in between, so the handler must have run inside the += itself.
            Assert.True(late);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Writing_the_same_assets_gives_the_same_bytes()
    {
        // Each call builds the writer and the PNG anew, so nothing that differs between writes,
        // such as a time, may reach the bytes.
        Assert.Equal(AssetFixtures.SampleBundle().ToBytes(), AssetFixtures.SampleBundle().ToBytes());
    }

    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when disposed, so that must come before ToArray;
        // leaveOpen keeps the memory stream open past it.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // In create mode one entry must be closed before the next is opened, which the
                // using does at the end of each pass.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }
}
