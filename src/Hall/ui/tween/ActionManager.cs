using Engine;
using Engine.Tweening;
using HallCore;
using LuaRuntime;

/// <summary>
/// One-call tweens of a transform that call a script function when they finish, the fade-in of a named
/// screen under the entry object, colour and button switches, the battery level and a vibration. The
/// tweens take the library's defaults (the script tween API's Init makes them late and unscaled).
/// </summary>
public class Tarvix_ActionManager
{
    /// <summary>The shared instance.</summary>
    public static Tarvix_ActionManager inst { get => HallCore.HallRun.Current.Ui.ActionManager; set => HallCore.HallRun.Current.Ui.ActionManager = value; }

    /// <summary>
    /// Calls <paramref name="rpCallback"/> first, then shows the screen <paramref name="outUiName"/> (a path under
    /// the entry object) from transparent: every active graphic on it and under it snaps to alpha 0 and fades
    /// to 1.5 over <paramref name="dTime"/> seconds of real time, so it is fully opaque two thirds of the way in.
    /// </summary>
    public void UIFadeOut(string outUiName, float dTime, LuaFunction rpCallback)
    {
        if (rpCallback != null) CallScript(rpCallback);
        var root = Main.Inst?.Transform ?? throw new InvalidOperationException("UIFadeOut: the entry object is not there");
        var screen = root.Find(outUiName ?? "") ?? throw new InvalidOperationException("UIFadeOut: no screen " + outUiName + " under " + root.Name);
        var graphics = screen.GetComponentsInChildren<Graphic>();
        foreach (var g in graphics) GraphicFades.CrossFadeAlpha(g, 0f, Tarvix_Kinevo.DurationPad, ignoreTimeScale: true)?.Complete();
        foreach (var g in graphics) GraphicFades.CrossFadeAlpha(g, 1.5f, dTime, ignoreTimeScale: true);
    }

    /// <summary>Pauses every tween whose target is <paramref name="obj"/> (fades target the graphic, not the transform).</summary>
    public void Pause(Transform obj)
    {
        if (obj is null) return;
        Tweens.Pause(obj);
    }

    public void MoveTo(Transform obj, Vector3 dstPos, float dTime, LuaFunction callback)
    {
        if (obj is null) return;
        Finished(Tweens.LocalMove(obj, dstPos, dTime), callback);
    }

    public void ScaleTo(Transform obj, Vector3 scale, float dTime, LuaFunction callback)
    {
        if (obj is null) return;
        Finished(Tweens.Scale(obj, scale, dTime), callback);
    }

    /// <summary>Turns on by <paramref name="angle"/> about the object's own axes (twice 90 is 180 in all).</summary>
    public void RotateTo(Transform obj, Vector3 angle, float dTime, LuaFunction callback)
    {
        if (obj is null) return;
        Finished(Tweens.LocalRotate(obj, angle, dTime, RotateMode.LocalAxisAdd), callback);
    }

    /// <summary>Fades the graphic's alpha to <paramref name="opacity"/> taken as the alpha itself (0 or 1). An object without a graphic is refused with a log line.</summary>
    public void FadeTo(Transform obj, int opacity, float dTime, LuaFunction callback)
    {
        if (obj is null) return;
        var g = obj.GetComponent<Graphic>();
        if (g is null)
        {
            Log.Warning("ActionManager.FadeTo: " + obj.Name + " has no graphic to fade");
            return;
        }
        Finished(Tweens.Fade(g, opacity, dTime), callback);
    }

    public void SetAlpha(Image img, float r, float g, float b, float a)
    {
        if (img is null) throw new ArgumentNullException(nameof(img));
        img.Color = new Color(r, g, b, a);
    }

    /// <summary>Whether the button on <paramref name="tf"/> takes clicks; nothing when it has none.</summary>
    public void SetBtnEnable(Transform tf, bool b)
    {
        if (tf is null) throw new ArgumentNullException(nameof(tf));
        ButtonSwitches.SetInteractable?.Invoke(tf, b);
    }

    /// <summary>Enables or disables the button component on <paramref name="tf"/>; nothing when it has none.</summary>
    public void SetBtnCompEnable(Transform tf, bool b)
    {
        if (tf is null) throw new ArgumentNullException(nameof(tf));
        ButtonSwitches.SetEnabled?.Invoke(tf, b);
    }

    /// <summary>The platform's battery level as a fraction (see <see cref="DesktopDevice.BatteryLevel"/>).</summary>
    public float GetBattery() => Device.Services.BatteryLevel();

    /// <summary>One short vibration of the device.</summary>
    public void PlayShakeEff() => Device.Services.Vibrate();

    static void Finished(Tween t, LuaFunction callback)
    {
        if (callback != null) t.OnComplete(() => CallScript(callback));
    }

    static void CallScript(LuaFunction f)
    {
        f.BeginPCall();
        f.PCall();
        f.EndPCall();
    }
}

/// <summary>How the action helpers reach a button: set by the UI layer that has buttons; unset, the switches do nothing.</summary>
public static class ButtonSwitches
{
    public static Action<Transform, bool> SetInteractable { get => HallCore.HallRun.Current.Ui.SetInteractable; set => HallCore.HallRun.Current.Ui.SetInteractable = value; }
    public static Action<Transform, bool> SetEnabled { get => HallCore.HallRun.Current.Ui.SetEnabled; set => HallCore.HallRun.Current.Ui.SetEnabled = value; }
}
