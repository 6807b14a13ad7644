namespace com.kovexsdk.sdk;

/// <summary>Hears changes of the install's attribution from the BI SDK; called on the SDK's own Java
/// thread, so an implementation must be safe to call from any thread.</summary>
public interface KoviOnattributeChangedListener
{
    void onAttributionChanged(string jsonAttr);
}
