/*
 * Tests the debugging windows drawn with the immediate-mode GUI: the log console, the frame-rate
 * label, the memory window and the list of objects held by scripts. A test changes state, steps
 * the driver so that a pass is drawn, then reads that pass's draw commands through GuiProbe;
 * without the step it would read the previous picture. Clicks go the other way, from a drawn
 * text's position to Input. The log, input, screen size and current GUI are static, so windows are
 * destroyed and the screen size is restored after use.
 */
using Engine;
using Engine.Backend;
using HallCore;

namespace Hall.Tests;

/// <summary>Clicks and reads the immediate-mode GUI of the current world.</summary>
static class GuiProbe
{
    /// <summary>
    /// Looked up at each use, because a new driver or host run can replace the current GUI.
    /// </summary>
    public static ImmediateGui G => ImmediateGui.Current;

    public static IEnumerable<DrawCommand> Texts => G.Commands.Where(c => c.Draw.Kind == DrawKind.Text).Select(c => c.Draw);

    /// <summary>
    /// Compares the whole text of a command: a row drawn as part of a longer text is not found.
    /// </summary>
    public static bool Shows(string text) => Texts.Any(t => t.Text == text);

    /// <summary>
    /// Throws when the text was not drawn, so a click on a missing control fails at once instead of
    /// hitting nothing.
    /// </summary>
    public static DrawCommand Text(string text) => Texts.First(t => t.Text == text);

    /// <summary>Presses and releases the pointer on the control showing <paramref name="text"/> in the last pass.</summary>
    public static void Click(HeadlessDriver driver, string text)
    {
        var d = Text(text);
        var p = d.Position + d.Size * 0.5f;
        // GUI positions count down from the top, the pointer counts up from the bottom. On a
        // screen 720 high, a text at (10, 20) of size (100, 20) has its centre at (60, 30) and is
        // pressed at (60, 690).
        Input.FeedPointer(new Vector2(p.x, Screen.Height - p.y));
        Input.FeedMouseButton(0, true);
        // Press and release get a frame each, so the GUI sees the button go down in one pass and
        // up in a later one.
        driver.Step();
        Input.FeedMouseButton(0, false);
        driver.Step();
    }
}

