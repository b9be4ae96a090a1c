using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scrollers;

/// <summary>What a refresh tells each live item: its index, or the data it shows.</summary>
public abstract class LoopScrollDataSource
{
    public abstract void ProvideData(Transform item, int index);
}

/// <summary>The shared default data source: each item gets "ScrollCellIndex" with its index.</summary>
public sealed class LoopListIndexSource : LoopScrollDataSource
{
    public static readonly LoopListIndexSource Instance = new();
    LoopListIndexSource() { }
    public override void ProvideData(Transform item, int index) => item.SceneObject.SendMessage("ScrollCellIndex", index);
}

/// <summary>Hands each item the element of an array at its index with "ScrollCellContent".</summary>
public sealed class LoopListArraySource : LoopScrollDataSource
{
    readonly object[] objects;
    public LoopListArraySource(object[] objects) => this.objects = objects;
    public override void ProvideData(Transform item, int index)
        => item.SceneObject.SendMessage("ScrollCellContent", index >= 0 && index < objects.Length ? objects[index] : null);
}

/// <summary>Where a list view's items come from: a pool of copies of one template of the "prefab"-like archive.</summary>
public sealed class LoopListItemSource
{
    public string prefabName;
    public int poolSize = 1;
    public bool inited;
    SG.ResourceItem manager;

    internal SceneObject GetObject(string bundleName)
    {
        var m = SG.ResourceItem.Instance;
        // A manager destroyed by DelectPool is replaced by an empty one: set the pool up again there.
        if (!inited || manager != m)
        {
            m.InitPool(bundleName, prefabName, poolSize, SG.PoolInflationType.DOUBLE);
            inited = true;
            manager = m;
        }
        return m.GetObjectFromPool(bundleName, prefabName, true, 0);
    }
}

/// <summary>
/// The hall's long lists: a looping list whose items come from a pool, are filled by a script
/// callback and are returned to the pool once they scroll far out of the view. Every list view
/// records which item shows which index in one shared map (read by UIEvent.TableKey).
/// </summary>
public abstract class LoopListView : LoopScrollCore
{
    public LoopListItemSource prefabSource = new();
    public string BundleName = "prefab";
    public LoopScrollDataSource dataSource = LoopListIndexSource.Instance;
    public static Dictionary<int, RectTransform> rectDic { get => HallCore.HallRun.Current.Ui.RectDic; set => HallCore.HallRun.Current.Ui.RectDic = value; }
    internal Action<RectTransform, int> _handle;
    internal Action<Transform, int> _ToPoolObjhandle;

    public object[] objectsToFill { set => dataSource = value == null ? LoopListIndexSource.Instance : new LoopListArraySource(value); }

    public void AddChangeItemListener(Action<RectTransform, int> handle) => _handle = handle;
    public void ToPoolItemListenner(Action<Transform, int> handle) => _ToPoolObjhandle = handle;
    public void DeleteDicItem(int index) => rectDic.Remove(index);
    public void DelectPool() => SG.ResourceItem.Instance.DelectPoolItem();

    static bool TryIndex(Transform item, out int index)
    {
        if (int.TryParse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) return true;
        Log.Warning("LoopListView: item \"" + item.SceneObject.Name + "\" is not named by its index; skipped");
        return false;
    }

    protected override RectTransform ProvideItem(int index)
    {
        if (prefabSource == null || content == null) return null;
        var go = prefabSource.GetObject(BundleName);
        if (go == null || go.Transform is not RectTransform rt) return null;
        rt.SetParent(content, false);
        go.SetActive(true);
        rectDic[index] = rt;
        _handle?.Invoke(rt, index);
        return rt;
    }

    protected override void OnItemRemoved(Transform item)
    {
        if (TryIndex(item, out int k)) DeleteDicItem(k);
    }

    protected override void ReleaseItem(Transform item) => ReturnObjectAndSendMessage(item);

    void ReturnObjectAndSendMessage(Transform item)
    {
        if (_ToPoolObjhandle != null && TryIndex(item, out int k)) _ToPoolObjhandle(item, k);
        item.SceneObject.SendMessage("ScrollCellReturn", null, SendOptions.DontRequireReceiver);
        SG.ResourceItem.Instance.ReturnObjectToPool(item.SceneObject);
    }

    public void RefillCells() => RefillCells(0);

    public void RefillCells(int offset)
    {
        if (prefabSource == null) return;
        FillFrom(reverseDirection ? totalCount - offset : offset, reverseDirection);
    }

    public void RefillCellsFromEnd() => RefillCellsFromEnd(0);

    public void RefillCellsFromEnd(int offset)
    {
        if (totalCount < 0 || prefabSource == null) return;
        float filled = FillFrom(reverseDirection ? offset : totalCount - offset, !reverseDirection);
        float along = Math.Max(0, filled - ViewLength);
        Position = reverseDirection ? -along : along;
        Refresh();
    }

    float ViewLength { get { var r = viewport.rect; return this is LoopHorizontalListView ? r.width : r.height; } }

    public void RefreshCells()
    {
        if (!IsActiveAndEnabled || content == null) return;
        itemTypeEnd = itemTypeStart;
        for (int i = 0; i < content.childCount;)
        {
            var child = content.GetChild(i);
            if (itemTypeEnd < totalCount)
            {
                dataSource.ProvideData(child, itemTypeEnd);
                itemTypeEnd++;
                i++;
                continue;
            }
            ReturnObjectAndSendMessage(child);
            if (i < content.childCount && content.GetChild(i) == child)
            {
                // Not a pooled item: it stays, and looking at it again would never end.
                Log.Error("LoopListView: cannot return \"" + child.SceneObject.Name + "\" to a pool; refresh stopped");
                break;
            }
        }
        Refresh();
    }

    public void ClearCells()
    {
        itemTypeStart = itemTypeEnd = 0;
        totalCount = 0;
        dataSource = LoopListIndexSource.Instance;
        ReleaseAll();
    }
}

/// <summary>The vertical looping list placed on list objects.</summary>
public class LoopVerticalListView : LoopListView
{
    protected override bool IsVertical => true;
}

/// <summary>The horizontal looping list.</summary>
public class LoopHorizontalListView : LoopListView
{
    protected override bool IsVertical => false;
}
