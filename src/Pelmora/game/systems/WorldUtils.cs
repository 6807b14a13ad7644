using Platform.Ecs;
using Platform.Physics;
using Platform.Scene;
using Tebrin.Ecs;

namespace Pelmora.Game;

/// <summary>Binds level entities to their scene objects and rigid bodies (process-wide maps, entries
/// removed one by one), and puts systems into a world's root groups.</summary>
public static class WorldUtils
{
    public enum SystemGroupType
    {
        InitializationSystemGroup = 0,
        SimulationSystemGroup = 1,
        PresentationSystemGroup = 2,
    }

    private static readonly Dictionary<EntityId, SceneObject> _entity2GameObjects = [];
    private static readonly Dictionary<EntityId, RigidBody?> _entity2Rigidbodys = [];
    private static readonly List<EntityId> _entities = [];

    public static EcsWorld? World;

    /// <summary>Bound entities in binding order.</summary>
    internal static List<EntityId> Entities => _entities;

    public static void BindGameObject(EcsWorld world, EntityId entity, SceneObject gameObject, RigidBody? rb)
    {
        _entity2GameObjects.Add(entity, gameObject);
        _entity2Rigidbodys.Add(entity, rb);
        _entities.Add(entity);
        world.Store.Set(entity, new CopyTransformComponent());
    }

    public static SceneObject? GetGameObject(EntityId entity) => _entity2GameObjects.GetValueOrDefault(entity);

    public static RigidBody? GetRigidbody(EntityId entity) => _entity2Rigidbodys.GetValueOrDefault(entity);

    /// <summary>Unbinds the entity and destroys its scene object at the end of the frame.</summary>
    public static void RemoveGameObject(EntityId entity)
    {
        if (!_entity2GameObjects.TryGetValue(entity, out var gameObject)) return;
        SceneObject.Destroy(gameObject);
        RemoveKey(entity);
    }

    /// <summary>Unbinds the entity, leaving its scene object alone.</summary>
    public static void RemoveKey(EntityId entity)
    {
        if (!_entity2GameObjects.Remove(entity)) return;
        _entity2Rigidbodys.Remove(entity);
        _entities.Remove(entity);
    }

    public static List<EntityId> GetEntities() => _entities;

    /// <summary>Drops every binding (the scene objects are left alone). Entity indices start again in every
    /// new world, so bindings must not outlive the world they were made in.</summary>
    public static void UnbindAll()
    {
        _entity2GameObjects.Clear();
        _entity2Rigidbodys.Clear();
        _entities.Clear();
    }

    public static T CreateOrGetSystem2World<T>(EcsWorld world, SystemGroupType groupType) where T : EcsSystem, new()
    {
        SystemGroup group = groupType switch
        {
            SystemGroupType.InitializationSystemGroup => world.GetOrCreateSystem<InitializationGroup>(),
            SystemGroupType.SimulationSystemGroup => world.GetOrCreateSystem<SimulationGroup>(),
            SystemGroupType.PresentationSystemGroup => world.GetOrCreateSystem<PresentationGroup>(),
            _ => throw new ArgumentOutOfRangeException(nameof(groupType), groupType, "groupType"),
        };
        world.Root.Add(group, (int)groupType);
        var system = world.GetOrCreateSystem<T>();
        group.Add(system, RunRank(typeof(T)));
        group.Sort(static (a, b) =>
        {
            var an = a.GetType().Name;
            var bn = b.GetType().Name;
            return an.Length != bn.Length ? an.Length.CompareTo(bn.Length) : string.CompareOrdinal(an, bn);
        });
        return system;
    }

    public static void AddDefaultSys2PhysicsWorld(EcsWorld world, float physicsStep, object? looper)
    {
        World = world;
    }

    public static void CopyTransformFromWorld(EcsWorld world)
    {
    }

    // The gameplay systems run in this fixed order every step; others after them by name length, then name.
    private static int RunRank(Type type) => type.Name switch
    {
        "DragElementSystem" => 0,
        "GameTimeSystem" => 1,
        "CheckGameOverSystem" => 2,
        "CreateElementSystem" => 3,
        "GameDataTransferSystem" => 4,
        "ElementMoveToCenterSystem" => 5,
        _ => 100,
    };

    private sealed class InitializationGroup : SystemGroup;

    private sealed class SimulationGroup : SystemGroup;

    private sealed class PresentationGroup : SystemGroup;

    internal static void ResetStatics()
    {
        _entity2GameObjects.Clear();
        _entity2Rigidbodys.Clear();
        _entities.Clear();
        World = null;
    }
}
