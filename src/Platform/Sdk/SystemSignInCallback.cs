namespace Platform.Sdk;

/// <summary>The outcome of a sign-in: the credential state, the user's information and an error text
/// (empty on success).</summary>
public delegate void SystemSignInCallback(SystemSignInState state, SystemSignInUser user, string error);
