using Engine;

public enum SupportScreenRotate_Orientations { AutoRotation = 0, LandscapeLeft = 1, LandscapeRight = 2, Portrait = 3, PortraitUpsideDown = 4 }

/// <summary>
/// The start-up screen orientation: a fixed one, or within the allowed auto-rotations by the
/// device's reading; the scripts learn through <c>OnSupportScreenRotate</c> whether it is a portrait
/// one. Half a second later, in auto-rotation mode, all four rotations are allowed. The desktop
/// window does not turn: the orientation is recorded on <see cref="Screen"/>.
/// </summary>
public class SupportScreenRotate : Behaviour
{
    public SupportScreenRotate_Orientations Orientation = SupportScreenRotate_Orientations.AutoRotation;
    public bool Portrait = true;
    public bool PortraitUpsideDown = true;
    public bool LandscapeRight;
    public bool LandscapeLeft;
    public bool _initFinish;
    public ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    public bool _needReFixRotate;

    protected override void OnCreate()
    {
        _orientation = Orientation switch
        {
            SupportScreenRotate_Orientations.LandscapeLeft => ScreenOrientation.LandscapeLeft,
            SupportScreenRotate_Orientations.LandscapeRight => ScreenOrientation.LandscapeRight,
            SupportScreenRotate_Orientations.Portrait => ScreenOrientation.Portrait,
            SupportScreenRotate_Orientations.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            _ => ScreenOrientation.AutoRotation,
        };
    }

    protected override void OnStart()
    {
        int rotateType;
        if (_orientation != ScreenOrientation.AutoRotation)
        {
            if (Screen.Orientation != _orientation) Screen.Orientation = _orientation;
            rotateType = _orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? 1 : 0;
        }
        else
        {
            _needReFixRotate = true;
            bool portrait = Portrait || PortraitUpsideDown, landscape = LandscapeLeft || LandscapeRight;
            if (portrait == landscape)
            {
                HallCore.Util.Log("允许横竖屏自动切换，乱七八糟，不做处理!!!");
                rotateType = 0;
            }
            else if (landscape)
            {
                // A screen already showing an allowed landscape keeps it; otherwise the device decides.
                if (Screen.Orientation is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
                    Screen.Orientation = Input.DeviceOrientation == DeviceOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
                rotateType = 0;
            }
            else
            {
                if (Screen.Orientation is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown))
                    Screen.Orientation = Input.DeviceOrientation == DeviceOrientation.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait;
                rotateType = 1;
            }
        }
        EventSlots.Fire(Tarvix_NotificationToLua.OnSupportScreenRotate, rotateType, static (d, v) => d(v));
        CallLater(nameof(ReFixRotate), 0.5f);
    }

    public void ReFixRotate()
    {
        if (_initFinish || !_needReFixRotate) return;
        _initFinish = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
    }
}
