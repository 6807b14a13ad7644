using Xunit;

namespace Platform.Testing;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display.
/// ./test.sh runs the whole suite under a virtual display (Xvfb) when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay = "needs a display (DISPLAY is unset): run it under Xvfb, as ./test.sh does";

    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = NoDisplay;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
