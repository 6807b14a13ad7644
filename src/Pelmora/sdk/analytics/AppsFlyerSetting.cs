namespace Tebrin.SDK;

/// <summary>The attribution SDK's deployment settings, placed on the analytics component with the scene
/// (on the desktop: from the packaged config). None is built into the program.</summary>
public struct AppsFlyerSetting
{
    public string IOSAppId;
    public string AndroidAppId;
    /// <summary>The developer key: a secret, never logged.</summary>
    public string DevKey;
    public bool IsDebug;
    /// <summary>Register the analytics component as the conversion-data listener.</summary>
    public bool GetConversionData;
}
