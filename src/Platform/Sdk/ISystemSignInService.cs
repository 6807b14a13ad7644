namespace Platform.Sdk;

/// <summary>A platform's account sign-in service: one sign-in per call, its outcome to the callback on
/// the service's own thread.</summary>
public interface ISystemSignInService
{
    void Login(SystemSignInCallback callback);
}
