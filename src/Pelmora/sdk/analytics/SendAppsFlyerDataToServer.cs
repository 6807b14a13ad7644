// Made by the login flow: stores the install's media source from the attribution's conversion data as
// the preference "media_source" (a plain key, not "MEDIA_SOURCE"): at once when the analytics component
// already holds the data, else in the logic step after it arrives (as that component's further listener).
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Scene;
using Platform.Sdk;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Networking;
using Tebrin.SDK;

namespace Pelmora.Common;

public class SendAppsFlyerDataToServer : IConversionDataListener
{
    private IClient? _client;
    private readonly EventSDK? eventSdk;

    public SendAppsFlyerDataToServer(IClient? client)
    {
        _client = client;
        var owner = SceneObject.Find(EventSDK.ObjectName);
        if (owner is null) return;
        eventSdk = owner.GetComponent<EventSDK>();
        if (eventSdk is null) return;
        if (eventSdk.AppsFlyerConversionData is not null) SendMessage();
        else eventSdk.ConversionDataCallBack = this;
    }

    /// <summary>The client the login flow gave (kept; the media source goes to the preferences only).</summary>
    internal IClient? Client => _client;

    public void onConversionDataSuccess(string conversionData) => GameManager.Instance.DoActionInMainThread(SendMessage, 0);

    public void onConversionDataFail(string error)
    {
    }

    public void onAppOpenAttribution(string attributionData)
    {
    }

    public void onAppOpenAttributionFailure(string error)
    {
    }

    private void SendMessage()
    {
        var data = eventSdk?.AppsFlyerConversionData;
        var value = "";
        if (data is not null && data.TryGetPropertyValue("media_source", out var source) && source is not null)
            value = source is JsonValue text && text.GetValueKind() == JsonValueKind.String ? text.GetValue<string>() : source.ToJsonString();
        PlayerPrefsManager.SetString("media_source", value);
    }
}
