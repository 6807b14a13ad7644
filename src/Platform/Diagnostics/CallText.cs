namespace Platform.Diagnostics;

/// <summary>How a call journal writes one call: "Kind Owner.Member(a, b)", then " threw Error" when it
/// threw or " -> Result" when it returned something. The Java bridge's and the SDK stand-ins' journals
/// write alike, so their merged lines read as one.</summary>
internal static class CallText
{
    public static string Of(string kind, string owner, string member, IReadOnlyList<string> arguments, string? result, string? error) =>
        kind + " " + owner + "." + member + "(" + string.Join(", ", arguments) + ")" +
        (error is not null ? " threw " + error : result is not null ? " -> " + result : "");
}
