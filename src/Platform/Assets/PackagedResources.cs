// The resources packaged with the game: files under Root (default: the packaged data folder's
// "Resources"), addressed by their relative path with '/' and without the last extension
// ("Lua/Main.lua.txt" is "Lua/Main.lua"; "Internal/Audio/click.wav" is "Internal/Audio/click").
//
// Contract:
// - Paths are case-sensitive (ordinal). The kind of a file comes from its extension (AssetKinds); files
//   of other extensions are not resources. Two files of one path are told apart by type (Load<T>).
// - Load hands out the same object again while it is alive; Release destroys an asset so the next load
//   makes a new one; UnloadUnusedAssets forgets (and lets the collector free) what nothing references.
// - LoadAll(path) gives the assets of the file(s) at path with their sprites, or, for a folder, every
//   asset below it, in ordinal path order; empty when there is none.
// - LoadAsync decodes on the pool and completes on the starting context; Completed always fires (null
//   asset on a miss or failure).
// - The folder is scanned on first use and again after Root is set or Refresh is called.
// - The folder, its scan and what was loaded belong to the running host (a host starts with the Root set
//   where no host ran, the process's, and an empty cache); where no host runs, the process's are used.
//   The default Root follows the packaged data folder of the same host's app facts.
// - Thread-safe.
using Platform.Hosting;

namespace Platform.Assets;

public static class PackagedResources
{
    private static PackagedResourceFolder Folder => PlatformState.Current.Resources;

    public static string Root
    {
        get => Folder.Root;
        set => Folder.Root = value;
    }

    /// <summary>Rescans the folder (and forgets what was loaded).</summary>
    public static void Refresh() => Folder.Refresh();

    public static AssetObject? Load(string path) => Folder.Load(path);

    /// <summary>The asset at <paramref name="path"/> that is a T (a sprite of that name when T is a sprite), or null.</summary>
    public static T? Load<T>(string path) where T : AssetObject => Folder.Load<T>(path);

    public static AssetObject[] LoadAll(string path) => Folder.LoadAll(path);

    public static T[] LoadAll<T>(string path) where T : AssetObject => Folder.LoadAll<T>(path);

    public static AssetLoadRequest LoadAsync(string path) => Folder.LoadAsync(path);

    public static AssetLoadRequest LoadAsync<T>(string path) where T : AssetObject => Folder.LoadAsync<T>(path);

    /// <summary>Destroys a loaded asset (and the sprites cut from it) and forgets it.</summary>
    public static void Release(AssetObject asset) => Folder.Release(asset);

    /// <summary>Lets go of every loaded asset that nothing else references (a full collection on the pool).</summary>
    public static AssetOperation UnloadUnusedAssets() => Folder.UnloadUnusedAssets();
}
