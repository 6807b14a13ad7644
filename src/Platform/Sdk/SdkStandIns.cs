// The process-wide parts of the SDK stand-ins: the one journal and the reset that makes every stand-in's
// backend fresh (new state, no armed faults, SDK threads stopped), clears the journal and stops its file.
// Part of the platform's reset.
namespace Platform.Sdk;

public static class SdkStandIns
{
    public static SdkJournal Journal { get; } = new();

    public static void Reset()
    {
        Attribution.ResetStandIn();
        AppAnalytics.ResetStandIn();
        Social.ResetStandIn();
        MobileAds.ResetStandIn();
        LocalNotifications.ResetStandIn();
        Journal.CloseFile();
        Journal.Clear();
    }
}
