// Which colour levels the tool makes: levels First .. First + Count − 1, their element counts and colour
// difficulties spread evenly from the first level's to the last level's (counts rounded to the nearest
// whole number).
using System.Globalization;

namespace Pelmora.LevelTool;

public sealed record LevelPlan(int First, int Count, int FirstNumber, int LastNumber, float FirstHard, float LastHard)
{
    public static readonly LevelPlan Default = new(1, 5, 8, 24, 0.2f, 0.6f);

    public int NumberOf(int index) => (int)MathF.Round(FirstNumber + (LastNumber - FirstNumber) * Share(index), MidpointRounding.AwayFromZero);

    public float HardOf(int index) => FirstHard + (LastHard - FirstHard) * Share(index);

    private float Share(int index) => Count <= 1 ? 0f : (float)index / (Count - 1);

    /// <summary>"A:B" or "A" (both ends the same).</summary>
    public static (T From, T To) ParseRange<T>(string text) where T : IParsable<T>
    {
        var parts = text.Split(':');
        if (parts.Length > 2) throw new FormatException("a range is A or A:B, not \"" + text + "\"");
        var from = T.Parse(parts[0], CultureInfo.InvariantCulture);
        return (from, parts.Length == 2 ? T.Parse(parts[1], CultureInfo.InvariantCulture) : from);
    }
}
