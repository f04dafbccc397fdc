namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Core;

/// <summary>The named layers of a world (32 of them). Content may name free layers.</summary>
public sealed class LayerTable
{
    readonly string[] _names = new string[32];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        // Layers the game names; fixed here so every world agrees.
        _names[8] = "Road";
        _names[9] = "Player";
        _names[10] = "Vehicle";
        _names[11] = "AI";
        _names[12] = "Traffic";
        _names[13] = "Minimap";
        _names[14] = "Building";
        _names[15] = "Props";
        _names[16] = "Sky";
        _names[17] = "Effects";
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>Index of a named layer, or -1 (logged) for a name nobody defined.</summary>
    public int NameToLayer(string name)
    {
        if (name != null)
            for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        Debug.LogWarning("Unknown layer name: " + (name ?? "(null)"));
        return -1;
    }

    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) { Debug.LogWarning("Layer " + layer + " is out of range"); return; }
        _names[layer] = name;
    }

    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
