/*
 * Checks curve evaluation between keys and beyond the ends.
 */
using Platform.Rendering.Particles;
using Xunit;

namespace Platform.Tests.Rendering.Particles;

public sealed class KeyedCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(2f, 1f)]
    public void The_linear_curve_is_the_identity_inside_its_keys_and_holds_its_ends_outside(float t, float expected)
    {
        Assert.Equal(expected, KeyedCurve.Linear(0, 0, 1, 1).Evaluate(t), 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_keys_ease_in_and_out(float t, float expected)
    {
        // Keys go in backwards and must come out sorted by time. Flat tangents give 3t² - 2t³, so
        // t = 0.25 yields 0.1875 - 0.03125 = 0.15625.
        var curve = new KeyedCurve(new CurveKey(1, 1), new CurveKey(0, 0));

        Assert.Equal(expected, curve.Evaluate(t), 1e-5f);
        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
    }
}
