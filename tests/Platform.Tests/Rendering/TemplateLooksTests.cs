/*
 * Checks the built-in primitive meshes and the looks read from a template: the primitive, its
 * mesh, its colour and a solid texture of that colour. The looks are taken straight from the
 * parsed template, so no host is made and nothing is instantiated.
 */
using System.Numerics;
using System.Text;
using Platform.Assets;
using Platform.Rendering;
using Platform.Scene.Templates;
using Xunit;

namespace Platform.Tests.Rendering;

public class TemplateLooksTests
{
    private static ObjectTemplate Template(string json) => ObjectTemplate.FromJson("t", Encoding.UTF8.GetBytes(json));

    [Theory]
    [InlineData(MeshPrimitive.Box)]
    [InlineData(MeshPrimitive.Sphere)]
    [InlineData(MeshPrimitive.Cylinder)]
    [InlineData(MeshPrimitive.Capsule)]
    [InlineData(MeshPrimitive.Plane)]
    public void A_primitive_mesh_is_a_closed_list_of_triangles_unwrapped_onto_the_whole_texture(MeshPrimitive primitive)
    {
        var mesh = PrimitiveMeshes.Get(primitive);

        // Three indices make a triangle, and each index must point at an existing vertex, or
        // drawing would read past the vertex list.
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs!.Length);
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 4));
        Assert.Equal((0f, 0f, 1f, 1f), (mesh.Uvs.Min(u => u.X), mesh.Uvs.Min(u => u.Y), mesh.Uvs.Max(u => u.X), mesh.Uvs.Max(u => u.Y)));
        // A second request returns the same instance, so callers share one mesh for each primitive
        // and a change to it would reach them all.
        Assert.Same(mesh, PrimitiveMeshes.Get(primitive));
        // Primitives are one unit wide. The capsule is 2 high and the plane is flat; the others
        // are 1 high.
        var height = primitive switch { MeshPrimitive.Capsule => 2f, MeshPrimitive.Plane => 0f, _ => 1f };
        Assert.Equal(height, mesh.Bounds.Size.Y, 4);
        Assert.Equal(1f, mesh.Bounds.Size.X, 4);
    }

    [Fact]
    public void The_looks_are_the_first_mesh_view_of_the_tree_painted_as_a_solid_readable_texture()
    {
        // The root has only a collider and the first child has no components, so both are passed
        // over. The cylinder wins over the later sphere because it comes first in the tree.
        var looks = TemplateLooks.Of(Template("""
            { "name": "star", "components": [ { "type": "sphereCollider" } ],
              "children": [ { "name": "empty" }, { "name": "arm", "components": [ { "type": "meshView", "mesh": "cylinder", "color": [1, 0.5, 0, 0.25] } ] },
                            { "name": "core", "components": [ { "type": "meshView", "mesh": "sphere", "color": [0, 0, 1] } ] } ] }
            """))!;

        Assert.Equal((MeshPrimitive.Cylinder, new Vector4(1, 0.5f, 0, 0.25f)), (looks.Primitive, looks.Color));
        Assert.Same(PrimitiveMeshes.Get(MeshPrimitive.Cylinder), looks.Mesh);
        Assert.Equal((TemplateLooks.SolidTextureSize, TemplateLooks.SolidTextureSize), (looks.Texture.Width, looks.Texture.Height));
        // Channels are rounded to the nearest byte: 0.5 * 255 = 127.5 becomes 128 and 0.25 * 255 =
        // 63.75 becomes 64.
        Assert.Equal(((byte)255, (byte)128, (byte)0, (byte)64), looks.Texture.GetPixel(3, 11));

        // A node's own mesh view comes before those of its children, and one without settings
        // falls back to a white box.
        var root = TemplateLooks.Of(Template("""{ "components": [ { "type": "meshView" } ], "children": [ { "components": [ { "type": "meshView", "mesh": "sphere" } ] } ] }"""))!;
        Assert.Equal((MeshPrimitive.Box, Vector4.One), (root.Primitive, root.Color));
        Assert.Null(TemplateLooks.Of(Template("""{ "components": [ { "type": "boxCollider" } ] }""")));
        // An unknown mesh name raises an exception instead of falling back to the box.
        Assert.Throws<FormatException>(() => TemplateLooks.Of(Template("""{ "components": [ { "type": "meshView", "mesh": "teapot" } ] }""")));
    }
}
