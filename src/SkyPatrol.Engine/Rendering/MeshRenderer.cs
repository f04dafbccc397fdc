using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Scene;

/// <summary>
/// Draws a mesh with one material per sub-mesh. Visibility is worked out once per frame against every enabled
/// camera (frustum, culling mask, per-layer cull distance); on a change the object's components get
/// OnBecameVisible / OnBecameInvisible.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal int RegistrySlot = -1;
    // Slot in the registry's list of renderers whose object listens for visibility changes.
    internal int WatchSlot = -1;
    internal int AddedAtPass;
    internal bool VisibleFlag;
    Mesh _mesh;
    Material[] _materials = Array.Empty<Material>();
    bool _instanced;
    Bounds _worldBounds;
    int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    Mesh _boundsMesh;
    bool _staticBatch;

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, params Material[] materials) { _mesh = mesh; SharedMaterials = materials; }

    public Mesh Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; _boundsMeshVersion = -1; ContentVersion++; } }
    }

    /// <summary>
    /// The materials as shared (changing one changes it everywhere it is used). Reading gives a copy of the list;
    /// assign a list to change it.
    /// </summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set { _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone(); _instanced = false; ContentVersion++; }
    }

    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material[1];
            else _materials = (Material[])_materials.Clone();
            _materials[0] = value;
            ContentVersion++;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material Material
    {
        get { MakeInstances(); return SharedMaterial; }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get { MakeInstances(); return (Material[])_materials.Clone(); }
        set => SharedMaterials = value;
    }

    void MakeInstances()
    {
        if (_instanced) return;
        var copy = new Material[_materials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = _materials[i] == null ? null : new Material(_materials[i]);
        _materials = copy;
        _instanced = true;
        ContentVersion++;
    }

    public int MaterialCount => _materials.Length;
    internal Material[] MaterialsNoCopy => _materials;

    /// <summary>Material for a sub-mesh: the matching slot, or the last one when there are fewer materials.</summary>
    public Material GetMaterialForSubMesh(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>Bumped when the mesh or material list changes (static batches rebuild on it).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Hint that this object never moves: the renderer merges it with its neighbours into chunk meshes.</summary>
    public bool StaticBatching
    {
        get => _staticBatch;
        set
        {
            if (_staticBatch == value) return;
            if (RegistrySlot >= 0)
            {
                // Moving between the registry's lists is no new appearance: it keeps what the last pass saw.
                var r = RenderRegistry.Of(World);
                int added = AddedAtPass;
                r.Remove(this); _staticBatch = value; r.Add(this);
                AddedAtPass = added;
            }
            else _staticBatch = value;
        }
    }

    /// <summary>
    /// Level of detail: the renderer is drawn while the camera is between <see cref="LodFrom"/> and
    /// <see cref="LodTo"/> metres from <see cref="LodBounds"/> (the world's detail distance scales all three),
    /// dissolving in over <see cref="LodFade"/> metres past LodFrom and out over LodFade metres past LodTo. A near and
    /// a far version of one thing share the bounds and the switch distance, so at every distance exactly one of them
    /// covers each pixel. Orthographic cameras always see the nearest level.
    /// </summary>
    public float LodFrom { get; set; }
    public float LodTo { get; set; } = float.PositiveInfinity;
    public float LodFade { get; set; }
    /// <summary>Box the level-of-detail distance is measured to; the renderer's own bounds when not set.</summary>
    public Bounds? LodBounds { get; set; }
    public bool HasLod => LodFrom > 0f || LodTo < float.PositiveInfinity;

    /// <summary>How much of this renderer shows at <paramref name="distance"/> (already scaled): 0 none, 1 all.</summary>
    public float LodCoverage(float distance) => LodMath.Coverage(distance, LodFrom, LodTo, LodFade);

    /// <summary>Hint that this never moves or changes: a camera that caches the still world may draw it once.</summary>
    public bool IsStaticScenery
    {
        get => _staticScenery;
        set
        {
            if (_staticScenery == value) return;
            _staticScenery = value;
            if (RegistrySlot >= 0) RenderRegistry.Of(World).SceneryChanged();
        }
    }
    bool _staticScenery;

    /// <summary>Draws a blob or contact shadow under it where the renderer supports one.</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>Skips frustum culling (huge or always-present meshes).</summary>
    public bool NeverCull { get; set; }
    /// <summary>True when some enabled camera saw it in the last visibility pass (false while disabled).</summary>
    public bool IsVisible => RegistrySlot >= 0 && RenderRegistry.Of(World).IsVisible(this);

    public int Layer => GameObject.Layer;

    /// <summary>Bounds in world space (the mesh bounds through the object's transform).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            if (_mesh == null) return new Bounds(t.Position, Vector3.Zero);
            if (t.Version != _boundsTransformVersion || _mesh.Version != _boundsMeshVersion || _mesh != _boundsMesh)
            {
                _worldBounds = _mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version; _boundsMeshVersion = _mesh.Version; _boundsMesh = _mesh;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World).Remove(this);
        // Only watched renderers were ever marked visible, and only their objects have anyone to tell.
        if (VisibleFlag) { VisibleFlag = false; RenderRegistry.NotifyVisibility(GameObject, false); }
    }
}
