namespace com.kovexsdk.sdk;

/// <summary>Hears the answers of the BI SDK's own HTTP requests; called on the SDK's Java thread.</summary>
public interface KoviHttpCallback
{
    void onReponse(int code, string request, string mResponse);
}
