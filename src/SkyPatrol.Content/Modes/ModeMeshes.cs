using System.Numerics;

namespace SkyPatrol.Content.Modes;

/// <summary>Meshes and materials of the race and football props: gates, rings, the ball.</summary>
public static class ModeMeshes
{
    public static readonly Color32 GateOrange = new(255, 122, 24);
    public static readonly Color32 GateWhite = new(246, 246, 240);
    public static readonly Color32 PostGrey = new(52, 56, 66);

    /// <summary>A ring in its own xy plane (its opening faces +z): inner radius, tube radius.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 40, int sides = 10, Color32? color = null)
    {
        var b = new MeshBuilder();
        var c = color ?? new Color32(255, 255, 255);
        float major = radius + tube;
        // Flat-shaded quads: the low-poly look of the rest of the city.
        Vector3 P(int i, int j)
        {
            float u = i * MathF.Tau / segments, v = j * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
            return dir * (major + tube * MathF.Cos(v)) + new Vector3(0f, 0f, tube * MathF.Sin(v));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                var a = P(i, j); var bb = P(i + 1, j); var cc = P(i + 1, j + 1); var d = P(i, j + 1);
                float um = (i + 0.5f) * MathF.Tau / segments, vm = (j + 0.5f) * MathF.Tau / sides;
                var n = new Vector3(MathF.Cos(um) * MathF.Cos(vm), MathF.Sin(um) * MathF.Cos(vm), MathF.Sin(vm));
                b.AddQuad(a, bb, cc, d, c, n);
            }
        // Four small markers round the rim, so the ring reads as a gate from any angle.
        for (int k = 0; k < 4; k++)
        {
            float u = k * MathF.Tau / 4f + MathF.PI / 4f;
            var p = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f) * major;
            b.AddBox(p, new Vector3(tube * 2.6f, tube * 2.6f, tube * 2.6f), new Color32(255, 255, 255), Rot.Euler(0f, 0f, u * Mathf.Rad2Deg));
        }
        return b.ToMesh("Ring");
    }

    /// <summary>A checkpoint arch over the road: two posts, a banner across, chequered for the finish.</summary>
    public static Mesh Gate(float width, float height, bool finish)
    {
        var b = new MeshBuilder();
        float hw = width * 0.5f;
        foreach (float s in new[] { -1f, 1f })
        {
            b.AddCylinder(new Vector3(s * hw, height * 0.5f, 0f), 0.32f, height, 12, PostGrey);
            b.AddCylinder(new Vector3(s * hw, 0.15f, 0f), 0.6f, 0.3f, 12, PostGrey);
            // Orange and white bands on the posts.
            for (int k = 0; k < 3; k++)
                b.AddCylinder(new Vector3(s * hw, 1.2f + k * 1.4f, 0f), 0.34f, 0.5f, 12, k % 2 == 0 ? GateOrange : GateWhite);
        }
        float bannerH = 1.3f, y = height - bannerH * 0.5f;
        if (finish)
        {
            int cells = Math.Max(8, (int)(width / 1.1f));
            float cw = width / cells;
            for (int i = 0; i < cells; i++)
                for (int j = 0; j < 2; j++)
                    b.AddBox(new Vector3(-hw + cw * (i + 0.5f), y - bannerH * 0.25f + j * bannerH * 0.5f, 0f), new Vector3(cw, bannerH * 0.5f, 0.2f),
                        (i + j) % 2 == 0 ? new Color32(20, 20, 24) : GateWhite);
        }
        else
        {
            b.AddBox(new Vector3(0f, y, 0f), new Vector3(width, bannerH, 0.2f), GateOrange);
            // Chevrons pointing through the gate on the banner.
            for (float x = -hw + 1.5f; x < hw - 1f; x += 2.4f)
                b.AddBox(new Vector3(x, y, 0.12f), new Vector3(0.9f, 0.5f, 0.04f), GateWhite, Rot.Euler(0f, 0f, 45f));
        }
        return b.ToMesh(finish ? "Finish Gate" : "Checkpoint Gate");
    }

    /// <summary>A thin glowing sheet across the gate, so the live checkpoint shows from far away.</summary>
    public static Mesh GateSheet(float width, float height)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, 0.05f), new Color32(255, 255, 255), uv: BoxUV.None);
        return b.ToMesh("Gate Sheet");
    }

    /// <summary>A big football: white panels with twelve dark patches, faceted like the rest of the world.</summary>
    public static Mesh Ball(float radius)
    {
        var b = new MeshBuilder();
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Vector3[] patches =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < patches.Length; i++) patches[i] = Vector3.Normalize(patches[i]);
        const int seg = 36, rings = 22;
        Vector3 P(int i, int j)
        {
            float lon = i * MathF.Tau / seg, lat = MathF.PI * j / rings - MathF.PI * 0.5f;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        var white = new Color32(248, 248, 248);
        var dark = new Color32(30, 32, 40);
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < rings; j++)
            {
                Vector3 a = P(i, j), bb = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                var mid = Vector3.Normalize(a + bb + c + d);
                bool patch = false;
                foreach (var q in patches) if (Vector3.Dot(mid, q) > 0.94f) { patch = true; break; }
                b.AddQuad(a * radius, bb * radius, c * radius, d * radius, patch ? dark : white, mid);
            }
        return b.ToMesh("Football");
    }

    public static Material GlowMaterial(string name, Color color, float glow)
    {
        return new Material(name, color) { EmissionColor = new Color(color.R * glow, color.G * glow, color.B * glow, 1f) };
    }
}
