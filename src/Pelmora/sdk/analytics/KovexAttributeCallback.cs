using Platform.Java;

namespace com.kovexsdk.sdk;

/// <summary>The Java attribution listener handed to the BI SDK: a change of attribution goes on to the
/// program's listener (the channel dropped) on the calling Java thread; app-open attributions go nowhere.</summary>
public sealed class KovexAttributeCallback(KoviOnattributeChangedListener? changedListener)
    : JavaProxy("com.kovexsdk.www.api.KoviAttributionListener")
{
    public KoviOnattributeChangedListener? changedListener { get; } = changedListener;

    protected override object? Invoke(string methodName, object?[] args)
    {
        if (methodName == "onAttributionChanged" && args.Length == 2)
            changedListener?.onAttributionChanged(args[1] as string ?? "");
        return null;
    }
}
