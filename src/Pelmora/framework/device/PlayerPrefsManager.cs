/*
 * Forwards typed reads and writes to the platform's preference store, either under the key as
 * given or under a key built for the current user. The user variants pass through GetUserKey,
 * which looks up the user on each call, so a change of "User_ID" redirects later calls to other
 * entries. Setters and deletions do not call Save themselves; a caller that needs the change
 * written out at once calls it afterwards.
 */
using Platform.Storage;

namespace Tebrin.Core.Tools;

/// <summary>The preference store with per-user keys: the stored "User_ID" text immediately followed by
/// the key (user 42, key "GAME_STAGE" -> "42GAME_STAGE"; with no user the key alone). Main thread.</summary>
public static class PlayerPrefsManager
{
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    public static void SetUserInt(string key, int value) => Preferences.SetInt(GetUserKey(key), value);

    public static void SetUserFloat(string key, float value) => Preferences.SetFloat(GetUserKey(key), value);

    public static void SetUserString(string key, string value) => Preferences.SetString(GetUserKey(key), value);

    /// <summary>
    /// A missing key reads as 0, the same as a stored 0; HasKey or the overload with a default
    /// tells them apart.
    /// </summary>
    public static int GetInt(string key) => Preferences.GetInt(key, 0);

    public static float GetFloat(string key) => Preferences.GetFloat(key, 0f);

    public static string GetString(string key) => Preferences.GetString(key, "");

    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public static int GetUserInt(string key, int defaultValue) => Preferences.GetInt(GetUserKey(key), defaultValue);

    public static float GetUserFloat(string key, float defaultValue) => Preferences.GetFloat(GetUserKey(key), defaultValue);

    public static string GetUserString(string key, string defaultValue) => Preferences.GetString(GetUserKey(key), defaultValue);

    public static bool HasKey(string key) => Preferences.HasKey(key);

    /// <summary>
    /// Takes the key as stored: "GAME_STAGE" leaves user 42's "42GAME_STAGE" in place.
    /// </summary>
    public static void Clear(string key) => Preferences.DeleteKey(key);

    /// <summary>
    /// Removes "User_ID" too, so user keys then carry no prefix until it is set again.
    /// </summary>
    public static void ClearAll() => Preferences.DeleteAll();

    public static void Save() => Preferences.Save();

    private static string GetUserKey(string key) => Preferences.GetString("User_ID", "") + key;
}
