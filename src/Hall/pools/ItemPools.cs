using System;
using System.Collections.Generic;
using Engine;
using HallCore;

namespace SG
{
    public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

    /// <summary>Marks a pooled object with its pool and whether it is waiting in it.</summary>
    public class PoolObject : Component
    {
        public string poolName;
        public bool isPooled;
    }

    /// <summary>
    /// Copies of one template waiting to be used. The top object of the stack is the pattern for
    /// further copies, so the stack never runs empty: it grows before a take would empty it.
    /// </summary>
    public class Pool
    {
        internal readonly Stack<PoolObject> availableObjStack = new();
        internal SceneObject rootObj;
        internal PoolInflationType inflationType;
        internal string poolName;
        internal int objectsInUse;

        public Pool(string poolName, SceneObject poolObjectPrefab, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
        {
            if (poolObjectPrefab == null) return;
            this.poolName = poolName;
            inflationType = type;
            rootObj = new SceneObject(poolName + "Pool");
            rootObj.Transform.SetParent(rootPoolObj.Transform, false);
            var first = EngineObject.Instantiate(poolObjectPrefab);
            var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
            po.poolName = poolName;
            AddObjectToPool(po);
            populatePool(Math.Max(initialCount, 1));
        }

        internal int Count => availableObjStack.Count;

        protected virtual void AddObjectToPool(PoolObject po)
        {
            po.SceneObject.Name = poolName;
            availableObjStack.Push(po);
            po.isPooled = true;
            po.Transform.SetParent(rootObj.Transform, false);
        }

        public void populatePool(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var copy = EngineObject.Instantiate(availableObjStack.Peek().SceneObject);
                AddObjectToPool(copy.GetComponent<PoolObject>());
            }
        }

        public SceneObject NextAvailableObject(bool autoActive)
        {
            if (availableObjStack.Count < 2)
            {
                int grow = inflationType switch
                {
                    PoolInflationType.INCREMENT => 1,
                    PoolInflationType.DOUBLE => availableObjStack.Count + Math.Max(objectsInUse, 0),
                    _ => 0,
                };
                if (grow == 0 || availableObjStack.Count == 0) return null;
                populatePool(grow);
            }
            var po = availableObjStack.Pop();
            objectsInUse++;
            po.isPooled = false;
            if (autoActive) po.SceneObject.SetActive(true);
            return po.SceneObject;
        }

        public void ReturnObjectToPool(PoolObject po)
        {
            if (po.poolName == poolName)
            {
                objectsInUse--;
                if (po.isPooled) return;
                AddObjectToPool(po);
            }
            else Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
        }
    }

    /// <summary>The process-wide pool manager of the hall's list views.</summary>
    public class ResourceItem : Component
    {
        internal readonly Dictionary<string, Pool> poolDict = [];
        static ResourceItem mInstance;

        /// <summary>Where templates are loaded from (archive, asset name); the resource manager unless a test says otherwise.</summary>
        internal static Func<string, string, EngineObject> loadAsset = Tarvix_ResourceManager.LoadAsset;

        public static ResourceItem Instance
        {
            get
            {
                if (mInstance == null)
                {
                    var go = new SceneObject("ResourceItem");
                    mInstance = go.AddComponent<ResourceItem>();
                    go.KeepAcrossLoads();
                }
                return mInstance;
            }
        }

        internal bool HasPool(string poolName) => poolDict.ContainsKey(poolName);
        internal Pool PoolOf(string poolName) => poolDict.GetValueOrDefault(poolName);

        public void InitPool(string BundleName, string poolName, int size, PoolInflationType type)
        {
            if (poolName == null || poolDict.ContainsKey(poolName)) return;
            var asset = loadAsset(BundleName, poolName);
            SceneObject template = asset as SceneObject;
            if (template == null && asset is Template t)
            {
                template = t.Instantiate(Transform);
                template.SetActive(false);
            }
            if (template == null)
            {
                Log.Error("[ResourceManager] Invalide prefab name for pooling :" + poolName);
                return;
            }
            poolDict[poolName] = new Pool(poolName, template, SceneObject, size, type);
        }

        public SceneObject GetObjectFromPool(string BundleName, string poolName, bool autoActive, int autoCreate)
        {
            if (autoCreate > 0 && poolName != null && !poolDict.ContainsKey(poolName)) InitPool(BundleName, poolName, autoCreate, PoolInflationType.INCREMENT);
            return poolName != null && poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
        }

        public void ReturnObjectToPool(SceneObject go)
        {
            var po = go?.GetComponent<PoolObject>();
            if (po == null) return;
            if (po.poolName != null && poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
        }

        public void ReturnTransformToPool(Transform t)
        {
            if (t == null) return;
            t.SceneObject.SetActive(false);
            t.SetParent(null, false);
            ReturnObjectToPool(t.SceneObject);
        }

        public void DelectPoolItem()
        {
            EngineObject.DestroyImmediate(SceneObject);
            mInstance = null;
        }

        protected override void OnDestroy()
        {
            if (mInstance == this) mInstance = null;
        }
    }

    /// <summary>Fills the list view of its object when it starts.</summary>
    public class InitOnStart : Component
    {
        protected override void OnStart() => GetComponent<LoopListView>()?.RefillCells(0);
    }
}
