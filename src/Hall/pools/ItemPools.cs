/*
 * Keeps copies of named templates waiting on stacks, so that list views can take and return
 * objects instead of building new ones. A manager maps names to pools: InitPoolCore loads a
 * template and builds its pool, GetObjectCore pops a copy, and ReturnObjectToPool reads the marker
 * component on an object to find the pool it goes back to. Two sets of types close over this
 * generic core; they differ in whether the pool itself deactivates waiting objects and in where
 * the manager object lives. Both managers are created on first access to Instance and held in the
 * current HallRun.
 */
using System;
using System.Collections.Generic;
using Engine;
using HallCore;

namespace SG
{
    /// <summary>
    /// The values are cast to int and matched as 0 and 1 in PoolCore.NextAvailableObject, so the
    /// numbers must stay in step with that switch.
    /// </summary>
    public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

    /// <summary>Marks a pooled object with its pool and whether it is waiting in it.</summary>
    public class PoolObject : Component, IPoolMarker
    {
        public string poolName;
        public bool isPooled;
        /// <summary>
        /// Forwards to the public fields, which lets the generic core read and set the marks
        /// without knowing the marker class.
        /// </summary>
        string IPoolMarker.PoolName { get => poolName; set => poolName = value; }
        bool IPoolMarker.IsPooled { get => isPooled; set => isPooled = value; }
    }

    public class Pool : PoolCore<PoolObject>
    {
        /// <summary>
        /// With deactivateOnAdd false, an object waits in whatever active state it came back with;
        /// ResourceItem.ReturnTransformToPool does the switching off instead.
        /// </summary>
        public Pool(string poolName, SceneObject poolObjectPrefab, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
            : base(poolName, poolObjectPrefab, rootPoolObj, initialCount, (int)type, deactivateOnAdd: false) { }
        internal PoolInflationType inflationType => (PoolInflationType)inflation;
    }

    /// <summary>The marker of a pooled object, whichever manager's pool it belongs to.</summary>
    public interface IPoolMarker
    {
        string PoolName { get; set; }
        bool IsPooled { get; set; }
    }

    /// <summary>
    /// Copies of one template waiting to be used. The top object of the stack is the pattern for
    /// further copies, so the stack never runs empty: it grows before a take would empty it.
    /// </summary>
    public abstract class PoolCore<TMarker> where TMarker : Component, IPoolMarker, new()
    {
        internal readonly Stack<TMarker> availableObjStack = new();
        internal SceneObject rootObj;
        internal int inflation;
        internal string poolName;
        /// <summary>
        /// Raised by a take and lowered by a return; it sets how far a pool of type 1 grows.
        /// </summary>
        internal int objectsInUse;
        readonly bool deactivateOnAdd;

        protected PoolCore(string poolName, SceneObject poolObjectPrefab, SceneObject rootPoolObj, int initialCount, int type, bool deactivateOnAdd)
        {
            this.deactivateOnAdd = deactivateOnAdd;
            // A null template leaves the pool without name, root or objects; NextAvailableObject
            // then finds an empty stack and returns null.
            if (poolObjectPrefab == null) return;
            this.poolName = poolName;
            inflation = type;
            rootObj = new SceneObject(poolName + "Pool");
            rootObj.Transform.SetParent(rootPoolObj.Transform, false);
            var first = EngineObject.Instantiate(poolObjectPrefab);
            // The marker is put on the first copy because later copies are cloned from it and must
            // already carry one: populatePool fetches it without a check.
            var po = first.GetComponent<TMarker>() ?? first.AddComponent<TMarker>();
            po.PoolName = poolName;
            AddObjectToPool(po);
            // These come on top of the first copy: an initialCount of 5 leaves 6 waiting, and 0
            // leaves 2, enough for one take without growing.
            populatePool(Math.Max(initialCount, 1));
        }

        internal int Count => availableObjStack.Count;

        /// <summary>
        /// The constructor, populatePool and returns all come through here, so name, mark and
        /// parent are reset the same way for new and used objects.
        /// </summary>
        void AddObjectToPool(TMarker po)
        {
            if (deactivateOnAdd) po.SceneObject.SetActive(false);
            po.SceneObject.Name = poolName;
            availableObjStack.Push(po);
            po.IsPooled = true;
            po.Transform.SetParent(rootObj.Transform, false);
        }

        /// <summary>
        /// Needs at least one waiting object, as Peek throws on an empty stack. Each new copy lands
        /// on top and becomes the pattern for the next; a count of zero or less adds nothing.
        /// </summary>
        public void populatePool(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var copy = EngineObject.Instantiate(availableObjStack.Peek().SceneObject);
                AddObjectToPool(copy.GetComponent<TMarker>());
            }
        }

