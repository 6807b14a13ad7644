/*
 * Checks which host counts as current as execution moves between threads, awaits and scopes, and
 * that a physics world exists only once it is made explicitly. A host is current in the flow that
 * created it; elsewhere it becomes current through Enter or for the length of its own frame.
 */
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Hosting;

public class RunningHostTests
{
    [Fact]
    public async Task Hosts_made_on_two_threads_are_each_current_on_their_own_also_after_an_await()
    {
        using var ready = new Barrier(2);
        async Task<(bool Own, bool OwnAfterAwait, bool Frame)> Run()
        {
            using var host = new HeadlessHost();
            ready.SignalAndWait(); // both hosts exist before either looks
            var own = ReferenceEquals(Host.Current, host);
            // Forces a real suspension, so the rest may resume on another pool thread and the host
            // must follow the flow, not the thread.
            await Task.Yield();
            var sceneObject = new SceneObject("mine");
            host.RunFrame();
            return (own, ReferenceEquals(Host.Current, host), ReferenceEquals(sceneObject.Scene, host.Scene));
        }

        var results = await Task.WhenAll(Task.Run(Run), Task.Run(Run));

        Assert.All(results, r => Assert.Equal((true, true, true), r));
        Assert.Null(Host.Current);
    }

    [Fact]
    public void A_host_made_in_another_flow_is_current_inside_its_scope_and_its_frames()
    {
        // What the task sets as current does not flow back to its caller, so the test holds a host
        // that is not current here.
        var made = Task.Run(() => new HeadlessHost()).Result;
        try
        {
            Assert.Null(Host.Current);
            Host? inFrame = null;
            using (made.Enter())
            {
                Assert.Same(made, Host.Current);
                new SceneObject("probe").AddComponent<FrameProbe>().Seen = h => inFrame = h;
            }
            Assert.Null(Host.Current);
            // No scope is open, so the frame itself has to make the host current and restore the
            // previous state afterwards.
            made.RunFrame();
            Assert.Same(made, inFrame);
            Assert.Null(Host.Current);
        }
        finally
        {
            made.Dispose();
        }
    }

    [Fact]
    public void No_physics_world_is_made_on_demand_and_bodies_join_their_hosts_world()
    {
        using var host = new HeadlessHost();
        Assert.Null(PhysicsWorld.Current);
        var loose = new SceneObject("loose");
        loose.AddComponent<Collider>();
        Assert.Null(PhysicsWorld.Current);

        using var world = new PhysicsWorld();
        Assert.Same(world, PhysicsWorld.Current);
        var body = new SceneObject("body");
        body.AddComponent<Collider>();
        body.AddComponent<RigidBody>();
        // Only the object with a RigidBody counts; the lone colliders add nothing.
        Assert.Equal(1, world.BodyCount);

        world.Dispose();
        Assert.Null(PhysicsWorld.Current);
    }

    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// Lets a test observe the current host from inside a frame; when null, the frame does
        /// nothing.
        /// </summary>
        public Action<Host?>? Seen;

        protected override void OnFrame() => Seen?.Invoke(Host.Current);
    }
}
