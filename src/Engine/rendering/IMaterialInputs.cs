namespace Engine;

/// <summary>
/// The named inputs of a material, whichever kind it is (a UI graphic's or a renderer's): what
/// colour tweens write and what the backend sets as a shader's uniforms.
/// </summary>
public interface IMaterialInputs
{
    Color GetColor(string name);
    void SetColor(string name, Color value);
    int GetInt(string name);
    Texture GetTexture(string name);
    Dictionary<string, float>.Enumerator EnumerateFloats();
    Dictionary<string, Color>.Enumerator EnumerateColors();
    Dictionary<string, Vector4>.Enumerator EnumerateVectors();
}