public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own driver and an empty
    /// list of windows.
    /// </summary>
    readonly HeadlessDriver driver = new();
    readonly List<DGS_DetailDebugger> debuggers = new();

    public DebugOverlayTests()
    {
        Log.MainThreadId = Environment.CurrentManagedThreadId; // lines logged here are the main thread's
    }

    // A window left behind stays subscribed to the engine log and collects every later test's lines.
    public void Dispose()
    {
        // Some tests destroy their window themselves, hence the check before destroying it here.
        foreach (var d in debuggers) if (!d.SceneObject.IsDestroyed) EngineObject.DestroyImmediate(d.SceneObject);
    }

    /// <summary>
    /// Writing true to allowDebugging is what subscribes the window to the log, and a second write
    /// subscribes it again, so callers that want single lines must not repeat it. The expanded form
    /// opens the full window, whose rows and buttons the GUI tests read.
    /// </summary>
    DGS_DetailDebugger Debugger(bool expanded = false)
    {
        var d = new SceneObject("Debugger").AddComponent<DGS_DetailDebugger>();
        debuggers.Add(d);
        d.allowDebugging = true;
        if (expanded) { d._expansion = true; d._windowRect = new Rect(0, 0, 600, 360); }
        return d;
    }

    /// <summary>
    /// The order is info, warning, error, fatal, the same as in the expected tuples.
    /// </summary>
    static (int, int, int, int) Counts(DGS_DetailDebugger d) => (d._infoLogCount, d._warningLogCount, d._errorLogCount, d._fatalLogCount);

    [Fact]
    public void Levels_are_counted_and_colour_the_frame_rate_button_until_clear()
    {
        var d = Debugger(expanded: true);
        // The counts are running totals over the rows. Exception and Error share the error
        // counter, which therefore ends at 2, while Assert is the level shown as Fatal.
        var steps = new (LogLevel level, string type, (int, int, int, int) counts, Color colour)[]
        {
            (LogLevel.Info, "Info", (1, 0, 0, 0), Color.white),
            (LogLevel.Warning, "Warning", (1, 1, 0, 0), Color.yellow),
            (LogLevel.Exception, "Error", (1, 1, 1, 0), Color.red),
            (LogLevel.Assert, "Fatal", (1, 1, 1, 1), Color.red),
            (LogLevel.Error, "Error", (1, 1, 2, 1), Color.red),
        };
        foreach (var (level, type, counts, colour) in steps)
        {
            Log.Write(level, "m " + level, "at stack");
            Assert.Equal((type, "m " + level, "at stack"), (d._logInformations[^1].type, d._logInformations[^1].message, d._logInformations[^1].stackTrace));
            Assert.Matches(@"^\d\d:\d\d:\d\d$", d._logInformations[^1].time);
            Assert.Equal((counts, colour), (Counts(d), d._fpsColor));
        }
        // Selects the third line, 'm Exception', directly instead of by a click; its message and
        // stack are then drawn as one text with a blank line between.
        d._currentLogIndex = 2;
        driver.Step();
        // No full second has passed yet, so the measured rate is still 0, while the colour already
        // reflects the errors.
        Assert.Equal(Color.red, GuiProbe.Text("FPS:0").Color);
        Assert.Equal(Color.red, GuiProbe.Text("[Fatal] ").Color);
        Assert.Equal(Color.yellow, GuiProbe.Text("[Warning] ").Color);
        Assert.True(GuiProbe.Shows("m Exception\r\n\r\nat stack"), "the selected message and its stack trace");

        GuiProbe.Click(driver, "Clear");
        // Clear also drops the selection to -1, since an index into the emptied list would point
        // at nothing.
        Assert.Equal(((0, 0, 0, 0), Color.white, 0, -1), (Counts(d), d._fpsColor, d._logInformations.Count, d._currentLogIndex));
        Log.Warning("again");
        Assert.Equal(Color.yellow, d._fpsColor);
    }

    [Fact]
    public void A_second_true_write_records_every_line_twice_and_destroying_unsubscribes()
    {
        var d = Debugger();
        d.allowDebugging = true;
        Log.Info("twice");
        // One true write came from the helper and one from this test, so there are two
        // subscriptions and two copies.
        Assert.Equal(2, d._logInformations.Count(l => l.message == "twice"));
        d.allowDebugging = false;   // hidden, still collecting
        Log.Info("hidden");
        Assert.Equal(2, d._logInformations.Count(l => l.message == "hidden"));
        // Destroying must remove both subscriptions; with one left, the line 'after' would still
        // be recorded once.
        EngineObject.DestroyImmediate(d.SceneObject);
        Log.Info("after");
        Assert.DoesNotContain(d._logInformations, l => l.message == "after");
    }

    [Fact]
    public void A_level_filter_hides_lines_that_still_count_and_come_back_when_it_is_on()
    {
        var d = Debugger(expanded: true);
        Log.Info("plain");
        Log.Warning("careful");
        // The filter button has to be drawn once before its text and position can be read.
        driver.Step();
        // A line logged meanwhile by another test's thread widens the counter and moves the row
        // under the pointer for a frame: press again then.
        for (int i = 0; i < 3 && d._showInfoLog; i++) GuiProbe.Click(driver, InfoFilter().Text);
        int counted = d._infoLogCount;
        Log.Info("plain 2");
        driver.Step();
        Assert.False(d._showInfoLog);
        Assert.True(d._infoLogCount >= counted + 1, "the hidden line still counts");
        // The filter works on drawing, not on storing: 'plain' and 'plain 2' are both kept, which
        // is why they can return later.
        Assert.Equal(2, d._logInformations.Count(l => l.message.StartsWith("plain")));
        Assert.False(GuiProbe.Shows("plain") || GuiProbe.Shows("plain 2"));
        Assert.True(GuiProbe.Shows("careful"));
        Assert.Equal(Color.gray, InfoFilter().Color);
        // The label holds the counter, which has grown since the first click, so it is read again
        // and not reused.
        GuiProbe.Click(driver, InfoFilter().Text);
        Assert.True(GuiProbe.Shows("plain") && GuiProbe.Shows("plain 2"));
    }

    // Lines from other tests' threads may still arrive: the filter's count is read, not assumed.
    static DrawCommand InfoFilter() => GuiProbe.Texts.First(t => t.Text.StartsWith("Info ["));

    [Fact]
    public void The_console_keeps_the_latest_thousand_lines_while_the_counters_count_all()
    {
        var d = Debugger();
        for (int i = 0; i < 990; i++) Log.Info("m" + i);
        // Selects 'm10' while nothing has been dropped yet, so index and number agree.
        d._currentLogIndex = 10;
        for (int i = 990; i < 1005; i++) Log.Info("m" + i);
        // 1005 lines went in and the five oldest fell out, so the list runs from m5 to m1004 while
        // the counter keeps the full total.
        Assert.Equal((1000, 1005, "m5", "m1004"), (d._logInformations.Count, d._infoLogCount, d._logInformations[0].message, d._logInformations[^1].message));
        // The index must move with the dropped lines, from 10 to 5, to stay on 'm10'. Of the ten
        // lines added next, the sixth pushes 'm10' out and the selection becomes -1.
        Assert.Equal("m10", d._logInformations[d._currentLogIndex].message);
        for (int i = 0; i < 10; i++) Log.Info("more");
        Assert.Equal(-1, d._currentLogIndex);   // the selected line was dropped
    }

    [Fact]
    public void A_line_from_another_thread_reaches_the_console_on_the_main_thread_at_the_next_frame()
    {
        var d = Debugger();
        int thread = -1;
        // Notes on which thread the log's handlers run. The handler is taken off again below,
        // because the event is static.
        LogHandler spy = (m, s, l) => { if (m == "from a worker") thread = Environment.CurrentManagedThreadId; };
        Log.MessageLogged += spy;
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        worker.Join();
        // Join guarantees that the line has been logged by now, so its absence shows that it is
        // waiting for the main thread and not merely late.
        Assert.DoesNotContain(d._logInformations, l => l.message == "from a worker");
        driver.Step();
        Log.MessageLogged -= spy;
        Assert.Contains(d._logInformations, l => l.message == "from a worker" && l.type == "Warning");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void The_frame_rate_is_measured_once_a_second_of_real_time_and_the_tabs_switch()
    {
        var d = Debugger(expanded: true);
        // 1/32 is exact in binary, so 31 frames make 31/32 of a second and the 32nd completes it
        // without rounding. A step of 1/30 could land on either side.
        driver.StepFrames(31, 1f / 32);
        Assert.Equal(0, d._fps);
        driver.Step(1f / 32);   // one second of real time
        Assert.Equal(32, d._fps);
        // The window shows the new rate in the pass after the measurement.
        driver.Step();
        Assert.True(GuiProbe.Shows("FPS:32"));
        Assert.Equal(Color.white, GuiProbe.Text("Console").Color);
        Assert.Equal(Color.gray, GuiProbe.Text("System").Color);

        GuiProbe.Click(driver, "System");
        Assert.Equal(DebugType.System, d._debugType);
        var lines = DGS_DetailDebugger.SystemLines().ToList();
        Assert.True(GuiProbe.Shows(lines[0]), "the tab shows the lines");   // the later ones when scrolled to
        Assert.Contains(lines, l => l.StartsWith("处理器数量：" + Environment.ProcessorCount));
        // Cuts the label off the front, leaving the identifier by itself to be checked as 40
        // hexadecimal digits.
        string id = lines.Single(l => l.StartsWith("设备标识："))["设备标识：".Length..];
        Assert.Matches("^[0-9a-f]{40}$", id);
        // On a machine without this file the comparison is skipped and only the form of the
        // identifier is checked.
        string machineId = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
        Assert.True(machineId.Length == 0 || !id.Contains(machineId), "the raw machine id is never shown");
        Assert.Matches(@"^系统内存：[1-9]\d*MB$", lines.Single(l => l.StartsWith("系统内存：")));

        // The frame-rate button doubles as the fold button: clicking it in the open window shrinks
        // the window to its small rectangle.
        GuiProbe.Click(driver, "FPS:32");
        Assert.Equal((false, new Rect(0, 0, 100, 60)), (d._expansion, d._windowRect));
    }

    /// <summary>
    /// The marks depend on the position in Quality.Names: the first level is the lowest, the last
    /// the highest, and one between them gets no mark.
    /// </summary>
    [Theory]
    [InlineData(0, "图形质量：Low [最低]")]
    [InlineData(1, "图形质量：Mid")]
    [InlineData(2, "图形质量：High [最高]")]
    public void The_quality_line_marks_the_lowest_and_highest_level(int level, string line)
    {
        Quality.Names = new[] { "Low", "Mid", "High" };
        Quality.SetLevel(level);
        Assert.Equal(line, DGS_DetailDebugger.QualityLine());
    }

    [Fact]
    public void The_frame_rate_label_measures_after_its_interval_is_exceeded_and_shows_in_red()
    {
        var fps = new SceneObject("cam").AddComponent<DGS_ShowFPS>();
        // 31 frames take 0.51 seconds, just over the half-second interval, and 31 / 0.51 is about
        // 60.8. The label says 60, so the rate is cut off and not rounded.
        driver.StepFrames(31, 0.51f / 31);
        Assert.Equal("帧率:60 质量:Good", fps.Text);

        var exact = new SceneObject("cam2").AddComponent<DGS_ShowFPS>();
        // 16 frames of 1/32 add up to exactly 0.5, which does not exceed the interval. The 17th
        // frame does, and 17 / 0.53125 gives 32.
        driver.StepFrames(16, 1f / 32);   // exactly the half second: not yet
        Assert.Equal("", exact.Text);
        driver.Step(1f / 32);
        Assert.Equal("帧率:32 质量:Good", exact.Text);

        // The text is measured whether or not it is shown; FpsShow governs the drawing.
        Assert.False(GuiProbe.Shows(exact.Text));
        exact.FpsShow = true;
        driver.Step(1f / 32);
        var label = GuiProbe.Text(exact.Text);
        Assert.Equal((new Color(1, 0, 0), 30f), (label.Color, label.FontSize));
    }

    [Fact]
    public void The_memory_window_averages_the_frame_rate_and_skips_frames_without_time()
    {
        var m = new SceneObject("mem").AddComponent<DGS_SimpleDebugger>();
        driver.Step();
        Assert.StartsWith("MonoUsed:", m.sUserMemory);
        Assert.EndsWith("M\n", m.sUserMemory);
        Assert.Contains("UsedHeap:", m.sDetailUserMemory);
        // The step above has already run the counter, so the interval and sums are reset by hand
        // before the ticks.
        m.timeleft = 0.5f;
        m.accum = m.frames = 0;
        // A frame of zero length must be skipped, or its rate would be a division by zero and it
        // would count as a frame.
        m.Tick(0f, 1f);
        m.Tick(0.25f, 1f);
        m.Tick(0.125f, 1f);
        Assert.Equal("", m.FPSAAA);
        // This tick uses up the half second. The result is the mean of the frames' rates, 20 / 3 =
        // 6.67, and not frames over time, which would be 3 / 0.5 = 6.
        m.Tick(0.125f, 1f);
        Assert.Equal("FPS: 6.67", m.FPSAAA);   // (4 + 8 + 8) / 3

        m.OnMemoryGUI = true;
        driver.Step();
        Assert.Equal(Color.green, GuiProbe.Text(m.sUserMemory).Color);
        Assert.True(GuiProbe.Shows("Debug"));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they change
/// the static screen size and input.
/// </summary>
[Collection(SerialTests.Name)]
public class ScriptReferenceOverlayTests
{
    class Base { }
    /// <summary>
    /// Derived is also a Base, so the test can tell counting by exact type (one Base, two Derived)
    /// from counting by inheritance (three Base).
    /// </summary>
    class Derived : Base { }

    [Fact]
    public void Rows_count_exact_types_largest_first_and_by_default_only_destroyed_engine_objects()
    {
        // Creates the world in which the scene objects below are made; the driver itself is not
        // needed afterwards.
        new HeadlessDriver();
        var gone1 = new SceneObject("a");
        var gone2 = new SceneObject("b");
        var live = new SceneObject("c");
        EngineObject.DestroyImmediate(gone1);
        EngineObject.DestroyImmediate(gone2);
        // Three scene objects, two of them destroyed, two Derived and one Base, mixed so that the
        // order of the rows has to come from the counts.
        object[] held = { new Base(), gone1, new Derived(), live, gone2, new Derived() };

        string Rows(bool destroyedOnly) => LuaCSRefDisplay.Text(LuaCSRefDisplay.Count(held, destroyedOnly));
        Assert.Equal("Engine.SceneObject : 2\n", Rows(true));
        var all = LuaCSRefDisplay.Count(held, false);
        Assert.Equal(3, all.Count);
        Assert.Equal(3, all[0].objCount);   // the scene objects, destroyed or not
        Assert.Equal((typeof(Derived), 2), (all[1].objType, all[1].objCount));
        Assert.Equal((typeof(Base), 1), (all[2].objType, all[2].objCount));
    }

    [Fact]
    public void The_overlay_shows_a_destroyed_object_a_script_holds_and_its_button_cleans_up()
    {
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() held = Engine.SceneObject.New('held', false) live = Engine.SceneObject.New('live', false) end return M"));
        var overlay = new SceneObject("refs").AddComponent<LuaCSRefDisplay>();
        run.Driver.Step();
        Assert.False(GuiProbe.Shows("GC"));   // nothing destroyed: nothing drawn

        // The host destroys the object while the script's global 'held' still refers to it, which
        // is the leftover reference the overlay lists.
        EngineObject.DestroyImmediate((SceneObject)run.Lua("return held")[0]);
        run.Driver.Step();
        Assert.True(GuiProbe.Shows("Engine.SceneObject : 1\n"));
        Assert.Equal(Color.black, GuiProbe.Text("Engine.SceneObject : 1\n").Color);
        var panel = GuiProbe.G.Commands.First(c => c.Draw.Kind == DrawKind.Quad).Draw;
        Assert.Equal((new Vector2(0, 0), 250f, Color.white), (panel.Position, panel.Size.x, panel.Color));
        Assert.True(GuiProbe.Text("GC").Position.y >= panel.Size.y, "the button under the panel");

        // Generation 2 is the full collection, so a rise in its count shows that the button did
        // more than redraw.
        int before = GC.CollectionCount(2);
        GuiProbe.Click(run.Driver, "GC");
        Assert.True(GC.CollectionCount(2) > before, "the clean-up ran a full collection");

        // With destroyed objects no longer singled out, 'live' is counted beside 'held'. The
        // clean-up did not remove 'held', since the script still refers to it.
        overlay.CheckDestoryOnly = false;
        run.Driver.Step();
        Assert.Contains(GuiProbe.Texts, t => t.Text.Contains("Engine.SceneObject : 2\n"));
    }

    /// <summary>
    /// On a small screen the rows are more than the panel holds: every text stays inside the panel
    /// (cut to it, scrolled by the wheel), the "GC" button sits under the panel, not over a row, and
    /// the scene under the overlay does not get the pointer.
    /// </summary>
    [Fact]
    public void The_overlay_keeps_its_rows_inside_a_scrolling_panel_and_the_button_beside_them()
    {
        using var run = new HostRun(("main.lua", @"local M = {} function M.Init() end function M.Start()
            held = {}
            for _, c in ipairs({ Engine.Image, Engine.Label, Engine.RawImage, Engine.Controls.Button, Engine.Controls.Toggle,
                                 Engine.Controls.Slider, Engine.Controls.ScrollView, Engine.Masks.RectMask }) do
                local o = Engine.SceneObject.New('o', true)
                held[#held + 1] = o
                held[#held + 1] = o:AddComponent(c)
            end
        end return M"));
        // Small enough that the rows cannot fit. The size is static, so the finally block gives
        // later tests the usual one back.
        Screen.SetSize(400, 160);
        try { SmallScreen(run); }
        finally { Screen.SetSize(1280, 720); }
    }

    static void SmallScreen(HostRun run)
    {
        var overlay = new SceneObject("refs").AddComponent<LuaCSRefDisplay>();
        overlay.CheckDestoryOnly = false;
        run.Driver.Step();
        var rows = GuiProbe.Texts.Single(t => t.Text.Contains(" : ")).Text;
        // The script added eight kinds of component to scene objects, so there are at least nine
        // types and nine rows.
        Assert.True(rows.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 9, rows);

        // The panel is the first quad in the drawing order. The 'is var' pattern always matches
        // and just gives the command a name inside the expression.
        Rect Panel() => GuiProbe.G.Commands.First(c => c.Draw.Kind == DrawKind.Quad).Draw is var q ? new Rect(q.Position, q.Size) : default;
        // The small tolerance absorbs floating-point rounding at the edges.
        static bool Inside(Rect outer, Rect r) => r.xMin >= outer.xMin - 0.01f && r.yMin >= outer.yMin - 0.01f && r.xMax <= outer.xMax + 0.01f && r.yMax <= outer.yMax + 0.01f;
        var panel = Panel();
        Assert.True(Inside(new Rect(0, 0, 400, 160), panel), $"panel {panel} on the screen");
        // Takes the whole command instead of going through GuiProbe.Text, because the clip
        // rectangle belongs to the command and not to its Draw part.
        var text = GuiProbe.G.Commands.Single(c => c.Draw.Kind == DrawKind.Text && c.Draw.Text == rows);
        Assert.True(Inside(panel, text.Clip), $"rows cut to the panel: clip {text.Clip}, panel {panel}");
        Assert.True(ImmediateGui.MeasureText(rows.TrimEnd('\n'), text.Draw.FontSize).x <= panel.width, "the widest row fits the panel");
        var gc = GuiProbe.Text("GC");
        var button = new Rect(gc.Position, gc.Size);
        Assert.False(button.Overlaps(panel), $"button {button} clear of the panel {panel}");
        Assert.True(Inside(new Rect(0, 0, 400, 160), button), $"button {button} on the screen");

        // The wheel over the panel moves the rows up; the scene under it takes no pointer.
        float y = text.Draw.Position.y;
        // The pointer has to be over the panel for the wheel to scroll it, with y turned over as
        // in Click.
        Input.FeedPointer(new Vector2(panel.center.x, Screen.Height - panel.center.y));
        Input.FeedScroll(new Vector2(0, -1));
        run.Driver.Step();
        run.Driver.Step();
        Assert.True(GuiProbe.Text(rows).Position.y < y, "the wheel scrolled the rows");
        // Asks at the button's centre, which lies outside the panel: the button must claim the
        // pointer too, or a click on it would also reach the scene.
        Assert.True(ImmediateGui.Current.WantsPointerAt(new Vector2(button.center.x, Screen.Height - button.center.y)));
    }

    [Fact]
    public void F12_in_the_lobby_opens_the_debug_window_through_its_script_binding()
    {
        using var run = HostRun.SampleHall();
        var d = DGS_DetailDebugger.Instance;
        // Reads the field, because the public property can be written but not read, as the last
        // assertion shows from the script's side.
        Assert.False(d._allowDebugging);
        Input.FeedKey(KeyCode.F12, true);
        run.Driver.Step();
        Input.FeedKey(KeyCode.F12, false);
        run.Driver.Step();
        Assert.True(d._allowDebugging);
        Assert.True(GuiProbe.Shows("DEBUGGER"));
        Util.Log("seen by the console");
        // Exactly one copy, so the key press wrote true once; a repeated write would have
        // subscribed the window twice.
        Assert.Single(d._logInformations, l => l.message.EndsWith("seen by the console"));
        Assert.Equal("write-only", run.Lua("local ok, e = pcall(function() return DGS_DetailDebugger.Instance.allowDebugging end) return ok and 'read' or 'write-only'")[0]);
    }

    /// <summary>The debug window and the reference overlay, open over the lobby in a real window.</summary>
    [Fact]
    public void Both_overlays_show_over_the_lobby_in_the_window()
    {
        // Without a display the test ends early and counts as passed, so a green result on such a
        // machine says nothing about the picture.
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("window test skipped: no display");
            return;
        }
        // With the variable set, the picture is written to that path and kept for viewing;
        // otherwise it goes to a temporary file that is deleted after reading.
        string path = Environment.GetEnvironmentVariable("OVERLAY_TEST_PNG") ?? Path.Combine(Path.GetTempPath(), "overlay-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("overlay test", 1280, 720, resizable: false, audio: false))
        {
            using var run = HostRun.SampleHall();
            run.Driver.StepSeconds(2f);   // the splash picture has faded: the window's background is read over the lobby
            var d = DGS_DetailDebugger.Instance;
            d.allowDebugging = true;
            d._expansion = true;
            d._windowRect = new Rect(400, 100, 600, 360);
            Log.Warning("a warning for the console");
            Log.Error("an error for the console");
            // The lobby already carries this overlay on Main/Debugger; it only has to be enabled.
            var refs = SceneObject.Find("Main/Debugger").GetComponent<LuaCSRefDisplay>();
            refs.Enabled = true;
            // The first frames let both overlays settle; the capture is then requested and taken
            // by the one further frame.
            window.Run(3);
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = Png.Read(path);
        if (Environment.GetEnvironmentVariable("OVERLAY_TEST_PNG") == null) File.Delete(path);
        Assert.Equal((255, 255, 255), img.At(200, 290));   // the reference overlay's blank panel
        // Searches the top-left strip for one dark pixel instead of testing a fixed point, because
        // the exact shape of the letters depends on the font.
        bool textOnPanel = false;
        for (int x = 0; x < 240 && !textOnPanel; x++)
            for (int y = 0; y < 16 && !textOnPanel; y++)
            {
                var (r, g, b) = img.At(x, y);
                textOnPanel = r < 80 && g < 80 && b < 80;
            }
        Assert.True(textOnPanel, "black type names on the panel");
        // The point lies inside the window set above, which spans 400 to 1000 across and 100 to
        // 460 down, five pixels from its lower edge. The colour is checked as a range, not an
        // exact value.
        var (wr, wg, wb) = img.At(700, 455);   // the debug window's background
        Assert.InRange(wr, 20, 36);
        Assert.InRange(wg, 24, 40);
        Assert.InRange(wb, 28, 48);
    }
}
