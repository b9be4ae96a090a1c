namespace Engine;

/// <summary>Names of the 32 layers. Unknown names map to -1.</summary>
public static class Layers
{
    // each world has its names, the defaults to start with
    static string[] names => World.Current.LayerNames;

    /// <summary>Built-in names plus "layer8" .. "layer27" for the layers whose number is their suffix.</summary>
    public static void ResetToDefaults() => Fill(names);

    internal static string[] Defaults() => Fill(new string[32]);

    static string[] Fill(string[] names)
    {
        lock (names)
        {
            Array.Fill(names, "");
            names[0] = "Default";
            names[1] = "TransparentFX";
            names[2] = "Ignore Raycast";
            names[4] = "Water";
            names[5] = "UI";
            for (int i = 8; i <= 27; i++) names[i] = "layer" + i;
        }
        return names;
    }

    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (names)
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) { Log.Error($"Layer number out of range: {layer}"); return; }
        lock (names) names[layer] = name ?? "";
    }

    /// <summary>Mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
