/*
 * Builds a whole slot reel out of plain scene objects so that tests can spin it and look inside.
 * The constructor starts a fresh run and points the sound, roll and animator hooks at the test's
 * own recorders; BuildReel then makes the manager, the columns with their strips and the reel's
 * components, with the sizes and timings that the tests' expected numbers rest on. Template
 * supplies the objects to be cloned and Strip the rows of cells. Dispose clears the sound and roll
 * hooks, which are static and would outlive the test.
 */
using Engine;
using Engine.UI;
using Hall.Tests.Pools;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>
/// A reel object as the slot's scene gives it: five columns of 3-4-4-4-3 cells with "Temp" and
/// "Final" strips, the roller, cell graphic, layout and line on it, and a manager with its pool.
/// The sounds fired go to <see cref="Sounds"/>; the spins' random symbols come from a seeded source.
/// </summary>
public abstract class ReelTest : PoolTest
{
    protected readonly LuaState Vm = DelegateVm.New(alias: true);
    protected readonly List<string> Sounds = new();
    protected int RollFinished;
    protected Fenlo_GameManager Manager;
    protected Fenlo_ItemRoller Roller;
    protected Fenlo_ItemGraphic Graphic;
    protected Fenlo_ItemLayout Layout;
    protected Fenlo_ItemLine Line;
    protected SceneObject Reel;

    protected ReelTest()
    {
        // Begin comes first because the animator hooks and the random source set below belong to
        // the run it starts.
        HallRun.Begin();
        // the fresh run's animator hooks: the test's stand-in, as the pool tests have it
        PoolAnimators.Find = static o => o.GetComponent<FakeAnimator>();
        PoolAnimators.SetTrigger = static (a, t) => FakeAnimator.Triggers.Add(a.SceneObject.Name + ":" + t);
        // xUnit makes a new instance for each test, so with a fixed seed each one starts from the
        // same random sequence.
        HallRun.Current.Reels.Random = new Random(7);
        Fenlo.CallLuaFunc.PlayAudioEffect = Sounds.Add;
        Fenlo.CallLuaFunc.RollFinish = () => RollFinished++;
    }

    /// <summary>
    /// The holder is inactive, which keeps the template out of the running scene while its own
    /// active flag stays on for its copies. The Glow child gives effects something below them to
    /// show, and rect is for line segments, whose length is set through a RectTransform.
    /// </summary>
    protected static SceneObject Template(string name, bool rect = false)
    {
        var holder = new SceneObject(name + "Templates");
        holder.SetActive(false);
        var t = new SceneObject(name);
        if (rect) t.AddComponent<RectTransform>();
        t.AddComponent<FakeAnimator>();
        new SceneObject("Glow").Transform.SetParent(t.Transform, false);
        t.Transform.SetParent(holder.Transform, false);
        return t;
    }

    protected void BuildReel(int[] rollCount = null, float speed = 1f, bool pool = true, int textures = 8)
    {
        var mo = new SceneObject("Manager");
        mo.SetActive(false);
        if (pool) Track(mo.AddComponent<Fenlo_SpawnPool>());
        Manager = mo.AddComponent<Fenlo_GameManager>();
        mo.SetActive(true);
        Driver.Step();
        // The preload list is empty, so this ends within the call and needs no function to call
        // back.
        if (pool) Manager.Preload(null);

        Reel = new SceneObject("Reel");
        Reel.SetActive(false);
        Reel.AddComponent<RectTransform>();
        var cols = new Transform[5];
        for (int c = 0; c < 5; c++)
        {
            var col = new SceneObject("Col" + c);
            col.AddComponent<RectTransform>();
            col.Transform.SetParent(Reel.Transform, false);
            int n = Fenlo_ItemGraphic.ColumnRows[c];
            Strip(col.Transform, "Temp", n);
            // One cell more than the column shows: Row0 is the extra one, and the result's rows
            // start at Row1.
            Strip(col.Transform, "Final", n + 1);
            cols[c] = col.Transform;
        }
        Roller = Reel.AddComponent<Fenlo_ItemRoller>();
        Roller._colList = cols;
        Roller._recordRollCount = rollCount ?? new[] { 4, 6, 8, 10, 12 };
        Roller._recordRollSpeed = Enumerable.Repeat(speed, 5).ToArray();
        Graphic = Reel.AddComponent<Fenlo_ItemGraphic>();
        // Each texture has its own width, 1 + i pixels by 2 at 4 bytes a pixel, so texture 7 takes
        // 8 x 2 x 4 = 64 bytes.
        Graphic._textureList = Enumerable.Range(0, textures).Select(i => Texture.FromPixels(1 + i, 2, new byte[(1 + i) * 2 * 4], "sym" + i)).ToArray();
        Graphic._materialList = Enumerable.Range(0, 5).Select(_ => new UiMaterial("ui/blur")).ToArray();
        Graphic._iteration = 8f;
        // One template more than there are textures: the last, index 8 for 8 textures, serves
        // cells off a line's run.
        Graphic._itemEffectPrefab = Enumerable.Range(0, textures + 1).Select(i => Template("Fx" + i)).ToArray();
        Graphic._wheelEffectPrefab = Template("Wheel");
        Graphic._wheelLockEffectPrefab = Template("Lock");
        Graphic._specialEffectList = Enumerable.Range(0, 5).Select(i =>
        {
            var o = new SceneObject("Special" + i);
            o.SetActive(false);
            return o;
        }).ToArray();
        // The whole display appears at 0.5 seconds, and the callback and the first single line
        // follow at 0.5 + 1 = 1.5.
        Graphic._showDelay = 0.5f;
        Graphic._showTimeDelta = 1f;
        Layout = Reel.AddComponent<Fenlo_ItemLayout>();
        // With these steps column 0 lies at (0 - 2) x 160 = -320, and the top row at 140 in a
        // three-cell column but 1.5 x 140 = 210 in a four-cell one.
        Layout._xDelta = 160f;
        Layout._yDelta = 140f;
        Layout._lineEdgeOffset = 20f;
        Line = Reel.AddComponent<Fenlo_ItemLine>();
        Line._parent = Reel.Transform;
        Line._linePrefab = Template("Segment", rect: true);
        Line._particlesPrefab = Template("Particles");
        Line._lineHeigth = 6f;
        // Activated only now, so that the components start up with their fields filled in; the
        // step then gives them a first frame.
        Reel.SetActive(true);
        Driver.Step();
    }

    static void Strip(Transform col, string name, int cells)
    {
        var s = new SceneObject(name);
        s.AddComponent<RectTransform>();
        s.Transform.SetParent(col, false);
        for (int k = 0; k < cells; k++)
        {
            // Tests find cells by these names, so the numbering has to run from 0 at the top
            // without gaps.
            var cell = new SceneObject("Row" + k);
            cell.AddComponent<RectTransform>();
            cell.AddComponent<RawImage>();
            cell.Transform.SetParent(s.Transform, false);
        }
    }

    /// <summary>18 symbols of the server (from 1): column by column, top to bottom.</summary>
    protected static int[] Symbols(params int[] values) => values.Length == 18 ? values : Enumerable.Repeat(values.Length > 0 ? values[0] : 2, 18).ToArray();

    /// <summary>
    /// Left set, the static hooks would go on writing to this test's recorders during the next one.
    /// The base class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        Fenlo.CallLuaFunc.PlayAudioEffect = null;
        Fenlo.CallLuaFunc.RollFinish = null;
        Vm.Dispose();
        base.Dispose();
    }
}
