using Xunit;

namespace Platform.Testing;

/// <summary>A theory that opens a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplay;
    }
}
