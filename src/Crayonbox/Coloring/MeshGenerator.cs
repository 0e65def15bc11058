using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

/// <summary>The brush quad: two triangles sharing no vertex, centred on the origin.</summary>
public sealed class BrushMesh
{
    public readonly Vector3[] vertices = new Vector3[6];
    public readonly Vector2[] uv = new Vector2[6];
    public readonly int[] triangles = new int[6];
    public readonly Color[] colors = new Color[6];

    /// <summary>Resized for every dab, so it is kept as one mesh rather than rebuilt.</summary>
    public bool markedDynamic;
}

/// <summary>Builds and resizes the brush quad; the resize reuses scratch arrays, so a stroke allocates nothing.</summary>
public static class MeshGenerator
{
    private static readonly Vector3[] ScratchVertices = new Vector3[6];
    private static readonly Color[] ScratchColors = new Color[6];
    private static Vector3 _scratchPoint;

    public static BrushMesh CreateMesh(float width, float height)
    {
        var mesh = new BrushMesh { markedDynamic = true };
        Fill(ScratchVertices, width, height);
        ScratchVertices.CopyTo(mesh.vertices, 0);
        Vector2[] uv = { new(0, 0), new(0, 1), new(1, 0), new(1, 0), new(1, 1), new(0, 1) };
        uv.CopyTo(mesh.uv, 0);
        int[] tris = { 0, 1, 2, 3, 5, 4 };
        tris.CopyTo(mesh.triangles, 0);
        Array.Fill(ScratchColors, Color.White);
        ScratchColors.CopyTo(mesh.colors, 0);
        return mesh;
    }

    public static void ChangeMeshSize(BrushMesh mesh, float width, float height)
    {
        Fill(ScratchVertices, width, height);
        ScratchVertices.CopyTo(mesh.vertices, 0);
    }

    private static void Fill(Vector3[] v, float w, float h)
    {
        _scratchPoint = new Vector3(w / 2, h / 2, 0);
        v[0] = new Vector3(-_scratchPoint.X, -_scratchPoint.Y, 0);
        v[1] = new Vector3(-_scratchPoint.X, _scratchPoint.Y, 0);
        v[2] = new Vector3(_scratchPoint.X, -_scratchPoint.Y, 0);
        v[3] = new Vector3(_scratchPoint.X, -_scratchPoint.Y, 0);
        v[4] = new Vector3(_scratchPoint.X, _scratchPoint.Y, 0);
        v[5] = new Vector3(-_scratchPoint.X, _scratchPoint.Y, 0);
    }
}
