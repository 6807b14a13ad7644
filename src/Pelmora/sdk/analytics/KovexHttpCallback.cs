using Platform.Java;

namespace com.kovexsdk.sdk;

/// <summary>The Java HTTP callback handed to the BI SDK: an answer goes on to the program's callback with
/// the code and the Java texts of the request and the response (the tag dropped), on the calling Java thread.</summary>
public sealed class KovexHttpCallback(KoviHttpCallback? koviHttpCallback) : JavaProxy("com.vodaravi.www.http.IKoviHttpCallBack")
{
    public KoviHttpCallback? koviHttpCallback { get; } = koviHttpCallback;

    protected override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "onResponse" || args.Length != 4 || koviHttpCallback is null) return null;
        var code = args[0] is int c ? c : 0;
        koviHttpCallback.onReponse(code, JavaText(args[1]), JavaText(args[2]));
        return null;
    }

    private static string JavaText(object? value) => value switch
    {
        JavaObject o => o.Call<string>("toString") ?? "null",
        null => "null",
        _ => value.ToString() ?? "null",
    };
}
