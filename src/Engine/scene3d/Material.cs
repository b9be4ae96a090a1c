namespace Engine;

/// <summary>
/// A shader of the renderer's, found by name. Its tags say what kind of surface it draws
/// ("RenderType": "Opaque", "Transparent"...), which a camera's replacement shader matches.
/// </summary>
public sealed class Shader
{
    // The renderer's own shaders: names, queues and tags are fixed for the process.
    static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal)
    {
        [Shaders.Unlit] = new(Shaders.Unlit, 2000, "Opaque"),
        [Shaders.Lit] = new(Shaders.Lit, 2000, "Opaque"),
        [Shaders.Lightmapped] = new(Shaders.Lightmapped, 2000, "Opaque"),
        [Shaders.Skybox] = new(Shaders.Skybox, 1000, "Background"),
        [Shaders.SkyboxCubemap] = new(Shaders.SkyboxCubemap, 1000, "Background"),
        [Shaders.ProjectorMultiply] = new(Shaders.ProjectorMultiply, 2500, "Projector"),
        [Shaders.Line] = new(Shaders.Line, 3000, "Transparent"),
        [Shaders.ShadowReplace] = new(Shaders.ShadowReplace, 2000, "Opaque"),
        [Shaders.FishShadowReplace] = new(Shaders.FishShadowReplace, 2000, "Opaque"),
        [Shaders.Default] = new(Shaders.Default, 3000, "Transparent"),
        // the picture effects' shaders, found by camera image effects
        [Shaders.GaussBlur] = new(Shaders.GaussBlur, 3000, "ImageEffect"),
        [Shaders.LensDistortionBlur] = new(Shaders.LensDistortionBlur, 3000, "ImageEffect"),
        [Shaders.Kuwahara] = new(Shaders.Kuwahara, 3000, "ImageEffect"),
        [Shaders.TVVignette] = new(Shaders.TVVignette, 3000, "ImageEffect"),
        [Shaders.GuideMask] = new(Shaders.GuideMask, 3000, "Transparent"),
        ["ui/grey"] = new("ui/grey", 3000, "Transparent"),
    };

    readonly Dictionary<string, string> tags;

    Shader(string name, int queue, string renderType)
    {
        Name = name;
        RenderQueue = queue;
        tags = new(StringComparer.Ordinal) { ["RenderType"] = renderType };
    }

    public string Name { get; }
    /// <summary>Drawing order of its materials: below 2500 opaque (front to back), from 2500 blended (back to front).</summary>
    public int RenderQueue { get; }
    public bool IsSupported => true;

    /// <summary>The value of a tag, or "" when the shader has none.</summary>
    public string GetTag(string tag) => tag != null && tags.TryGetValue(tag, out var v) ? v : "";

    /// <summary>The mesh shader that a material falls back to.</summary>
    public static Shader Default => builtIn[Shaders.Unlit];

    /// <summary>The shader of that name, or null when the renderer has none.</summary>
    public static Shader Find(string name) => name != null && builtIn.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader of that name, or the default with one warning per missing name in this world.</summary>
    internal static Shader FindOrDefault(string name)
    {
        if (Find(name) is { } s) return s;
        if (World.Current.Service<MissingShaders>().names.Add(name ?? ""))
            Log.Warning($"Shader \"{name}\" not found; drawing with \"{Default.Name}\"");
        return Default;
    }

    public override string ToString() => Name;

    sealed class MissingShaders { public readonly HashSet<string> names = new(StringComparer.Ordinal); }
}

