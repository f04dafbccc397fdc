
namespace SkyPatrol.Game.Navigation;

/// <summary>One render layer's drawing distance for <see cref="LimitRenderDistance"/>.</summary>
public sealed class LayerRenderLimitData
{
    public string LayerName = "";
    public float RenderDistance = 200f;
}

/// <summary>Gives its camera shorter drawing distances for chosen render layers.</summary>
public sealed class LimitRenderDistance : Component
{
    public Camera SelfCamera;
    public List<LayerRenderLimitData> RenderLimitData = new();

    protected override void Awake() => SelfCamera = GetComponent<Camera>();

    // Applied when the scene starts, after the content has filled the list.
    protected override void Start() => Apply();

    public void Apply()
    {
        SelfCamera ??= GetComponent<Camera>();
        if (SelfCamera == null)
        {
            Debug.LogError("LimitRenderDistance was not attached to a camera! (" + Name + ")");
            return;
        }
        var table = new float[32];
        foreach (var entry in RenderLimitData)
        {
            if (entry == null) continue;
            int layer = World.Layers.NameToLayer(entry.LayerName);
            if (layer < 0) { Debug.LogError("LimitRenderDistance on " + Name + ": no render layer named " + entry.LayerName); continue; }
            table[layer] = entry.RenderDistance;
        }
        SelfCamera.LayerCullDistances = table;
    }
}
