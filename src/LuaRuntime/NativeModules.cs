using System.Runtime.InteropServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// The native Lua modules: Debian's lpeg, cjson and socket.core, LuaJIT's own bit, and the codec
/// modules pb, sproto.core and protobuf.c, which this machine has no library for and which open as
/// empty module tables.
/// </summary>
public static unsafe class NativeModules
{
    /// <summary>The openers in the order the VM owner runs them.</summary>
    public static readonly string[] OpenOrder =
    {
        "luaopen_pb", "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_lpeg", "luaopen_bit", "luaopen_socket_core",
    };

    static readonly Dictionary<string, string> moduleFile = new()
    {
        ["luaopen_lpeg"] = "lpeg",
        ["luaopen_socket_core"] = "socket/core",
        ["luaopen_cjson"] = "cjson",
        ["luaopen_cjson_safe"] = "cjson",
    };

    static readonly string[] libraryFolders =
    {
        "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1",
    };

    static readonly Dictionary<string, IntPtr> cache = new();

    /// <summary>Address of a native opener, or zero when no library on this machine has it.</summary>
    public static IntPtr Opener(string symbol)
    {
        lock (cache)
        {
            if (cache.TryGetValue(symbol, out IntPtr p)) return p;
            EnsureLoaded();
            if (symbol is "luaopen_pb" or "luaopen_sproto_core" or "luaopen_protobuf_c") p = ShimSymbol(symbol);
            else if (moduleFile.TryGetValue(symbol, out string file))
            {
                foreach (string folder in libraryFolders)
                {
                    string path = Path.Combine(folder, file + ".so");
                    if (File.Exists(path) && (p = Symbol(path, symbol)) != IntPtr.Zero) break;
                }
            }
            else p = Symbol(null, symbol);
            cache[symbol] = p;
            return p;
        }
    }

    /// <summary>Runs every opener in order, stores cjson and cjson.safe as loaded modules, adds the socket.core preload entry, empties the stack.</summary>
    public static void OpenAll(LuaState vm)
    {
        foreach (string s in OpenOrder) vm.OpenLibrary(Opener(s), s);
        OpenCJson(vm);
        OpenSocketPreload(vm);
        lua_settop(vm.L, 0);
    }

    public static void OpenCJson(LuaState vm)
    {
        vm.OpenLibrary(Opener("luaopen_cjson"), "luaopen_cjson");
        vm.SetLoaded("cjson");
        vm.OpenLibrary(Opener("luaopen_cjson_safe"), "luaopen_cjson_safe");
        vm.SetLoaded("cjson.safe");
    }

    public static void OpenSocketPreload(LuaState vm) =>
        vm.RegisterPreload("socket.core", (IntPtr)(delegate* unmanaged<IntPtr, int>)&OpenSocketCore);

    /// <summary>The preload function of "socket.core": runs the native opener on the state and returns its result.</summary>
    [UnmanagedCallersOnly]
    public static int OpenSocketCore(IntPtr l)
    {
        IntPtr opener = Opener("luaopen_socket_core");
        if (opener == IntPtr.Zero) return LuaStack.Error(l, "native opener luaopen_socket_core not found");
        if (shim_open_library(l, opener) != 0) return HostError;  // the error text is on top
        return 1;
    }
}
