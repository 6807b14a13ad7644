namespace Platform.Sdk;

/// <summary>The state of the user's credential after a sign-in.</summary>
public enum SystemSignInState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
}
