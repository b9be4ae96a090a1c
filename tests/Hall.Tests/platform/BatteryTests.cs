namespace Hall.Tests.Platform;

/// <summary>ActionManager's battery level comes from the platform's own reading.</summary>
public sealed class BatteryTests
{
    sealed class IosBattery(float level) : IIosLayer
    {
        public object Call(string op, params object[] args) => op == "GetMoblieBattery" ? level : null;
    }

    [Theory]
    [InlineData(BridgePlatform.Android, 80, 0.8)]
    [InlineData(BridgePlatform.Android, null, -0.01)]   // the failed reading, -1, scaled like any other
    [InlineData(BridgePlatform.Desktop, 57, 0.57)]      // the machine's battery, through the desktop's utility classes
    [InlineData(BridgePlatform.Desktop, null, 1.0)]     // a machine without a battery: full
    [InlineData(BridgePlatform.IPhone, null, 0.3)]      // the iOS layer's fraction
    public void GetBattery_gives_the_platforms_level_as_a_fraction(BridgePlatform platform, int? percent, double expected)
    {
        using var rig = new BridgeRig(platform);
        if (percent is int p) rig.Activity.Statics["com.pluvel.qvr310.GetBattery.BatteryLevel"] = p;
        XcodeSDKManager.Layer = new IosBattery(0.3f);
        try
        {
            Assert.Equal(expected, (double)rig.Vm.Eval("return ActionManager.inst:GetBattery()"), 4);
        }
        finally { XcodeSDKManager.Layer = IosDefaults.Shared; }
    }
}
