namespace Engine;

/// <summary>Keys as reported by the backend. Values below 128 follow ASCII (escape is 27).</summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 271,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
    Menu = 319,
}

internal sealed class InputState
{
    public const int KeyCount = 512;
    public readonly bool[] held = new bool[KeyCount];
    public readonly int[] downFrame = new int[KeyCount];
    public readonly int[] upFrame = new int[KeyCount];
    // Key and button transitions and pointer moves in the order they were fed (key -1: a move).
    readonly List<(int key, bool pressed, Vector2 at)> pending = new();
    public Vector2 pointer;
    public Vector2 scroll, pendingScroll;
    public string text = "", pendingText = "";
    public bool multiTouch = true;
    public int anyDownFrame;
    public Vector3 acceleration = new(0f, 0f, -1f);
    public DeviceOrientation? deviceOrientation;

    // Touches: fingers currently known, and the ones reported this frame.
    readonly List<Touch> live = new();
    readonly List<(int id, Vector2 pos, int kind)> pendingTouches = new();   // kind: 0 down, 1 move, 2 up, 3 cancel
    public Touch[] frameTouches = Array.Empty<Touch>();
    public int touchCount;

    public void FeedKey(int key, bool pressed)
    {
        if ((uint)key >= KeyCount) return;
        pending.Add((key, pressed, default));
    }

    public void FeedPointer(Vector2 at)
    {
        int last = pending.Count - 1;
        if (last >= 0 && pending[last].key < 0) pending[last] = (-1, false, at);
        else pending.Add((-1, false, at));
    }

    public void FeedTouch(int id, Vector2 pos, int kind) => pendingTouches.Add((id, pos, kind));

    /// <summary>
    /// Takes the fed transitions in order. A key may go down and up within one frame (both show);
    /// one that would go down again after its up this frame, or a pointer move after a mouse button
    /// changed this frame, waits for the next frame with everything fed after it, so no press, release
    /// or the place where it happened is lost.
    /// </summary>
    void TakeKeys(int frame)
    {
        int taken = 0;
        bool buttonChanged = false;
        for (; taken < pending.Count; taken++)
        {
            var (key, pressed, at) = pending[taken];
            if (key < 0)
            {
                if (buttonChanged && at != pointer) break;
                pointer = at;
                continue;
            }
            if (pressed && !held[key])
            {
                if (upFrame[key] == frame || downFrame[key] == frame) break;
                held[key] = true; downFrame[key] = frame; anyDownFrame = frame;
            }
            else if (!pressed && held[key]) { held[key] = false; upFrame[key] = frame; }
            else continue;
            if (key >= (int)KeyCode.Mouse0 && key <= (int)KeyCode.Mouse2) buttonChanged = true;
        }
        pending.RemoveRange(0, taken);
    }

    /// <summary>Takes the fed touches in order; a finger that already began or ended this frame keeps its next change for the next frame.</summary>
    int TakeTouches(float dt)
    {
        // Fingers that ended last frame leave; the rest are stationary until told otherwise.
        live.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < live.Count; i++) { var t = live[i]; t.phase = TouchPhase.Stationary; t.deltaPosition = default; t.deltaTime = dt; live[i] = t; }
        int taken = 0;
        for (; taken < pendingTouches.Count; taken++)
        {
            var (id, pos, kind) = pendingTouches[taken];
            int idx = -1;
            for (int i = 0; i < live.Count; i++) if (live[i].fingerId == id) { idx = i; break; }
            if (idx >= 0 && kind != 1 && live[idx].phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) break;
            if (kind == 0)
            {
                var t = new Touch { fingerId = id, position = pos, rawPosition = pos, phase = TouchPhase.Began, tapCount = 1, pressure = 1f, deltaTime = dt };
                if (idx >= 0) live[idx] = t; else live.Add(t);
            }
            else if (idx >= 0)
            {
                var t = live[idx];
                if (kind != 3) { t.deltaPosition = pos - t.position + t.deltaPosition; t.position = pos; }
                if (kind == 1) { if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved; }
                else t.phase = kind == 2 ? TouchPhase.Ended : TouchPhase.Canceled;
                live[idx] = t;
            }
        }
        return taken;
    }

    public void Snapshot(int frame, float dt)
    {
        TakeKeys(frame);
        scroll = pendingScroll; pendingScroll = default;
        text = pendingText; pendingText = "";

        pendingTouches.RemoveRange(0, TakeTouches(dt));
        if (frameTouches.Length < live.Count) frameTouches = new Touch[Math.Max(live.Count, 4)];
        touchCount = multiTouch ? live.Count : Math.Min(1, live.Count);
        for (int i = 0; i < touchCount; i++) frameTouches[i] = live[i];
    }
}

