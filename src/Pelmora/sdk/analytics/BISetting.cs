namespace Tebrin.SDK;

/// <summary>The BI SDK's deployment settings, placed on the analytics component with the scene (on the
/// desktop: from the packaged config). The Android build reads the Android fields and the flag.</summary>
public struct BISetting
{
    public string iOSAppId;
    public string iOSAppKey;
    public string AndroidAppId;
    /// <summary>The app key: a secret, never logged.</summary>
    public string AndroidAppKey;
    public string SignWay;
    public bool IsDebug;
}
