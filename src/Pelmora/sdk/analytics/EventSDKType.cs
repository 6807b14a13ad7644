namespace Tebrin.SDK;

/// <summary>The analytics targets of an event; a target is chosen when all of its bits are set.</summary>
[Flags]
public enum EventSDKType : byte
{
    None = 0,
    Firebase = 1,
    Facebook = 2,
    AppsFlyer = 4,
    BI = 8,
    All = 15,
}
