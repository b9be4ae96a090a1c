namespace Engine.UI;

/// <summary>
/// Drawing settings of a UI graphic by name: the shader to use and its inputs (numbers,
/// colours, vectors, textures). The backend reads the inputs its shaders know; the rest are
/// kept for scripts that read them back. Several graphics may share one.
/// </summary>
public sealed class UiMaterial : IMaterialInputs
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Texture> textures = new();

    /// <summary>The main colour input's name.</summary>
    public const string MainColor = "_Color";
    /// <summary>The tint input the UI, sprite and particle shaders multiply every pixel by when it is set.</summary>
    public const string TintColor = "_TintColor";

    public UiMaterial(string shader = "ui/default") => Shader = shader ?? "ui/default";

    /// <summary>A material with the same shader and inputs.</summary>
    public UiMaterial(UiMaterial source) : this(source?.Shader)
    {
        if (source == null) return;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    /// <summary>The number, colour and vector inputs, for the backend's shaders.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    /// <summary>The same inputs walked without allocating (the backend reads them every draw).</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => floats.GetEnumerator();
    public Dictionary<string, Color>.Enumerator EnumerateColors() => colors.GetEnumerator();
    public Dictionary<string, Vector4>.Enumerator EnumerateVectors() => vectors.GetEnumerator();

    /// <summary>The shader's name, e.g. "ui/default" or "ui/grey".</summary>
    public string Shader { get; set; }

    /// <summary>Bumped on every change, for whoever caches what it drew with.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture value) { textures[name] = value; Version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.white;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.zero;
    public Texture GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>The tint to multiply by: "_TintColor" when set, else white.</summary>
    public static Color TintOf(UiMaterial m) => m != null && m.colors.TryGetValue(TintColor, out var c) ? c : Color.white;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);
}
