namespace Platform.Sdk;

/// <summary>How the social stand-in ends a login or an app request.</summary>
public enum SocialOutcome
{
    /// <summary>The player goes through with it.</summary>
    Success,
    /// <summary>The player closes the SDK's dialog.</summary>
    Cancel,
    /// <summary>The SDK reports an error.</summary>
    Error,
}
