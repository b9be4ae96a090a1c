using Engine;

namespace HallCore
{
    /// <summary>The device services the hall's screens ask for: the battery level and a short vibration.</summary>
    public interface IDeviceServices
    {
        /// <summary>The battery level as a fraction (1 full); a failed platform call answers a negative value.</summary>
        float BatteryLevel();

        /// <summary>One standard short vibration.</summary>
        void Vibrate();
    }

    /// <summary>The services of the platform the hall runs on; the desktop has neither a battery nor a motor.</summary>
    public static class Device
    {
        public static IDeviceServices Services { get; set; } = new DesktopDevice();
    }

    /// <summary>Desktop stand-ins: each call says in one log line what it did.</summary>
    public sealed class DesktopDevice : IDeviceServices
    {
        public float BatteryLevel()
        {
            Log.Info("desktop: no battery to read, reporting a full one (1)");
            return 1f;
        }

        public void Vibrate() => Log.Info("desktop: no vibration motor, the short vibration is skipped");
    }
}
