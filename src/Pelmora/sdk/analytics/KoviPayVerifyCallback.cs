namespace com.kovexsdk.sdk;

/// <summary>The BI SDK's purchase-verification callback (kept by the bridge; nothing calls it).</summary>
public interface KoviPayVerifyCallback
{
    void onSuccess();

    void onValidateInAppFailure(string error);
}
