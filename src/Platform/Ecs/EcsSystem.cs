namespace Platform.Ecs;

/// <summary>
/// A system of one world: created by <see cref="EcsWorld.GetOrCreateSystem{T}"/> (which calls
/// <see cref="OnCreate"/> once), run by the group it was added to (or by calling <see cref="Tick"/>),
/// destroyed by <see cref="EcsWorld.DestroySystem{T}"/> or with its world (<see cref="OnDestroyed"/>).
/// A disabled system is skipped by <see cref="Tick"/>. After each step the system's own
/// <see cref="Commands"/> are played back into the world's store. An exception from the step is not
/// caught: it leaves the caller's tick (the recorded commands of that step are dropped).
/// </summary>
public abstract class EcsSystem
{
    private CommandBuffer? _commands;

    public EcsWorld World { get; internal set; } = null!;

    public EntityStore Store => World.Store;

    public bool Enabled { get; set; } = true;

    /// <summary>False from the moment the system was destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Changes recorded during the step, played back right after it.</summary>
    protected CommandBuffer Commands => _commands ??= new CommandBuffer();

    /// <summary>Runs one step when the system is enabled and alive.</summary>
    public void Tick()
    {
        if (!Enabled || !IsAlive) return;
        try
        {
            OnTick();
        }
        catch
        {
            _commands?.Clear();
            throw;
        }
        _commands?.Playback(Store);
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal abstract void OnTick();

    protected internal virtual void OnDestroyed()
    {
    }
}
