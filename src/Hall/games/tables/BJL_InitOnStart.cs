using Engine;

namespace SG_BJL
{
    /// <summary>
    /// On the baccarat list object: at start hands the looping list on the same object its item
    /// count (<see cref="totalCount"/>, unchanged: -1 makes the list endless), has it fill its
    /// cells from the first item, then calls <see cref="callback"/> when it is set. The table
    /// cells call the callback again at every fill (see <see cref="BJL_ScrollTableIndexCallback"/>).
    /// </summary>
    public class BJL_InitOnStart : Behaviour
    {
        public Action callback;
        public int totalCount = -1;

        protected override void OnStart()
        {
            if (GetComponent<BJL_LoopListView>() is { } own)
            {
                own.totalCount = totalCount;
                own.RefillCells(0);
            }
            else if (GetComponent<LoopListView>() is { } hall)
            {
                hall.totalCount = totalCount;
                hall.RefillCells(0);
            }
            else
            {
                Log.Error("BJL_InitOnStart: \"" + SceneObject.Name + "\" has no looping list");
                return;
            }
            var cb = callback;
            if (cb == null) return;
            try { cb(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// The baccarat game's looping list: its cells are copies of one template from the game's own
    /// pool manager (<see cref="BJL_ResourceManager"/>, pool and template named <see cref="prefabName"/>
    /// in the archive <see cref="BundleName"/>); every cell it fills gets the message "ScrollCellIndex"
    /// with its item index, and every cell it gives back "ScrollCellReturn" before it goes back to
    /// the pool. It never reads or writes its cells' names.
    /// </summary>
    public abstract class BJL_LoopListView : Engine.Scrollers.LoopScrollCore
    {
        public string prefabName;
        public string BundleName = "prefab";
        public int poolSize = 1;
        public bool inited;
        BJL_ResourceManager manager;

        protected override RectTransform ProvideItem(int index)
        {
            if (string.IsNullOrEmpty(prefabName) || content == null) return null;
            var pools = BJL_ResourceManager.Instance;
            // a manager destroyed with its scene is replaced by an empty one: set the pool up again there
            if (!inited || pools != manager)
            {
                pools.InitPool(BundleName, prefabName, poolSize, PoolInflationType.DOUBLE);
                inited = true;
                manager = pools;
            }
            var go = pools.GetObjectFromPool(BundleName, prefabName, true, 0);
            if (go == null || go.Transform is not RectTransform rt) return null;
            rt.SetParent(content, false);
            // a copy made from a pooled object keeps that object's far-away place across the list:
            // the list lays out only along its scrolling axis
            rt.localPosition = Vector3.zero;
            go.SetActive(true);
            go.SendMessage("ScrollCellIndex", index);
            return rt;
        }

        protected override void ReleaseItem(Transform item)
        {
            item.SceneObject.SendMessage("ScrollCellReturn", null, SendOptions.DontRequireReceiver);
            BJL_ResourceManager.Instance.ReturnObjectToPool(item.SceneObject);
            // an object of no pool stays where it is: take it out of the content all the same
            if (item.parent == content)
            {
                item.SceneObject.SetActive(false);
                item.SetParent(null, false);
            }
        }

        /// <summary>Starts over at item <paramref name="offset"/> and fills the view.</summary>
        public void RefillCells(int offset = 0)
        {
            if (content == null) return;
            FillFrom(offset, false);
        }

        /// <summary>Tells every live cell its index again.</summary>
        public void RefreshCells()
        {
            if (content == null) return;
            for (int i = 0; i < content.childCount; i++) content.GetChild(i).SceneObject.SendMessage("ScrollCellIndex", itemTypeStart + i);
        }
    }

    /// <summary>The baccarat looping list, scrolling vertically.</summary>
    public class BJL_LoopVerticalListView : BJL_LoopListView
    {
        protected override bool IsVertical => true;
    }

    /// <summary>The baccarat looping list, scrolling horizontally.</summary>
    public class BJL_LoopHorizontalListView : BJL_LoopListView
    {
        protected override bool IsVertical => false;
    }
}
