using Xunit;

namespace Platform.Tests;

/// <summary>
/// The platform's tests run their collections in parallel: what a host owns (its scene, clock, input,
/// physics world, canvases and cameras, and its app facts, preferences' folder, device facts, log sinks,
/// Java runtime and messages, packaged resources, open bundles, web transport, random generator, binder
/// hooks and ECS worlds) is its own, and each test makes its own host. The tests of this collection read
/// or write what the whole process shares instead: the process defaults that serve code where no host
/// runs (and that a new host copies), the counts of live Lua states, and the SDK stand-ins with their
/// journal. They run one at a time, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
