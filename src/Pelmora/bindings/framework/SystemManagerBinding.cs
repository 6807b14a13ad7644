// Script binding of SystemManager (global static library): the device and app facts, the model and
// version checks, the writable Test switch and the platform numbers PC 0, iOS 1, Android 2 as constants.
using Platform.Lua;

/// <summary>
/// Publishes device, app and platform queries to Lua as one static library, passing method groups
/// straight through where no argument needs care. Nullable strings are replaced by empty ones
/// before the call, and Test is the one member a script can write.
/// </summary>
internal static class SystemManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        // The script name follows the C# class name through nameof, so renaming the class renames
        // the library for scripts.
        r.BeginStaticLibrary(nameof(SystemManager));
        r.StaticFunc("getDeviceCode", SystemManager.getDeviceCode);
        r.StaticFunc("getDeviceCodeSaved", SystemManager.getDeviceCodeSaved);
        r.StaticFunc("getVersionCode", SystemManager.getVersionCode);
        r.StaticFunc("getGameToken", SystemManager.getGameToken);
        r.StaticFunc("getApplicationVesion", SystemManager.getApplicationVesion);
        r.StaticFunc("getPlatform", SystemManager.getPlatform);
        r.StaticFunc("getCountryCode", SystemManager.getCountryCode);
        r.StaticFunc("getLanguageCode", SystemManager.getLanguageCode);
        r.StaticFunc("getPackageName", SystemManager.getPackageName);
        r.StaticFunc("getOperatingSystem", SystemManager.getOperatingSystem);
        r.StaticFunc("getDeviceModel", SystemManager.getDeviceModel);
        r.StaticFunc("getDeviceBattery", SystemManager.getDeviceBattery);
        r.StaticFunc("getAppsFlyerId", SystemManager.getAppsFlyerId);
        // A nil version becomes an empty string, so SystemManager gets a non-null argument and no
        // script error is raised here.
        r.StaticFunc<string?, int, int>("CompareiOSVersion", (version, d) => SystemManager.CompareiOSVersion(version ?? "", d));
        Bound.StaticFunc<int, int, int, int>(r, "CompareiOSModel", SystemManager.CompareiOSModel);
        r.StaticFunc<string?, bool>("CheckModel", prefix => SystemManager.CheckModel(prefix ?? ""));
        r.StaticProperty("Test", () => SystemManager.Test, v => SystemManager.Test = v);
        // Constants are evaluated once, at registration, whereas Test above goes through its
        // delegates at each access.
        r.Constant("PC", SystemManager.PC);
        r.Constant("iOS", SystemManager.iOS);
        r.Constant("Android", SystemManager.Android);
        r.EndStaticLibrary();
    }
}
