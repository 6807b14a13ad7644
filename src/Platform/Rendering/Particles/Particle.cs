using System.Numerics;

namespace Platform.Rendering.Particles;

/// <summary>One live particle of an emitter. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Rotation about the local x, y and z axes in degrees; drawing turns the quad by z.</summary>
    public Vector3 Rotation3D;

    /// <summary>Turning speed about z in degrees per second.</summary>
    public float AngularVelocity;

    public float StartSize;

    /// <summary>Red, green, blue, alpha in 0-1.</summary>
    public Vector4 StartColor;

    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;

    /// <summary>Seconds left; the particle dies when this reaches 0.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds since the particle was born.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;
}
