/*
 * Supplies the tests with a small class family, an enumeration and the native callbacks that
 * expose them to Lua. A test takes a VM from Glue.NewVM, usually passes it to Glue.Register, and
 * then runs scripts that reach the callbacks by name. The callbacks read arguments by stack index,
 * push results and return how many they pushed. Factory, Stored and Kept are static and so shared
 * by all VMs: a test that changes Factory has to put it back for the next.
 */
using System.Runtime.InteropServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class Animal
{
    /// <summary>
    /// Registered with a getter only, so scripts can read it but not assign it.
    /// </summary>
    public string Name = "animal";
    public virtual string Speak() => "...";
}

public class Dog : Animal
{
    public Dog() => Name = "dog";
    public override string Speak() => "woof";
    public int Legs { get; set; } = 4;
    /// <summary>
    /// The private getter makes this write-only for the glue as well; ReadSecret is the way to see
    /// what a script stored.
    /// </summary>
    public int Secret { private get; set; }
    public int ReadSecret() => Secret;
}

public enum Mood { Calm = 0, Happy = 3, Angry = 7 }

/// <summary>Hand-written glue of the kind the bindings generator writes, for the runtime's own tests.</summary>
public static unsafe class Glue
{
    /// <summary>
    /// Called by Make for each object it pushes. Tests swap it to hand out one known instance
    /// repeatedly.
    /// </summary>
    public static Func<object> Factory = () => new Dog();
    /// <summary>
    /// Set by the script function Store, so that a test can compare the handle with one it fetched
    /// itself.
    /// </summary>
    public static LuaFunction Stored;
    public static string Kept;

    /// <summary>
    /// Points the loader at the lua folder beside the test binaries before starting, because Start
    /// loads prelude.lua through it. With start false the caller gets a VM on which the prelude has
    /// not run, and may replace the loader first.
    /// </summary>
    public static LuaState NewVM(bool start = true)
    {
        var vm = new LuaState();
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        if (start) vm.Start();
        return vm;
    }

    /// <summary>Registers Dog before Animal (a late base), then Animal, then reopens Dog.</summary>
    public static void Register(LuaState vm)
    {
        // Each Begin needs its matching End, innermost first. The null module is the root, so
        // functions registered after zoo is closed become globals.
        vm.BeginModule(null);
        vm.BeginModule("zoo");
        vm.BeginClass(typeof(Dog), typeof(Animal));
        vm.RegFunction("New", &NewDog);
        vm.RegVar("Legs", &GetLegs, &SetLegs);
        // A null getter makes the variable write-only, as a null setter makes Name below
        // read-only.
        vm.RegVar("Secret", null, &SetSecret);
        vm.RegFunction("ReadSecret", &ReadSecret);
        vm.EndClass();
        vm.BeginClass(typeof(Animal), typeof(object));
        vm.RegFunction("Speak", &Speak);
        vm.RegVar("Name", &GetName, null);
        vm.EndClass();
        vm.BeginEnum(typeof(Mood));
        vm.RegVar("Calm", &MoodCalm, null);
        vm.RegVar("Happy", &MoodHappy, null);
        vm.RegFunction("IntToEnum", &MoodFromInt);
        vm.EndEnum();
        vm.EndModule();
        vm.RegFunction("Fail", &Fail);
        vm.RegFunction("Same", &Same);
        vm.RegFunction("CallBack", &CallBack);
        vm.RegFunction("Store", &Store);
        vm.RegFunction("Keep", &Keep);
        vm.RegFunction("Plus1", &Plus1);
        vm.RegFunction("MoodValue", &MoodValue);
        vm.RegFunction("Make", &Make);
        vm.RegFunction("TypeOf", &TypeOf);
        vm.EndModule();
        // Dog is reopened from the root, not from zoo. The class keeps its earlier members, gains
        // Wag, and is then reachable both as Dog and as zoo.Dog.
        vm.BeginModule(null);
        vm.BeginClass(typeof(Dog), typeof(Animal));
        vm.RegFunction("Wag", &Wag);
        vm.EndClass();
        vm.EndModule();
    }

