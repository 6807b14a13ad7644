namespace Platform.Rendering.Particles;

/// <summary>A value drawn uniformly between Min and Max (both included) for each new particle; a plain
/// float converts to a constant range.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    internal float Sample(Random random) => IsConstant ? Min : Min + (Max - Min) * (float)random.NextDouble();
}