/// <summary>
/// Input state of the current frame. Whoever drives the frame (the backend or a test) feeds events through
/// the Feed methods; they take effect at the start of the next frame step.
/// </summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>Orientations of the screen; <see cref="AutoRotation"/> follows the device within the allowed ones.</summary>
public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

public static class Input
{
    static InputState S => World.Current.InputState;

    static bool Valid(KeyCode k) => (uint)k < InputState.KeyCount;

    public static bool GetKey(KeyCode k) => Valid(k) && S.held[(int)k];
    public static bool GetKeyDown(KeyCode k) => Valid(k) && S.downFrame[(int)k] == World.Current.FrameCount && World.Current.FrameCount > 0;
    public static bool GetKeyUp(KeyCode k) => Valid(k) && S.upFrame[(int)k] == World.Current.FrameCount && World.Current.FrameCount > 0;

    public static bool AnyKeyDown => S.anyDownFrame == World.Current.FrameCount && World.Current.FrameCount > 0;

    public static bool AnyKey
    {
        get { var h = S.held; for (int i = 0; i < h.Length; i++) if (h[i]) return true; return false; }
    }

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector3 MousePosition => new(S.pointer.x, S.pointer.y, 0);
    public static Vector2 MouseScrollDelta => S.scroll;

    /// <summary>Text typed during the frame.</summary>
    public static string InputString => S.text;

    public static int TouchCount => S.touchCount;
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)S.touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Touch index out of range");
        return S.frameTouches[index];
    }

    /// <summary>When false only the first finger is reported.</summary>
    public static bool MultiTouchEnabled { get => S.multiTouch; set => S.multiTouch = value; }

    public static bool TouchSupported => false;

    /// <summary>
    /// Accelerometer reading in g. The desktop has none: it reads a device lying still, face up
    /// ((0, 0, -1)), unless the window feeds a tilt (Alt with the arrow keys) or a test feeds one.
    /// </summary>
    public static Vector3 Acceleration => S.acceleration;

    /// <summary>The device's physical orientation. Desktop stand-in: landscape left while the screen is wider than tall, else portrait, unless fed.</summary>
    public static DeviceOrientation DeviceOrientation =>
        S.deviceOrientation ?? (Screen.Width >= Screen.Height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);

    public static void FeedAcceleration(Vector3 g) => S.acceleration = g;
    /// <summary>Fixes the reported device orientation; <see cref="DeviceOrientation.Unknown"/> goes back to the one derived from the screen.</summary>
    public static void FeedDeviceOrientation(DeviceOrientation o) => S.deviceOrientation = o == DeviceOrientation.Unknown ? null : o;

    // ---- Feeding ------------------------------------------------------------------------------

    public static void FeedKey(KeyCode key, bool pressed) => S.FeedKey((int)key, pressed);
    public static void FeedMouseButton(int button, bool pressed) { if (button is >= 0 and < 3) S.FeedKey((int)KeyCode.Mouse0 + button, pressed); }
    public static void FeedPointer(Vector2 screenPosition) => S.FeedPointer(screenPosition);
    public static void FeedScroll(Vector2 delta) => S.pendingScroll += delta;
    public static void FeedText(string text) => S.pendingText += text;
    public static void FeedTouchDown(int fingerId, Vector2 position) => S.FeedTouch(fingerId, position, 0);
    public static void FeedTouchMove(int fingerId, Vector2 position) => S.FeedTouch(fingerId, position, 1);
    public static void FeedTouchUp(int fingerId, Vector2 position) => S.FeedTouch(fingerId, position, 2);
    public static void FeedTouchCancel(int fingerId) => S.FeedTouch(fingerId, default, 3);
}
