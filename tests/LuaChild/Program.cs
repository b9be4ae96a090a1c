using System.Runtime.InteropServices;
using LuaRuntime;

// Runs one script in a fresh VM in a process of its own, for the runtime's tests whose fault would
// end the process (a crash inside the VM, an overflowed stack):
//   LuaChild script.lua [loads N chunk]
// The script's folder is the search path of require. With "loads", the host then runs the chunk N
// times as a text chunk of its own. Prints the script's results and how many host loads failed;
// the exit code is 0 when the process got to the end.
string script = Path.GetFullPath(args[0]);
using var vm = new LuaState();
var loader = new FolderFileLoader();
loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
loader.AddSearchPath(Path.GetDirectoryName(script), false);
vm.Loader = loader;
vm.Start();
Child.Register(vm);
object[] results;
try { results = vm.DoString(File.ReadAllText(script), "@" + Path.GetFileName(script), LuaNative.LUA_MULTRET); }
catch (LuaException e) { results = ["script error: " + e.Message]; }
Console.WriteLine("results: " + string.Join(" | ", results.Select(r => r?.ToString() ?? "nil")));
if (args.Length >= 3 && args[1] == "loads")
{
    int n = int.Parse(args[2]), failed = 0;
    string chunk = args[3];
    for (int i = 0; i < n; i++)
    {
        try { vm.DoString(chunk); }
        catch (LuaException) { failed++; }
    }
    Console.WriteLine("host loads failed: " + failed);
}
Console.WriteLine("completed");

static unsafe class Child
{
    public static void Register(LuaState vm)
    {
        vm.BeginModule(null);
        vm.RegFunction("CallBack", &CallBack);
        vm.EndModule();
    }

    /// <summary>CallBack(f, x): calls the script function f(x) from the host and returns its first result.</summary>
    [UnmanagedCallersOnly]
    static int CallBack(IntPtr l)
    {
        try
        {
            LuaFunction f = LuaStack.CheckLuaFunction(l, 1);
            f.BeginPCall();
            f.PushVariant(LuaStack.ToVariant(l, 2));
            f.PCall();
            object r = f.CheckVariant();
            f.EndPCall();
            LuaStack.PushVariant(l, r);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}