    [UnmanagedCallersOnly]
    static int NewDog(IntPtr l)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. The catch hands it to LuaStack.Fail, whose return value goes back to Lua; the
        // other callbacks with a try follow the same pattern.
        try { LuaStack.CheckArgsCount(l, 0); LuaStack.PushObject(l, new Dog()); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>TypeOf(classTable): the host type's name; scripts pass class tables where a type is asked for.</summary>
    [UnmanagedCallersOnly]
    static int TypeOf(IntPtr l)
    {
        try { LuaStack.Push(l, LuaStack.CheckObject<Type>(l, 1)?.Name); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int Make(IntPtr l)
    {
        try { LuaStack.PushObject(l, Factory()); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int Speak(IntPtr l)
    {
        try
        {
            LuaStack.CheckArgsCount(l, 1);
            // The check can yield null for nil or for an object the host calls gone. Throwing here
            // gives the script the usual null reference message.
            var a = LuaStack.CheckObject<Animal>(l, 1) ?? throw new NullReferenceException();
            LuaStack.Push(l, a.Speak());
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int Wag(IntPtr l)
    {
        try { LuaStack.Push(l, "wag"); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int GetName(IntPtr l)
    {
        try { LuaStack.Push(l, ((Animal)LuaStack.ToObjectRaw(l, 1)).Name); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int GetLegs(IntPtr l)
    {
        try { LuaStack.Push(l, ((Dog)LuaStack.ToObjectRaw(l, 1)).Legs); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int SetLegs(IntPtr l)
    {
        // The object is argument 1 and the new value argument 2, which is why a wrong value is
        // reported as bad argument #2. Nothing is pushed, hence 0.
        try { ((Dog)LuaStack.ToObjectRaw(l, 1)).Legs = LuaStack.CheckInt32(l, 2); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int SetSecret(IntPtr l)
    {
        try { ((Dog)LuaStack.ToObjectRaw(l, 1)).Secret = LuaStack.CheckInt32(l, 2); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int ReadSecret(IntPtr l)
    {
        try { LuaStack.Push(l, LuaStack.CheckObject<Dog>(l, 1).ReadSecret()); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly] static int MoodCalm(IntPtr l) { LuaStack.PushEnum(l, Mood.Calm); return 1; }
    [UnmanagedCallersOnly] static int MoodHappy(IntPtr l) { LuaStack.PushEnum(l, Mood.Happy); return 1; }

    [UnmanagedCallersOnly]
    static int MoodFromInt(IntPtr l)
    {
        try { LuaStack.PushEnum(l, (Mood)LuaStack.CheckInt32(l, 1)); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int MoodValue(IntPtr l)
    {
        // The enum goes through int to double because Lua numbers are doubles: Happy arrives as 3.
        try { LuaStack.Push(l, (double)(int)LuaStack.CheckEnum<Mood>(l, 1)); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int Fail(IntPtr l)
    {
        try { throw new InvalidOperationException("host says no"); }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>Same(a, b): true when both arguments carry the same host object.</summary>
    [UnmanagedCallersOnly]
    static int Same(IntPtr l)
    {
        // ToObject applies the VM's IsGone rule, so a gone object reads as null and Same(gone,
        // nil) is true.
        try { LuaStack.Push(l, ReferenceEquals(LuaStack.ToObject(l, 1), LuaStack.ToObject(l, 2))); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>CallBack(f, x): calls the script function f(x) from the host and returns its number result.</summary>
    [UnmanagedCallersOnly]
    static int CallBack(IntPtr l)
    {
        try
        {
            LuaFunction f = LuaStack.CheckLuaFunction(l, 1);
            double x = LuaStack.CheckNumber(l, 2);
            // The result has to be read before EndPCall gives the stack back. If PCall throws,
            // EndPCall is skipped and the error travels on to the calling script through Fail.
            f.BeginPCall();
            f.Push(x);
            f.PCall();
            double r = f.CheckNumber();
            f.EndPCall();
            LuaStack.Push(l, r);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int Store(IntPtr l)
    {
        // Each store takes a use of the handle, which the test must release for the function to be
        // let go.
        try { Stored = LuaStack.CheckLuaFunction(l, 1); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>Keep(text): the text as the host reads it, in <see cref="Kept"/>.</summary>
    [UnmanagedCallersOnly]
    static int Keep(IntPtr l)
    {
        try { Kept = LuaStack.CheckString(l, 1); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    public static int Plus1(IntPtr l)
    {
        try { lua_pushnumber(l, LuaStack.CheckNumber(l, 1) + 1); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}
