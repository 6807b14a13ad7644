namespace Platform.Rendering.Particles;

/// <summary>Where an emitter's particles live: relative to the emitter's object (they follow it) or in
/// world space (they stay where they were born when the object moves).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
