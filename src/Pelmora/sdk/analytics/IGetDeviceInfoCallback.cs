using Platform.Java;

namespace com.kovexsdk.sdk;

/// <summary>The Java device-info callback handed to the BI SDK: the answer (an empty text counts as none)
/// is posted to the bridge's pending actions, run on the main thread in the next frame.</summary>
public sealed class IGetDeviceInfoCallback(Action<string?>? onDeviceInfoAction) : JavaProxy("com.kovexsdk.www.api.IGetDeviceInfoCallback")
{
    public Action<string?>? onDeviceInfoAction { get; } = onDeviceInfoAction;

    protected override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "onDeviceInfo" || args.Length != 1) return null;
        var deviceInfo = args[0] as string;
        if (string.IsNullOrEmpty(deviceInfo)) deviceInfo = null;
        if (onDeviceInfoAction is { } callback) KovexSdk.Post(deviceInfo, callback);
        return null;
    }
}