        public SceneObject NextAvailableObject(bool autoActive)
        {
            if (availableObjStack.Count < 2)
            {
                // With one object waiting and three in use, type 0 adds 1, so one stays behind
                // after the pop; type 1 adds 1 + 3 = 4, so four stay. Any other type does not
                // grow, and the take yields null once fewer than two are waiting.
                int grow = inflation switch
                {
                    0 => 1,
                    1 => availableObjStack.Count + Math.Max(objectsInUse, 0),
                    _ => 0,
                };
                if (grow == 0 || availableObjStack.Count == 0) return null;
                populatePool(grow);
            }
            var po = availableObjStack.Pop();
            objectsInUse++;
            po.IsPooled = false;
            if (autoActive) po.SceneObject.SetActive(true);
            return po.SceneObject;
        }

        public void ReturnObjectToPool(TMarker po)
        {
            if (po.PoolName == poolName)
            {
                objectsInUse--;
                // An object already waiting must not be pushed again, or two takers would be
                // handed the same one.
                if (po.IsPooled) return;
                AddObjectToPool(po);
            }
            else Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", po.PoolName, poolName));
        }
    }

    /// <summary>Pools of templates by name, shared by every list of one game.</summary>
    public abstract class PoolManagerCore<TPool, TMarker> : Component where TPool : PoolCore<TMarker> where TMarker : Component, IPoolMarker, new()
    {
        internal readonly Dictionary<string, TPool> poolDict = [];
        protected abstract string Prefix { get; }
        protected abstract TPool MakePool(string poolName, SceneObject template, int size, int type);

        /// <summary>
        /// The null test comes first because a Dictionary throws on a null key.
        /// </summary>
        internal bool HasPool(string poolName) => poolName != null && poolDict.ContainsKey(poolName);
        internal TPool PoolOf(string poolName) => poolName == null ? null : poolDict.GetValueOrDefault(poolName);

        /// <summary>
        /// The pool name doubles as the asset name. The first successful call for a name wins:
        /// later ones return at once, whatever size or type they ask for. A failed load is logged
        /// and stores nothing, so the next call tries again.
        /// </summary>
        protected void InitPoolCore(string BundleName, string poolName, int size, int type)
        {
            if (poolName == null || poolDict.ContainsKey(poolName)) return;
            var asset = ResourceItem.loadAsset(BundleName, poolName);
            SceneObject template = asset as SceneObject;
            if (template == null && asset is Template t)
            {
                // A stored template must be built into a scene object before it can be cloned. It
                // is kept under the manager, switched off, and serves as the source of the pool's
                // first copy.
                template = t.Instantiate(Transform);
                template.SetActive(false);
            }
            if (template == null)
            {
                Log.Error("[" + Prefix + "] Invalide prefab name for pooling :" + poolName);
                return;
            }
            poolDict[poolName] = MakePool(poolName, template, size, type);
        }

        /// <summary>
        /// autoCreate is both the permission to make a missing pool and its size; such a pool grows
        /// by one at a time. With 3, the new pool holds 4 objects, and 3 remain after this take.
        /// With 0 or less, an unknown name gives null.
        /// </summary>
        protected SceneObject GetObjectCore(string BundleName, string poolName, bool autoActive, int autoCreate)
        {
            if (autoCreate > 0 && poolName != null && !poolDict.ContainsKey(poolName)) InitPoolCore(BundleName, poolName, autoCreate, 0);
            return poolName != null && poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
        }

        /// <summary>
        /// A null object, one without a marker, or one whose pool name is unknown here is left
        /// untouched and not reported.
        /// </summary>
        public void ReturnObjectToPool(SceneObject go)
        {
            var po = go?.GetComponent<TMarker>();
            if (po == null) return;
            if (po.PoolName != null && poolDict.TryGetValue(po.PoolName, out var pool)) pool.ReturnObjectToPool(po);
        }
    }

    /// <summary>The process-wide pool manager of the hall's list views.</summary>
    public class ResourceItem : PoolManagerCore<Pool, PoolObject>
    {
        static ResourceItem mInstance { get => HallCore.HallRun.Current.Pools.ResourceItem; set => HallCore.HallRun.Current.Pools.ResourceItem = value; }

        /// <summary>Where templates are loaded from (archive, asset name); the resource manager unless a test says otherwise.</summary>
        internal static Func<string, string, EngineObject> loadAsset { get => HallCore.HallRun.Current.Pools.LoadAsset; set => HallCore.HallRun.Current.Pools.LoadAsset = value; }

