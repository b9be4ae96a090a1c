/*
 * Checks the looping list and the object pools that feed it: which indexes are filled or returned,
 * where the content ends up, and how pools grow or refuse objects. NewList builds a list whose
 * listeners write to fills and returns; a test then refills, scrolls or refreshes it and compares
 * those records with the content's children. The pool manager, the asset loader and
 * LoopListView.rectDic are static, so the constructor resets them before each test and Dispose
 * puts the loader back.
 */
using Engine;

namespace Hall.Tests;

/// <summary>Receives the messages a list sends its items.</summary>
public sealed class CellProbe : Component
{
    public List<string> got = [];
    /// <summary>
    /// Gives each clone a list of its own, so messages sent to one item never show up in another's
    /// record.
    /// </summary>
    protected override void OnCloned(Component source, CloneMap map) => got = [];
    public void ScrollCellIndex(int i) => got.Add("index " + i);
    public void ScrollCellContent(object o) => got.Add("content " + o);
    public void ScrollCellReturn() => got.Add("return");
}

public sealed class LoopListTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly SceneObject template;
    readonly List<int> fills = [];
    readonly List<int> returns = [];
    readonly List<string> log = [];
    readonly LogHandler onLog;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly Func<string, string, EngineObject> oldLoader = SG.ResourceItem.loadAsset;

    public LoopListTests()
    {
        template = new SceneObject("cell", true);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(100, 100);
        template.AddComponent<CellProbe>();
        template.SetActive(false);
        // Any name but "cell" yields null, which is how the pool test gets a prefab that cannot be
        // loaded.
        SG.ResourceItem.loadAsset = (bundle, name) => bundle == "prefab" && name == "cell" ? template : null;
        SG.ResourceItem.Instance.DelectPoolItem();
        LoopListView.rectDic.Clear();
        onLog = (m, _, _) => log.Add(m);
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        SG.ResourceItem.loadAsset = oldLoader;
    }

    /// <summary>
    /// Builds a list without filling it; the caller refills. The listener names each item by its
    /// index, which Shown parses and the list itself needs when it clears. The default height of
    /// 450 shows four and a half items of 100, so five are taken.
    /// </summary>
    LoopVerticalListView NewList(int count, float viewHeight = 450)
    {
        var go = new SceneObject("list", true);
        ((RectTransform)go.Transform).sizeDelta = new Vector2(100, viewHeight);
        var c = new SceneObject("content", true);
        c.Transform.SetParent(go.Transform, false);
        var list = go.AddComponent<LoopVerticalListView>();
        list.content = (RectTransform)c.Transform;
        list.prefabSource.prefabName = "cell";
        list.totalCount = count;
        list.AddChangeItemListener((rt, i) => { rt.SceneObject.Name = i.ToString(); fills.Add(i); });
        list.ToPoolItemListenner((t, i) => returns.Add(i));
        return list;
    }

    /// <summary>
    /// Reads the indexes in child order, so comparing the result checks the order of the items as
    /// well as which are there.
    /// </summary>
    static int[] Shown(LoopListView list)
        => Enumerable.Range(0, list.content.childCount).Select(i => int.Parse(list.content.GetChild(i).SceneObject.Name)).ToArray();

    void ScrollTo(LoopListView list, float y)
    {
        list.content.anchoredPosition = new Vector2(0, y);
        driver.Step();
    }

    [Fact]
    public void Refilling_takes_items_until_the_view_is_covered_and_scrolling_moves_them_through_the_pool()
    {
        var list = NewList(20);
        list.RefillCells();
        Assert.Equal([0, 1, 2, 3, 4], fills);                 // 500 >= 450
        Assert.Equal(500f, list.content.rect.height);
        Assert.Equal(-200f, ((RectTransform)list.content.GetChild(2)).anchoredPosition.y);
        fills.Clear();

        ScrollTo(list, 250);                                  // item 0 ends 250 above the view: beyond the threshold
        // The view now spans 250 to 700 of the content, so 5 and 6 are added to reach 700. Item 0
        // goes back to the pool, and the offset drops by its 100 to 150 so that the rest do not
        // jump.
        Assert.Equal([5, 6], fills);
        Assert.Equal([1, 2, 3, 4, 5, 6], Shown(list));
        Assert.Equal(1, list.itemTypeStart);
        Assert.Equal([0], returns);
        Assert.False(LoopListView.rectDic.ContainsKey(0));    // scrolled out: gone from the shared map
        Assert.Equal(150f, list.content.anchoredPosition.y);  // the others stay where they were shown
        // The waiting object carries the pool's name, not the index "0" the listener had given it.
        Assert.Equal("cell", SG.ResourceItem.Instance.PoolOf("cell").availableObjStack.Peek().SceneObject.Name);

        ScrollTo(list, 5000);                                 // far past the end springs back to it
        driver.StepSeconds(2);
        // itemTypeEnd is exclusive, so the last item shown is one below it.
        Assert.Equal(19, list.itemTypeEnd - 1);
        Assert.Equal(list.content.rect.height - 450, list.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Refilling_from_the_end_ends_the_list_at_the_view_end()
    {
        var list = NewList(20);
        list.RefillCellsFromEnd();
        // Items are taken from the last backwards and each is put in front, so the children still
        // run upwards. The content is 500 high, and an offset of 50 lines its end up with the
        // view's.
        Assert.Equal([19, 18, 17, 16, 15], fills);
        Assert.Equal([15, 16, 17, 18, 19], Shown(list));
        Assert.Equal(50f, list.content.anchoredPosition.y, 3);
        fills.Clear();
        list.RefillCellsFromEnd(3);                           // ends at 16
        Assert.Equal(16, list.itemTypeEnd - 1);
    }

    [Fact]
    public void Refresh_tells_each_item_its_index_and_returns_those_beyond_the_count()
    {
        var list = NewList(20);
        list.RefillCells();
        list.totalCount = 3;
        list.RefreshCells();
        Assert.Equal([0, 1, 2], Shown(list));
        Assert.Equal([3, 4], returns.Order());
        Assert.Equal("return", SG.ResourceItem.Instance.PoolOf("cell").availableObjStack.Peek().GetComponent<CellProbe>().got[^1]);
        Assert.Equal("index 1", list.content.GetChild(1).GetComponent<CellProbe>().got[^1]);
        // With objects set, an item is sent its object through ScrollCellContent in place of its
        // index.
        list.objectsToFill = ["a", "b", "c"];
        list.RefreshCells();
        Assert.Equal("content c", list.content.GetChild(2).GetComponent<CellProbe>().got[^1]);

        // As fourth child the stray stands at index 3, beyond the count of 3, so the refresh tries
        // to return it.
        var stray = new SceneObject("stray", true);            // not from a pool: cannot be returned
        stray.Transform.SetParent(list.content, false);
        stray.AddComponent<CellProbe>();
        list.RefreshCells();
        Assert.Contains("LoopListView: cannot return \"stray\" to a pool; refresh stopped", log);
    }

    [Fact]
    public void Clearing_returns_everything_and_keeps_the_shared_map_and_a_bad_name_is_skipped()
    {
        var list = NewList(20);
        list.RefillCells();
        list.content.GetChild(0).SceneObject.Name = "oops";
        list.ClearCells();
        Assert.Equal(0, list.content.childCount);
        Assert.Equal(0, list.totalCount);
        // The item named "oops" still leaves the content, but with no index to report its return
        // listener is not called.
        Assert.Equal([1, 2, 3, 4], returns.Order());
        Assert.Contains(log, l => l.Contains("\"oops\" is not named by its index"));
        Assert.True(LoopListView.rectDic.ContainsKey(3));

        var other = NewList(20);
        // Both lists write to one map by index, so the latest fill of index 3 replaces the earlier
        // entry.
        other.RefillCells(2);                                  // 2..6: index 3 now the other list's
        Assert.Same(other.content, LoopListView.rectDic[3].parent);
    }

    [Fact]
    public void Pools_start_with_one_more_than_asked_and_double_when_a_take_would_empty_them()
    {
        var m = SG.ResourceItem.Instance;
        m.InitPool("prefab", "cell", 1, SG.PoolInflationType.DOUBLE);
        var pool = m.PoolOf("cell");
        Assert.Equal(2, pool.Count);
        var taken = new List<SceneObject>();
        var sizes = new List<int>();
        for (int i = 0; i < 5; i++) { taken.Add(m.GetObjectFromPool("prefab", "cell", true, 0)); sizes.Add(pool.Count); }
        // Count is what waits in the pool. The second take finds one left, so the pool grows
        // first: 1 + 2 - 1 = 2. The fourth does the same with four objects in existence: 1 + 4 - 1
        // = 4.
        Assert.Equal([1, 2, 1, 4, 3], sizes);                 // grown by 2 at the second take, by 4 at the fourth
        m.ReturnObjectToPool(taken[0]);
        m.ReturnObjectToPool(taken[0]);                        // twice: in the pool once
        Assert.Equal(4, pool.Count);
        Assert.Equal(3, pool.objectsInUse);                    // the count still moves

        var stranger = new SceneObject("x").AddComponent<SG.PoolObject>();
        stranger.poolName = "other";
        pool.ReturnObjectToPool(stranger);
        Assert.Contains("Trying to add object to incorrect pool other cell", log);
        m.InitPool("prefab", "missing", 1, SG.PoolInflationType.DOUBLE);
        Assert.Contains("[ResourceManager] Invalide prefab name for pooling :missing", log);
        Assert.Null(m.GetObjectFromPool("prefab", "missing", true, 0));
    }

    [Fact]
    public void After_the_pool_manager_is_deleted_a_list_sets_its_pool_up_again()
    {
        var list = NewList(20);
        list.RefillCells();
        list.DelectPool();
        fills.Clear();
        list.RefillCells();
        Assert.Equal([0, 1, 2, 3, 4], fills);
        Assert.True(SG.ResourceItem.Instance.HasPool("cell"));
    }

    [Fact]
    public void The_baccarat_pools_keep_waiting_objects_inactive_under_the_hall_view()
    {
        // The hall view must exist before Instance is first read, because the manager is expected
        // under it from then on.
        var hall = new SceneObject("BJL_HallView");
        var m = SG_BJL.BJL_ResourceManager.Instance;
        Assert.Same(hall.Transform, m.Transform.parent);
        m.InitPool("prefab", "cell", 1, SG_BJL.PoolInflationType.DOUBLE);
        var taken = m.GetObjectFromPool("prefab", "cell", true, 0);
        Assert.True(taken.ActiveSelf);
        m.ReturnObjectToPool(taken);
        Assert.All(m.PoolOf("cell").availableObjStack, po => Assert.False(po.SceneObject.ActiveSelf));
        m.InitPool("prefab", "gone", 1, SG_BJL.PoolInflationType.DOUBLE);
        Assert.Contains("[BJL_ResourceManager] Invalide prefab name for pooling :gone", log);
        // The manager is reached statically, so it is destroyed here to keep it out of later
        // tests.
        EngineObject.DestroyImmediate(m.SceneObject);
    }
}
