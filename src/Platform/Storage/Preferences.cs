// The persistent key-value preference store: integers, floats and strings under case-sensitive keys.
//
// Contract:
// - One value per key; setting a key replaces whatever it held, whatever its type. Reading a key with
//   the wrong getter (an int key through GetString) gives the default, as a missing key does.
// - The store is the one of the data folder of the running host's app facts (AppInfo.Facts: the process
//   defaults' where no host runs): one store per folder in the process, so hosts and threads that name
//   the same folder share it. It lives in memory, loaded from "prefs.json" in the folder on first use.
//   Set/Delete change memory only; Save() writes the whole store with an atomic replace, so a crash
//   leaves either the previous file or the new one. Reload() drops unsaved changes and reads the file
//   again. Setting the data folder moves to the new folder's store.
// - A file that cannot be read (bad JSON, unknown entry shapes) is set aside as "prefs.json.bad" with a
//   warning, and the store starts empty: a broken file never stops the game.
// - Unsaved changes of every store are also written when the process exits normally.
// - Thread-safe (one lock per store), though the game only uses it from the main thread.
// - Secrets do not belong here: use CredentialStore.
namespace Platform.Storage;

public static class Preferences
{
    public const string FileName = "prefs.json";

    private static PreferenceStore Store => AppInfo.Facts.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to disk if anything changed since the last load or save.</summary>
    public static void Save() => Store.Save();

    /// <summary>Drops unsaved changes and reads the file from the current data folder.</summary>
    public static void Reload() => Store.Reload();
}
