namespace Tebrin.Resources;

/// <summary>The states the hot update reports to the start-up.</summary>
public enum HotfixState
{
    Install = 0,
    InstallOver = 1,
    ForceUpdate = 2,
    NeedDown = 3,
    DownOver = 4,
}
