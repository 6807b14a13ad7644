using Xunit;

namespace Platform.Tests;

/// <summary>
/// The platform's tests run their collections in parallel: the state of a host (its scene, clock, input,
/// physics world, canvases, cameras) is its own, and each test makes its own host. The tests of this
/// collection read or write what is the same for the whole process instead (app facts and preferences,
/// device facts, the Java runtime and its messages, packaged resources, the web transport, the template
/// readers, named ECS worlds, Lua state counters and binding hooks, the SDK stand-ins and their journal), so they run one at a time, never
/// beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
