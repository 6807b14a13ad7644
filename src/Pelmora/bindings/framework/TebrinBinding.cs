// The module "Tebrin" in binding order: Tebrin.FBSdk with the social-network manager, Tebrin.Ads with the
// ads manager, Tebrin.Core with the registry and its singleton base "MonoSingleton_Tebrin_Core_GameManager",
// Tebrin.Core.Tools with PlayerPrefsManager, Tebrin.Iap with the purchase result and failure kinds,
// Tebrin.Logger with the log uploader, Tebrin.SDK with the analytics fan-out, Tebrin.Data with the saveable
// record, and Tebrin.Networking with the connection states.
using Platform.Lua;

internal static class TebrinBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("Tebrin");
        r.BeginModule("FBSdk");
        FacebookManagerBinding.Register(r);
        r.EndModule();
        r.BeginModule("Ads");
        GoogleAdsManagerBinding.Register(r);
        r.EndModule();
        r.BeginModule("Core");
        GameManagerBinding.Register(r);
        r.BeginModule("Tools");
        PlayerPrefsManagerBinding.Register(r);
        r.EndModule();
        r.EndModule();
        r.BeginModule("Iap");
        PurchaseResultBinding.Register(r);
        r.EndModule();
        r.BeginModule("Logger");
        BigQueryLoggerBinding.Register(r);
        r.EndModule();
        r.BeginModule("SDK");
        EventSDKBinding.Register(r);
        r.EndModule();
        r.BeginModule("Data");
        DataBaseBinding.Register(r);
        r.EndModule();
        r.BeginModule("Networking");
        TcpClientHelperBinding.RegisterStates(r);
        r.EndModule();
        r.EndModule();
    }
}
