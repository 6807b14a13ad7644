/*
 * Checks the path from JSON templates to a running simulation: the registered readers turn
 * component entries into colliders, bodies and views, and the world then steps the instantiated
 * objects. The host and world are created per test and disposed after it.
 */
using System.Numerics;
using System.Text;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene.Templates;
using Xunit;

namespace Platform.Tests.Physics;

public sealed class PhysicsTemplateReadersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PhysicsWorld _world = new() { Gravity = new Vector3(0, -6, 0) };

    /// <summary>
    /// The readers must be registered before a template that names their component types is used.
    /// </summary>
    public PhysicsTemplateReadersTests()
    {
        PhysicsTemplateReaders.Register();
        RenderingTemplateReaders.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Templates_make_colliders_bodies_and_views_that_fall_and_rest()
    {
        var floor = Template("""
            { "name": "pre_plane", "layer": 8, "transform": { "position": [0, -0.5, 0] },
              "components": [ { "type": "boxCollider", "size": [20, 1, 20] } ] }
            """).Instantiate();
        var ball = Template("""
            { "name": "e01", "layer": 9, "transform": { "position": [0, 3, 0] },
              "components": [
                { "type": "meshView", "mesh": "sphere", "color": [1, 0.5, 0] },
                { "type": "sphereCollider", "radius": 0.5, "friction": 0.4 },
                { "type": "rigidBody", "mass": 2, "linearDamping": 0.01 } ] }
            """).Instantiate();

        // 90 steps of 0.033333 s are about 3 seconds, enough to fall from y = 3 and settle.
        for (var i = 0; i < 90; i++) _world.Step(0.033333f);

        Assert.Equal("e01(Clone)", ball.Name);
        Assert.Equal(MeshPrimitive.Sphere, ball.GetComponent<MeshView>()!.Primitive);
        // The template gives three colour numbers; alpha comes out as 1.
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), ball.GetComponent<MeshView>()!.Color);
        Assert.Equal(2f, ball.GetComponent<RigidBody>()!.Mass);
        // The floor's top is at -0.5 + 0.5 = 0, so a ball of radius 0.5 rests at 0.5.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        Assert.Null(floor.GetComponent<RigidBody>());
        // The mask 1 << 9 selects the ball's layer and leaves out the floor on layer 8.
        Assert.True(_world.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), 1 << 9, out var hit));
        Assert.Same(ball, hit.Object);
    }

    private static ObjectTemplate Template(string json) => ObjectTemplate.FromJson("t", Encoding.UTF8.GetBytes(json));
}
