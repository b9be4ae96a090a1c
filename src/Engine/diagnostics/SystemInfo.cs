using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Facts about the machine, read once from the system (/proc, /etc, /sys); the graphics device's
/// are reported by the backend when its window is open (empty and 0 until then). Nothing here
/// fails: a fact that cannot be read is "" or 0.
/// </summary>
public static class SystemInfo
{
    static readonly Lazy<string> os = new(ReadOperatingSystem);
    static readonly Lazy<string> cpu = new(() => ProcField("/proc/cpuinfo", "model name") ?? RuntimeInformation.ProcessArchitecture.ToString());
    static readonly Lazy<int> memoryMb = new(() => (int)(ProcKb("/proc/meminfo", "MemTotal") / 1024));
    static readonly Lazy<string> model = new(ReadModel);
    static readonly Lazy<string> deviceId = new(ReadDeviceId);

    public static string OperatingSystem => os.Value;
    /// <summary>Physical memory in MB.</summary>
    public static int SystemMemorySize => memoryMb.Value;
    public static string ProcessorType => cpu.Value;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string DeviceModel => model.Value;
    public static string DeviceName => Environment.MachineName;
    public static string DeviceType => "Desktop";

    /// <summary>A stable identifier of this machine: a hash of its machine id, never the id itself.</summary>
    public static string DeviceUniqueIdentifier => deviceId.Value;

    // kept process-wide: facts about the machine's graphics device, reported by the backend's window
    public static string GraphicsDeviceName { get; private set; } = "";
    public static string GraphicsDeviceVendor { get; private set; } = "";
    /// <summary>The graphics interface and its version, e.g. "OpenGL 4.5 (Core Profile) Mesa 24.2".</summary>
    public static string GraphicsDeviceType { get; private set; } = "";
    public static int GraphicsDeviceId { get; private set; }
    public static int GraphicsDeviceVendorId { get; private set; }
    /// <summary>Video memory in MB, 0 when the driver does not say.</summary>
    public static int GraphicsMemorySize { get; private set; }

    /// <summary>The backend's report of its graphics device.</summary>
    public static void SetGraphicsDevice(string name, string vendor, string type, int deviceId, int vendorId, int memoryMb)
    {
        GraphicsDeviceName = name ?? "";
        GraphicsDeviceVendor = vendor ?? "";
        GraphicsDeviceType = type ?? "";
        GraphicsDeviceId = deviceId;
        GraphicsDeviceVendorId = vendorId;
        GraphicsMemorySize = memoryMb;
    }

    static string ReadOperatingSystem()
    {
        string name = null;
        try
        {
            foreach (string line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) { name = line[12..].Trim('"'); break; }
        }
        catch (Exception) { }
        string kernel = ReadText("/proc/sys/kernel/osrelease");
        name ??= RuntimeInformation.OSDescription;
        return string.IsNullOrEmpty(kernel) ? name : name + " (Linux " + kernel + ")";
    }

    static string ReadModel()
    {
        string vendor = ReadText("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = ReadText("/sys/devices/virtual/dmi/id/product_name");
        string m = (vendor + " " + product).Trim();
        return m.Length > 0 ? m : "PC";
    }

    static string ReadDeviceId()
    {
        string id = ReadText("/etc/machine-id");
        if (id.Length == 0) id = ReadText("/var/lib/dbus/machine-id");
        if (id.Length == 0) id = Environment.MachineName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("HallHost device " + id)))[..40];
    }

    internal static string ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>The value of the first "key : value" line of a /proc file.</summary>
    internal static string ProcField(string path, string key)
    {
        try
        {
            foreach (string line in File.ReadLines(path))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception) { }
        return null;
    }

    /// <summary>A "key: 1234 kB" figure of a /proc file, in kB (0 when missing).</summary>
    internal static long ProcKb(string path, string key)
    {
        string v = ProcField(path, key);
        if (v == null) return 0;
        int sp = v.IndexOf(' ');
        return long.TryParse(sp > 0 ? v[..sp] : v, out long kb) ? kb : 0;
    }
}

/// <summary>
/// Memory figures of the running process, in bytes: the managed heap from the runtime's collector,
/// the process as a whole from /proc/self/status (resident now and at its peak).
/// </summary>
public static class Profiler
{
    /// <summary>Managed memory the program's live objects use (the collector's estimate).</summary>
    public static long ManagedUsedSize => GC.GetTotalMemory(false);

    /// <summary>Memory the managed heap holds from the system.</summary>
    public static long ManagedHeapSize => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>The managed heap's size after the last collection.</summary>
    public static long UsedHeapSize => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Memory of the whole process in use now (resident).</summary>
    public static long TotalAllocatedMemory => SystemInfo.ProcKb("/proc/self/status", "VmRSS") * 1024;

    /// <summary>The most the process has held at once (peak resident).</summary>
    public static long TotalReservedMemory => Math.Max(SystemInfo.ProcKb("/proc/self/status", "VmHWM") * 1024, TotalAllocatedMemory);

    /// <summary>Held at the peak but not now.</summary>
    public static long TotalUnusedReservedMemory => Math.Max(0, TotalReservedMemory - TotalAllocatedMemory);

    /// <summary>Collections of the managed heap so far (all generations).</summary>
    public static int CollectionCount => GC.CollectionCount(0);
}
