namespace SkyPatrol.Engine.Scene;

/// <summary>Layer helpers for game code, on the running world's table.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);
    public static int NameToLayer(string name) => World.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => World.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] names) => World.Current.Layers.GetMask(names);
}
