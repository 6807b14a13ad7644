namespace Platform.Rendering.Particles;

/// <summary>Count particles emitted at once when a cycle reaches Time seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
