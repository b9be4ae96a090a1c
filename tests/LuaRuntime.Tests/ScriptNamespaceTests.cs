/*
 * Checks which type names scripts and delegate display names show once namespaces are mapped for a
 * VM. MappedVM installs two rules and registers the bindings. One test reads the names back
 * through Lua text and error messages, while the other asks the host-side name functions directly
 * and compares with an unmapped VM.
 */
using LuaRuntime;

namespace LuaRuntime.Tests;

public class ScriptNamespaceTests
{
    /// <summary>
    /// Both rules are set before Register runs, so registration already sees them. The caller owns
    /// the VM and disposes it.
    /// </summary>
    static LuaState MappedVM()
    {
        var vm = Glue.NewVM();
        vm.MapNamespace("LuaRuntime.Tests", "Zoo.Animals");
        vm.MapNamespace(typeof(Mood), "");
        Glue.Register(vm);
        return vm;
    }

    [Fact]
    public void Class_tables_texts_and_argument_errors_name_types_in_the_namespaces_the_scripts_see()
    {
        using var vm = MappedVM();
        // Each pcall fails on a wrong argument and yields false plus the message, so e and e2 hold
        // the error texts.
        object[] r = vm.DoString(@"
            local ok, e = pcall(zoo.Dog.ReadSecret, zoo.Mood.Happy)
            local ok2, e2 = pcall(zoo.Dog.ReadSecret, {})
            return tostring(zoo.Dog), tostring(zoo.Mood), tostring(zoo.Dog.New()), e, e2", LuaState.ChunkName, 5);
        Assert.Equal("Zoo.Animals.Dog", r[0]);
        Assert.Equal("Mood", r[1]);                // a type rule before the namespace's, to the global namespace
        Assert.Equal("Zoo.Animals.Dog", r[2]);     // the default text of an object is its type's name
        Assert.StartsWith("bad argument #1 (Zoo.Animals.Dog expected, got Mood)", (string)r[3]);
        Assert.StartsWith("bad argument #1 (Zoo.Animals.Dog expected, got table)", (string)r[4]);
    }

    [Fact]
    public void Type_names_follow_the_rules_of_their_VM_only()
    {
        using var vm = MappedVM();
        Assert.Equal("System.Action<Zoo.Animals.Dog>", LuaDelegateNames.DisplayName(vm, typeof(Action<Dog>)));
        // The rule reaches through the generic argument and the array to Mood, while List keeps
        // its own namespace.
        Assert.Equal("System.Collections.Generic.List<Mood[]>", LuaDelegateNames.DisplayName(vm, typeof(List<Mood[]>)));
        Assert.Equal("System.String", vm.ScriptFullName(typeof(string)));
        Assert.Equal("LuaRuntime.LuaState", vm.ScriptFullName(typeof(LuaState)));   // a namespace is mapped alone, not those inside or around it

        // The mapped VM is still alive here, so rules held in shared state would show up in these
        // names.
        using var plain = Glue.NewVM();
        Glue.Register(plain);
        Assert.Equal("LuaRuntime.Tests.Dog", plain.DoString("return tostring(zoo.Dog)", LuaState.ChunkName, 1)[0]);
        Assert.Equal("System.Action<LuaRuntime.Tests.Dog>", LuaDelegateNames.DisplayName(plain, typeof(Action<Dog>)));
        Assert.Equal("System.Action<LuaRuntime.Tests.Dog>", LuaDelegateNames.DisplayName(typeof(Action<Dog>)));
    }
}
