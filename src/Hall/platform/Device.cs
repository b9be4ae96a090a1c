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
        /// <summary>The current run's services.</summary>
        public static IDeviceServices Services
        {
            get => PlatformState.Current.DeviceServices;
            set => PlatformState.Current.DeviceServices = value;
        }
    }

    /// <summary>The platform's readings; the desktop's stand-ins say in one log line what they did.</summary>
    public sealed class DesktopDevice : IDeviceServices
    {
        /// <summary>
        /// On iOS the iOS layer's fraction; on Android the battery class's percent × 0.01, so a failed reading
        /// (-1) gives -0.01; on the desktop the machine's own battery through the desktop's stand-in of the same
        /// class (/sys/class/power_supply), and a full one (1) on a machine without a battery.
        /// </summary>
        public float BatteryLevel()
        {
            if (PlatformBridges.IsIPhone) return XcodeSDKManager.Battery();
            int percent = AndroidNative.BatteryLevel();
            if (PlatformBridges.IsAndroid || percent >= 0) return percent * 0.01f;
            Log.Info("desktop: no battery to read, reporting a full one (1)");
            return 1f;
        }

        public void Vibrate() => Log.Info("desktop: no vibration motor, the short vibration is skipped");
    }
}
