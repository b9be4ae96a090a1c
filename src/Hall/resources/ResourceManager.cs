using System.Collections;
using Engine;
using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// The registry of the open asset archives: the hall's and the current game module's, each by
    /// name, with a cache of the assets already taken out of them. Every asset the hall or a module
    /// loads by archive and asset name goes through here. Archives whose names end in "lua" are
    /// script archives and go to the script loader instead. Main thread only.
    /// </summary>
    public class Tarvix_ResourceManager
    {
        /// <summary>Joins the archive and asset names of a cache key; it cannot occur in either name.</summary>
        internal const char KeySeparator = '\n';

        // the current run's archives and assets
        static Dictionary<string, AssetArchive> commonBundles => HallRun.Current.Resources.CommonBundles;
        static Dictionary<string, AssetArchive> gameBundles => HallRun.Current.Resources.GameBundles;
        static Dictionary<string, EngineObject> commonAssets => HallRun.Current.Resources.CommonAssets;
        static Dictionary<string, EngineObject> gameAssets => HallRun.Current.Resources.GameAssets;

        /// <summary>The hall's open archives by registry name.</summary>
        internal static Dictionary<string, AssetArchive> CommonBundles => commonBundles;
        /// <summary>The current module's open archives by registry name.</summary>
        internal static Dictionary<string, AssetArchive> GameBundles => gameBundles;
        /// <summary>Assets taken out of hall archives, by cache key.</summary>
        internal static Dictionary<string, EngineObject> CommonAssets => commonAssets;
        /// <summary>Assets taken out of module archives, by cache key.</summary>
        internal static Dictionary<string, EngineObject> GameAssets => gameAssets;

        // ------------------------------------------------------------------
        // Names
        // ------------------------------------------------------------------

        /// <summary>The file name with every archive extension removed (case kept).</summary>
        static string StripExt(string name)
        {
            string ext = Tarvix_AppConst.ExtName;
            return string.IsNullOrEmpty(ext) ? name : name.Replace(ext, "");
        }

        /// <summary>The registry name of an archive: its file name without the archive extension, lower-cased.</summary>
        internal static string RegistryName(string name) => StripExt(name).ToLowerInvariant();

        /// <summary>The key of a cached asset: archive name and asset name as passed, kept apart by a separator.</summary>
        internal static string CacheKey(string bundleName, string assetName) => bundleName + KeySeparator + assetName;

        /// <summary>The module-prefixed archive name of the fallback lookup.</summary>
        internal static string ModuleBundleName(string bundleName) => (AppInfo.moduleName ?? "").ToLowerInvariant() + "_" + bundleName;

        /// <summary>The asset's key inside its archive: the part after the last "/", cut before the first ".", lower-cased.</summary>
        public static string GetAssetName(string assetName)
        {
            if (assetName == null) return "";
            string n = assetName;
            int slash = n.LastIndexOf('/');
            if (slash >= 0) n = n[(slash + 1)..];
            int dot = n.IndexOf('.');
            if (dot >= 0) n = n[..dot];
            return n.ToLowerInvariant();
        }

        // ------------------------------------------------------------------
        // The registry
        // ------------------------------------------------------------------

        /// <summary>
        /// Registers an opened archive under its registry name, as a hall archive or as one of the
        /// current module's; a script archive (name ending in "lua") goes to the script loader instead.
        /// An archive already registered under that name is replaced without being unloaded.
        /// </summary>
        public static void AddBundle(string name, AssetArchive bundle, bool isGameModule = false)
        {
            if (bundle == null || name == null) return;
            string stem = StripExt(name);
            if (stem.EndsWith("lua", StringComparison.Ordinal))
            {
                Tarvix_LuaLoader.inst.AddSearchBundle(stem, bundle, isGameModule);
                return;
            }
            string key = stem.ToLowerInvariant();
            bundle.Name = key;
            (isGameModule ? gameBundles : commonBundles)[key] = bundle;
        }

        /// <summary>Unloads one archive with its objects; its cache entries stay (and read as misses).</summary>
        public static void UnloadBundle(string name, bool isGameModule = false)
        {
            if (name == null) return;
            string key = RegistryName(name);
            var map = isGameModule ? gameBundles : commonBundles;
            if (!map.TryGetValue(key, out AssetArchive bundle)) return;
            bundle?.Unload(true);
            map.Remove(key);
        }

        public static void UnloadHallAssetBundles()
        {
            foreach (AssetArchive a in commonBundles.Values) a?.Unload(true);
            commonBundles.Clear();
            commonAssets.Clear();
            UnloadUnusedAssets();
        }

        public static void UnloadGameAssetBundles()
        {
            foreach (AssetArchive a in gameBundles.Values) a?.Unload(true);
            gameBundles.Clear();
            gameAssets.Clear();
            UnloadUnusedAssets();
        }

        /// <summary>Empties the hall cache; the archives stay open.</summary>
        public static void ReleaseHallAssets()
        {
            commonAssets.Clear();
            UnloadUnusedAssets();
        }

        /// <summary>
        /// The engine frees an asset once nothing refers to it; what the caches dropped goes with
        /// the next collection, so there is nothing further to do here.
        /// </summary>
        internal static void UnloadUnusedAssets() { }

        /// <summary>The open archive of that name (case does not matter): the hall's first, then the module's.</summary>
        public static AssetArchive LoadAssetBundle(string bundleName)
        {
            if (bundleName == null) return null;
            string key = bundleName.ToLowerInvariant();
            if (commonBundles.TryGetValue(key, out AssetArchive hall)) return hall;
            return gameBundles.TryGetValue(key, out AssetArchive game) ? game : null;
        }

        // ------------------------------------------------------------------
        // The cache
        // ------------------------------------------------------------------

        /// <summary>The cache for an archive name as passed: the hall's, the module's, or none.</summary>
        static Dictionary<string, EngineObject> CacheOf(string bundleName)
        {
            if (bundleName == null) return null;
            if (commonBundles.ContainsKey(bundleName)) return commonAssets;
            if (gameBundles.ContainsKey(bundleName)) return gameAssets;
            return null;
        }

        /// <summary>The cached object for (archive, asset), or null; a destroyed object reads as absent.</summary>
        public static EngineObject TryGetObjectFromAssets(string bundleName, string assetName)
        {
            var cache = CacheOf(bundleName);
            if (cache == null || assetName == null) return null;
            EngineObject o;
            // the key is put together on the stack: a pool that takes the same asset again and again makes no string for it
            int length = bundleName.Length + 1 + assetName.Length;
            if (length <= 256 && cache.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
            {
                Span<char> key = stackalloc char[length];
                bundleName.CopyTo(key);
                key[bundleName.Length] = KeySeparator;
                assetName.CopyTo(key[(bundleName.Length + 1)..]);
                return lookup.TryGetValue(key, out o) && !EngineObject.IsNullOrDestroyed(o) ? o : null;
            }
            return cache.TryGetValue(CacheKey(bundleName, assetName), out o) && !EngineObject.IsNullOrDestroyed(o) ? o : null;
        }

        /// <summary>Caches the object unless the key is present (the first object stays) or no registry has the archive name.</summary>
        public static void AddObjToAssets(string bundleName, string assetName, EngineObject obj)
        {
            var cache = CacheOf(bundleName);
            if (cache == null || assetName == null || obj == null) return;
            cache.TryAdd(CacheKey(bundleName, assetName), obj);
        }

        // ------------------------------------------------------------------
        // Synchronous lookups
        // ------------------------------------------------------------------

        /// <summary>An asset of type T: from the cache, else from the archive, else from the module-prefixed archive.</summary>
        public static T LoadAsset<T>(string bundleName, string assetName) where T : EngineObject =>
            LoadAsset(bundleName, assetName, typeof(T)) as T;

        /// <summary>An asset of any kind (a texture is preferred over the sprite of the same picture).</summary>
        public static EngineObject LoadAsset(string bundleName, string assetName) => LoadAsset(bundleName, assetName, typeof(EngineObject));

        public static Sprite LoadAssetSprite(string bundleName, string assetName) => LoadAsset<Sprite>(bundleName, assetName);

        /// <summary>A skeleton (a ".skel.json" asset, with its atlas) by name.</summary>
        public static Engine.Skeletons.SkeletonData LoadAssetSkeleton(string bundleName, string assetName) => LoadAsset<Engine.Skeletons.SkeletonData>(bundleName, assetName);

        static EngineObject LoadAsset(string bundleName, string assetName, Type type)
        {
            if (Tarvix_AppConst.UseResourcesLoad || bundleName == null || assetName == null) return null;
            if (TryGetObjectFromAssets(bundleName, assetName) is { } cached && type.IsInstanceOfType(cached)) return cached;
            AssetArchive bundle = LoadAssetBundle(bundleName);
            if (bundle != null && bundle.LoadAsset(GetAssetName(assetName), type) is { } found)
            {
                AddObjToAssets(bundleName, assetName, found);
                return found;
            }
            string p = ModuleBundleName(bundleName);
            if (TryGetObjectFromAssets(p, assetName) is { } cachedP && type.IsInstanceOfType(cachedP)) return cachedP;
            AssetArchive moduleBundle = LoadAssetBundle(p);
            if (moduleBundle?.LoadAsset(GetAssetName(assetName), type) is not { } fromModule) return null;
            AddObjToAssets(p, assetName, fromModule);
            return fromModule;
        }

        /// <summary>Loads each name in order and calls the script function with the array of results (absent ones nil).</summary>
        public static void LoadAssets(string bundleName, string[] assetNameList, LuaFunction callback)
        {
            assetNameList ??= Array.Empty<string>();
            var list = new EngineObject[assetNameList.Length];
            for (int i = 0; i < list.Length; i++) list[i] = LoadAsset(bundleName, assetNameList[i]);
            if (callback != null && callback.IsAlive) callback.Invoke(new object[] { list });
        }

        // ------------------------------------------------------------------
        // Asynchronous lookups
        // ------------------------------------------------------------------

        /// <summary>
        /// The asynchronous lookup, a routine of the entry object: an answer from the cache comes
        /// inside this call, one that waits for a load in a later frame. The callback gets null
        /// for an object that is not a T.
        /// </summary>
        public static void LoadAssetAsync<T>(string bundleName, string assetName, Action<T> callback) where T : EngineObject
        {
            Main.RunRoutine(LoadAssetRoutine(bundleName, assetName, typeof(T), o => callback?.Invoke(o as T)), "ResourceManager");
        }

        public static void LoadAssetAsync(string bundleName, string assetName, Action<EngineObject> callback) =>
            LoadAssetAsync<EngineObject>(bundleName, assetName, callback);

        /// <summary>
        /// One asynchronous lookup per name, all started at once; the callback receives the answers
        /// in the order they arrived once there is one per name (never for an empty list).
        /// </summary>
        public static void LoadAssetsAsync<T>(string bundleName, string[] assetNameList, Action<T[]> callback) where T : EngineObject
        {
            if (assetNameList == null || assetNameList.Length == 0) return;
            var answers = new List<T>(assetNameList.Length);
            int expected = assetNameList.Length;
            foreach (string name in assetNameList)
                LoadAssetAsync<T>(bundleName, name, o =>
                {
                    answers.Add(o);
                    if (answers.Count == expected) callback?.Invoke(answers.ToArray());
                });
        }

        public static void LoadAssetsAsync(string bundleName, string[] assetNameList, Action<EngineObject[]> callback) =>
            LoadAssetsAsync<EngineObject>(bundleName, assetNameList, callback);

        static IEnumerator LoadAssetRoutine(string bundleName, string assetName, Type type, Action<EngineObject> answer)
        {
            if (Tarvix_AppConst.UseResourcesLoad || bundleName == null || assetName == null)
            {
                answer(null);
                yield break;
            }
            // The archive as named, then the current module's archive of that name.
            string key = GetAssetName(assetName);
            foreach (string name in new[] { bundleName, ModuleBundleName(bundleName) })
            {
                if (TryGetObjectFromAssets(name, assetName) is { } cached)
                {
                    answer(cached);
                    yield break;
                }
                AssetArchive bundle = LoadAssetBundle(name);
                if (bundle == null) continue;
                AssetLoadRequest req = bundle.LoadAssetAsync(key, type);
                yield return req;
                if (req.Asset is { } found)
                {
                    AddObjToAssets(name, assetName, found);
                    answer(found);
                    yield break;
                }
            }
            answer(null);
        }

        // ------------------------------------------------------------------
        // Templates
        // ------------------------------------------------------------------

        /// <summary>
        /// Instantiates a template from an archive under the parent (world position not kept),
        /// named <paramref name="nodeName"/> (or the template's name), on the named layer when one is given.
        /// </summary>
        public static Transform LoadPrefab(string bundleName, string templateName, Transform parent = null, string nodeName = null, string layerName = null)
        {
            if (LoadAsset(bundleName, templateName) is not Template template)
            {
                Util.LogError("--LoadPrefab error:" + bundleName + "--" + templateName);
                return null;
            }
            SceneObject copy = template.Instantiate(parent, false);
            if (copy == null) return null;
            copy.Name = nodeName ?? templateName;
            if (layerName != null) copy.Layer = Layers.NameToLayer(layerName);
            return copy.Transform;
        }
    }
}
