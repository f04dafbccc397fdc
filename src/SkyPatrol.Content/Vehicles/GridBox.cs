using System.Numerics;

namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// A box whose faces are grids of cells no bigger than a given size, so that a dent near the middle of a face
/// has vertices to move. Every face cuts a shared edge at the same points: a dent cannot open a crack.
/// </summary>
public static class GridBox
{
    /// <summary>Adds a box (flat-shaded, one colour) centred at <paramref name="center"/>, optionally rotated about it.</summary>
    public static void Add(MeshBuilder b, Vector3 center, Vector3 size, Color32 color, float cell, Quaternion? rotation = null)
    {
        b.PushMatrix(center, rotation ?? Quaternion.Identity);
        Vector3 h = size * 0.5f;
        int nx = Cells(size.X, cell), ny = Cells(size.Y, cell), nz = Cells(size.Z, cell);
        // Each face: a corner, its two edge directions (with their cell counts) and the way it faces.
        Face(b, new(-h.X, -h.Y, h.Z), new(size.X, 0, 0), nx, new(0, size.Y, 0), ny, Vector3.UnitZ, color);
        Face(b, new(-h.X, -h.Y, -h.Z), new(size.X, 0, 0), nx, new(0, size.Y, 0), ny, -Vector3.UnitZ, color);
        Face(b, new(h.X, -h.Y, -h.Z), new(0, 0, size.Z), nz, new(0, size.Y, 0), ny, Vector3.UnitX, color);
        Face(b, new(-h.X, -h.Y, -h.Z), new(0, 0, size.Z), nz, new(0, size.Y, 0), ny, -Vector3.UnitX, color);
        Face(b, new(-h.X, h.Y, -h.Z), new(size.X, 0, 0), nx, new(0, 0, size.Z), nz, Vector3.UnitY, color);
        Face(b, new(-h.X, -h.Y, -h.Z), new(size.X, 0, 0), nx, new(0, 0, size.Z), nz, -Vector3.UnitY, color);
        b.PopMatrix();
    }

    static int Cells(float length, float cell) => Math.Max(1, (int)MathF.Ceiling(MathF.Abs(length) / cell - 1e-3f));

    static void Face(MeshBuilder b, Vector3 origin, Vector3 u, int nu, Vector3 v, int nv, Vector3 facing, Color32 color)
    {
        // Each cell is its own flat quad: a dent crumples the face into facets, in the body's flat-shaded style.
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                Vector3 a = origin + u * (i / (float)nu) + v * (j / (float)nv);
                Vector3 c = origin + u * ((i + 1) / (float)nu) + v * (j / (float)nv);
                Vector3 e = origin + u * ((i + 1) / (float)nu) + v * ((j + 1) / (float)nv);
                Vector3 d = origin + u * (i / (float)nu) + v * ((j + 1) / (float)nv);
                b.AddQuad(a, c, e, d, color, facing);
            }
    }
}
