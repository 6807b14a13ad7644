namespace Platform.Sdk;

/// <summary>
/// The attribution SDK's listener of the install's attribution. The SDK does not call it directly: it
/// sends each callback as a native message, method name and one text, to the scene object of the
/// component given to <see cref="Attribution.Configure"/>, which the host delivers on the main thread in
/// the next frame (that component takes the messages as an INativeMessageReceiver). The conversion and
/// attribution data are JSON objects as text.
/// </summary>
public interface IConversionDataListener
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