/// <summary>
/// What a mesh is drawn with: a shader and its inputs by name (numbers, colours, vectors,
/// textures with their scale and offset) and keywords that switch shader features on.
/// </summary>
public sealed class Material : EngineObject, IMaterialInputs
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> textureScaleOffsets = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    Shader shader;
    int renderQueue = -1;

    /// <summary>A material of that shader; a missing shader is warned of once and drawn with the default.</summary>
    public Material(string shaderName) : this(Shader.FindOrDefault(shaderName)) { }

    public Material(Shader shader)
    {
        this.shader = shader ?? Shader.Default;
        Name = this.shader.Name;
    }

    /// <summary>A copy with the same shader, inputs and keywords.</summary>
    public Material(Material source) : this(source?.shader)
    {
        if (source == null) return;
        Name = source.Name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureScaleOffsets) textureScaleOffsets[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
        VariantBits = source.VariantBits;
    }

    public Shader Shader { get => shader; set { shader = value ?? Shader.Default; Version++; } }

    /// <summary>Rises at every change, for whoever caches what it drew with.</summary>
    public int Version { get; private set; }

    /// <summary>The shader's queue unless set (-1 goes back to it).</summary>
    public int RenderQueue { get => renderQueue >= 0 ? renderQueue : shader.RenderQueue; set => renderQueue = value < 0 ? -1 : value; }

    public string GetTag(string tag) => shader.GetTag(tag);

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture value) { textures[name] = value; Version++; }
    public void SetTextureScale(string name, Vector2 scale) { var so = GetTextureScaleOffset(name); textureScaleOffsets[name] = new Vector4(scale.x, scale.y, so.z, so.w); Version++; }
    public void SetTextureOffset(string name, Vector2 offset) { var so = GetTextureScaleOffset(name); textureScaleOffsets[name] = new Vector4(so.x, so.y, offset.x, offset.y); Version++; }

    public float GetFloat(string name) => name != null && floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>A colour input; white when unset.</summary>
    public Color GetColor(string name) => name != null && colors.TryGetValue(name, out var v) ? v : Color.white;
    public Vector4 GetVector(string name) => name != null && vectors.TryGetValue(name, out var v) ? v : Vector4.zero;
    public Texture GetTexture(string name) => name != null && textures.TryGetValue(name, out var v) && v is { IsDestroyed: false } ? v : null;
    public Vector2 GetTextureScale(string name) { var so = GetTextureScaleOffset(name); return new Vector2(so.x, so.y); }
    public Vector2 GetTextureOffset(string name) { var so = GetTextureScaleOffset(name); return new Vector2(so.z, so.w); }
    /// <summary>Scale in x, y and offset in z, w; (1, 1, 0, 0) when unset.</summary>
    public Vector4 GetTextureScaleOffset(string name) => name != null && textureScaleOffsets.TryGetValue(name, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>The tint sprites and particles are multiplied by: "_TintColor" when set, else white.</summary>
    public static Color TintOf(Material m) => m != null && m.colors.TryGetValue(Engine.UI.UiMaterial.TintColor, out var c) ? c : Color.white;

    /// <summary>The inputs walked without allocating (the backend reads them every draw).</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => floats.GetEnumerator();
    public Dictionary<string, Color>.Enumerator EnumerateColors() => colors.GetEnumerator();
    public Dictionary<string, Vector4>.Enumerator EnumerateVectors() => vectors.GetEnumerator();

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name ?? "", out value);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name ?? "", out value);

    public bool HasProperty(string name) => name != null &&
        (floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name));

    public void EnableKeyword(string keyword) { if (keyword != null && keywords.Add(keyword)) { VariantBits |= Shaders.KeywordBit(keyword); Version++; } }
    public void DisableKeyword(string keyword) { if (keyword != null && keywords.Remove(keyword)) { VariantBits &= ~Shaders.KeywordBit(keyword); Version++; } }

    /// <summary>The keyword variants of the mesh shaders that are on (<see cref="Shaders.AlphaTestBit"/>...), for the renderer.</summary>
    public int VariantBits { get; private set; }

    void KeywordsChanged()
    {
        int bits = 0;
        foreach (var k in keywords) bits |= Shaders.KeywordBit(k);
        VariantBits = bits;
        Version++;
    }
    public bool IsKeywordEnabled(string keyword) => keyword != null && keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => keywords.ToArray();
        set { keywords.Clear(); if (value != null) foreach (var k in value) if (k != null) keywords.Add(k); KeywordsChanged(); }
    }

    /// <summary>Takes the other material's shader, inputs and keywords.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        if (other == null) return;
        shader = other.shader;
        floats.Clear(); colors.Clear(); vectors.Clear(); textures.Clear(); textureScaleOffsets.Clear(); keywords.Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.textureScaleOffsets) textureScaleOffsets[kv.Key] = kv.Value;
        keywords.UnionWith(other.keywords);
        KeywordsChanged();
    }
}
