/*
 * Checks the quad that MeshGenerator builds for the brush and how ChangeMeshSize alters that same
 * mesh in place. Six vertices are stored, with the two on the shared diagonal repeated, so a
 * resize has to move both copies.
 */
using System.Numerics;
using Crayonbox.Coloring;

namespace Crayonbox.Tests.Coloring;

public sealed class MeshGeneratorTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(30f, 12f)]
    public void The_brush_quad_is_two_triangles_centred_on_the_origin(float w, float h)
    {
        var mesh = MeshGenerator.CreateMesh(w, h);
        float x = w / 2, y = h / 2;
        Assert.Equal(new[] { new Vector3(-x, -y, 0), new(-x, y, 0), new(x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0) }, mesh.vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new(0, 1), new(1, 0), new(1, 0), new(1, 1), new(0, 1) }, mesh.uv);
        // The second triangle is 3, 5, 4, not 3, 4, 5, so that both wind the same way.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, mesh.triangles);
        Assert.All(mesh.colors, c => Assert.Equal(Crayonbox.Engine.Basics.Color.White, c));
        Assert.True(mesh.markedDynamic);
    }

    [Fact]
    public void Resizing_moves_only_the_corners()
    {
        var mesh = MeshGenerator.CreateMesh(1, 1);
        // A copy, so the later comparison would notice changes made inside the mesh's own array.
        var uv = mesh.uv.ToArray();
        MeshGenerator.ChangeMeshSize(mesh, 40, 20);
        Assert.Equal(new Vector3(-20, -10, 0), mesh.vertices[0]);
        Assert.Equal(new Vector3(20, 10, 0), mesh.vertices[4]);
        Assert.Equal(new Vector3(-20, 10, 0), mesh.vertices[5]);
        Assert.Equal(uv, mesh.uv);
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, mesh.triangles);
    }
}
