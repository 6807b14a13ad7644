namespace Tebrin.Ecs;

/// <summary>Marks an entity bound to a scene object.</summary>
public struct CopyTransformComponent
{
}
