namespace Platform.Sdk;

/// <summary>Why an ad did not load or could not be shown: the SDK's code and message.</summary>
public sealed record AdError(int Code, string Message)
{
    /// <summary>No ad was available for the request.</summary>
    public static AdError NoFill { get; } = new(3, "No fill.");

    /// <summary>Show was asked of an ad that is not loaded (never loaded, or shown already).</summary>
    public static AdError NotReady { get; } = new(4, "The ad is not ready to be shown.");

    /// <summary>Show was asked while another full-screen ad is on screen.</summary>
    public static AdError AlreadyShowing { get; } = new(5, "Another full-screen ad is showing.");

    public override string ToString() => Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Message;
}
