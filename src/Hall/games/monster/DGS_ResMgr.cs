using Engine;
using HallCore;
using LuaRuntime;

/// <summary>
/// The monster game's typed loads over the hall's resource manager: text, sprites and audio clips from
/// named archives, and templates instantiated with a name, a layer and a parent (the UI forms default
/// to the host's 2D UI root), at once or through a script callback called at most once.
/// </summary>
public class DGS_ResMgr : Tarvix_ResourceManager
{
    public static TextAsset LoadTextAsset(string abName, string assetName) => LoadAsset<TextAsset>(abName, assetName);

    public static void LoadTextAssetAsync(string abName, string assetName, LuaFunction callback) =>
        LoadAssetAsync<TextAsset>(abName, assetName, t => Answer(callback, t));

    /// <summary>The sprite, renamed after the asset name; nothing when the archive has no such sprite.</summary>
    public static Sprite LoadSpriteAsset(string abName, string assetName)
    {
        var s = LoadAsset<Sprite>(abName, assetName);
        if (s is not null) s.Name = assetName;
        return s;
    }

    /// <summary>
    /// Calls back with the sprite, renamed after the asset name, or with nothing when there is none. With
    /// the resources-load setting every load yields nothing, so the callback gets nothing then too.
    /// </summary>
    public static void LoadSpriteAssetAsync(string abName, string assetName, LuaFunction callback)
    {
        if (Tarvix_AppConst.UseResourcesLoad)
        {
            Answer(callback, null);
            return;
        }
        LoadAssetAsync<Sprite>(abName, assetName, s =>
        {
            if (s is not null) s.Name = assetName;
            Answer(callback, s);
        });
    }

    public static AudioClip LoadAudioClip(string abName, string assetName) => LoadAsset<AudioClip>(abName, assetName);

    public static void LoadAudioClipAsync(string abName, string assetName, LuaFunction callback) =>
        LoadAssetAsync<AudioClip>(abName, assetName, c => Answer(callback, c));

    public static Transform LoadUIPrefab(string abName, string prefabName, Transform parent = null, string name = null, string layerName = null) =>
        Make(LoadAsset(abName, prefabName), abName, prefabName, parent ?? UiRoot(), name, layerName);

    public static void LoadUIPrefabAsync(string abName, string prefabName, LuaFunction callback, Transform parent = null, string name = null, string layerName = null) =>
        LoadAssetAsync(abName, prefabName, t =>
        {
            if (t is not Template) return;
            Answer(callback, Make(t, abName, prefabName, parent ?? UiRoot(), name, layerName));
        });

    public static Transform LoadPrefabEx(string abName, string prefabName, Transform parent = null, string name = null, string layerName = null) =>
        Make(LoadAsset(abName, prefabName), abName, prefabName, parent, name, layerName);

    public static void LoadPrefabExAsync(string abName, string prefabName, LuaFunction callback, Transform parent = null, string name = null, string layerName = null) =>
        LoadAssetAsync(abName, prefabName, t =>
        {
            if (t is not Template) return;
            Answer(callback, Make(t, abName, prefabName, parent, name, layerName));
        });

    static Transform UiRoot() => DGS_GlobalMgr.Instance?.m_uiMain2d?.Transform;

    static Transform Make(EngineObject asset, string abName, string prefabName, Transform parent, string name, string layerName)
    {
        if (asset is not Template template) throw new InvalidOperationException("no template " + prefabName + " in " + abName);
        var o = template.Instantiate(null, false);
        o.Name = name ?? prefabName;
        o.Layer = Layers.NameToLayer(layerName ?? "Default");
        o.Transform.SetParent(parent, false);
        o.Transform.localScale = Vector3.one;
        o.Transform.localPosition = Vector3.zero;
        return o.Transform;
    }

    static void Answer(LuaFunction callback, object value)
    {
        if (callback is null) return;
        try
        {
            if (callback.IsAlive) callback.Invoke(value);
        }
        catch (LuaException e) { Log.Error("DGS_ResMgr callback: " + e.Message); }
        finally { callback.Release(); }
    }
}
