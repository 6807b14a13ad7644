namespace Tebrin.Resources;

/// <summary>The errors the hot update reports with a message. The hot-update panel shows the member's name.</summary>
public enum HotfixErrorCode
{
    None = 0,
    CopyFileFail = 1,
    SaveFileFail = 2,
    LoadVersionFail = 3,
    LoadFileListFail = 4,
    DownloadFail = 5,
}
