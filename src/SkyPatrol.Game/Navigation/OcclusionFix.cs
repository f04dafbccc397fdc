using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>Gives its object's mesh huge bounds so the renderer never culls it.</summary>
public sealed class OcclusionFix : Component
{
    public Mesh mesh;

    protected override void Start()
    {
        mesh = GetComponent<MeshRenderer>()?.Mesh;
        if (mesh != null) mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(5000f));
    }
}
