/*
 * Drives the list and dropdown classes from Lua, to prove that the names, index bases and
 * callbacks scripts use reach the C# objects. Each object is built in C#, handed to the VM as a
 * global and worked on by a script, and the outcome is read back from either side.
 */
using Engine;
using Engine.Controls;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The list, relay and dropdown classes as the scripts reach them.</summary>
public sealed class ListScriptTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New(alias: true);

    public void Dispose() => vm.Dispose();

    [Fact]
    public void Scripts_fill_a_grid_pick_a_dropdown_option_and_find_list_items()
    {
        var view = new SceneObject("list", true);
        view.AddComponent<ScrollView>().Content = (RectTransform)new SceneObject("content", true).Transform;
        view.GetComponent<ScrollView>().Content.SetParent(view.Transform, false);
        var cell = new SceneObject("cell", true);
        ((RectTransform)cell.Transform).sizeDelta = new Vector2(100, 100);
        var grid = view.AddComponent<UIGridView>();
        vm.SetGlobal("grid", grid);
        vm.SetGlobal("cell", cell);
        vm.Eval(@"
            filled = {}
            grid.Child = cell
            grid.ViewPort = Vector2.New(100, 250)
            grid.ChildCount = 7
            grid:AddChangeItemListener(function(item, i) filled[#filled + 1] = item.Name .. '=' .. i end)");
        driver.Step();
        // A view 250 high over 100 high cells touches three lines and keeps a spare, so 0 to 3 are
        // filled. Only the last four entries are compared, since start can fill the window more
        // than once.
        Assert.Equal("0=0,1=1,2=2,3=3", vm.Eval("return table.concat(filled, ',', #filled - 3)"));
        Assert.Equal(7.0, vm.Eval("return grid.ChildCount"));

        var dd = new SceneObject("rooms", true).AddComponent<Dropdown>();
        vm.SetGlobal("dd", dd.Transform);
        vm.Eval("DropdownUI.SetDropdown(dd, 2, { '初级场', '中级场', '高级场' }, nil)");
        Assert.Equal(["初级场", "中级场", "高级场"], dd.Options.Select(o => o.text));
        // The script's index counts from zero, unlike Lua tables: 2 selects the third option.
        Assert.Equal(2, dd.Value);

        var item = (RectTransform)new SceneObject("5", true).Transform;
        LoopListView.rectDic[5] = item;
        vm.SetGlobal("item", item);
        Assert.Equal(true, vm.Eval("return UIEvent.TableKey(5) == item and UIEvent.TableKey(6) == nil"));
        // The map is static, so an entry left here would be visible to other lists.
        LoopListView.rectDic.Clear();
    }
}