        protected override string Prefix => "ResourceManager";
        protected override Pool MakePool(string poolName, SceneObject template, int size, int type) => new(poolName, template, SceneObject, size, (PoolInflationType)type);

        public static ResourceItem Instance
        {
            get
            {
                // Creation happens on first use, and again after the manager was destroyed, since
                // OnDestroy clears the reference.
                if (mInstance == null)
                {
                    var go = new SceneObject("ResourceItem");
                    mInstance = go.AddComponent<ResourceItem>();
                    go.KeepAcrossLoads();
                }
                return mInstance;
            }
        }

        public void InitPool(string BundleName, string poolName, int size, PoolInflationType type) => InitPoolCore(BundleName, poolName, size, (int)type);

        public SceneObject GetObjectFromPool(string BundleName, string poolName, bool autoActive, int autoCreate)
            => GetObjectCore(BundleName, poolName, autoActive, autoCreate);

        public void ReturnTransformToPool(Transform t)
        {
            if (t == null) return;
            // Switched off here because this pool type does not do it on return. The object is
            // also taken off its list first, so one that belongs to no known pool ends up inactive
            // and without a parent.
            t.SceneObject.SetActive(false);
            t.SetParent(null, false);
            ReturnObjectToPool(t.SceneObject);
        }

        /// <summary>
        /// The pools' root objects are children of this scene object and go with it. The next
        /// access to Instance starts over with no pools.
        /// </summary>
        public void DelectPoolItem()
        {
            EngineObject.DestroyImmediate(SceneObject);
            mInstance = null;
        }

        protected override void OnDestroy()
        {
            // The comparison keeps the late end of an old manager from clearing the reference to a
            // newer one.
            if (mInstance == this) mInstance = null;
        }
    }

    /// <summary>Fills the list view of its object when it starts.</summary>
    public class InitOnStart : Component
    {
        protected override void OnStart() => GetComponent<LoopListView>()?.RefillCells(0);
    }
}

namespace SG_BJL
{
    public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

    public class PoolObject : Component, SG.IPoolMarker
    {
        public string poolName;
        public bool isPooled;
        string SG.IPoolMarker.PoolName { get => poolName; set => poolName = value; }
        bool SG.IPoolMarker.IsPooled { get => isPooled; set => isPooled = value; }
    }

    /// <summary>The baccarat game's pool: every object waiting in it is inactive.</summary>
    public class Pool : SG.PoolCore<PoolObject>
    {
        /// <summary>
        /// With deactivateOnAdd true, a copy taken with autoActive false comes out inactive, and
        /// the caller must switch it on.
        /// </summary>
        public Pool(string poolName, SceneObject poolObjectPrefab, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
            : base(poolName, poolObjectPrefab, rootPoolObj, initialCount, (int)type, deactivateOnAdd: true) { }
    }

    /// <summary>The baccarat game's pool manager, kept far out of view under the game's hall view.</summary>
    public class BJL_ResourceManager : SG.PoolManagerCore<Pool, PoolObject>
    {
        static BJL_ResourceManager mInstance { get => HallCore.HallRun.Current.Pools.BjlManager; set => HallCore.HallRun.Current.Pools.BjlManager = value; }

        protected override string Prefix => "BJL_ResourceManager";
        protected override Pool MakePool(string poolName, SceneObject template, int size, int type) => new(poolName, template, SceneObject, size, (PoolInflationType)type);

        public static BJL_ResourceManager Instance
        {
            get
            {
                if (mInstance == null)
                {
                    var go = new SceneObject("BJL_ResourceManager");
                    mInstance = go.AddComponent<BJL_ResourceManager>();
                    go.Transform.position = new Vector3(9999999, 9999999, 9999999);
                    // The hall view is looked up once, when the manager is made; a view that
                    // appears later does not adopt it.
                    var hall = SceneObject.Find("BJL_HallView");
                    if (hall != null) go.Transform.SetParent(hall.Transform, true);
                    // Kept across scene loads like the hall's manager (only a root object can be).
                    else go.KeepAcrossLoads();
                }
                return mInstance;
            }
        }

        public void InitPool(string BundleName, string poolName, int size, PoolInflationType type) => InitPoolCore(BundleName, poolName, size, (int)type);

        public SceneObject GetObjectFromPool(string BundleName, string poolName, bool autoActive, int autoCreate)
            => GetObjectCore(BundleName, poolName, autoActive, autoCreate);

        /// <summary>
        /// No switching off here: the pool does that as it takes the object back.
        /// </summary>
        public void ReturnTransformToPool(Transform t)
        {
            if (t != null) ReturnObjectToPool(t.SceneObject);
        }

        protected override void OnDestroy()
        {
            if (mInstance == this) mInstance = null;
        }
    }
}
