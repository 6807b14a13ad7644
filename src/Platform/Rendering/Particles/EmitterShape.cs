namespace Platform.Rendering.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's local frame.</summary>
public enum EmitterShape
{
    /// <summary>Inside a ball of Radius, flying outwards in any direction.</summary>
    Sphere,

    /// <summary>Inside a disc of Radius in the local x-y plane, flying outwards in that plane.</summary>
    Circle,

    /// <summary>From a disc of Radius in the local x-z plane, flying up +y within Angle degrees of it.</summary>
    Cone,
}
