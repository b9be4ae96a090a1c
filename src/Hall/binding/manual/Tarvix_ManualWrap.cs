/*
 * Adds hand-written members to the script classes Transform, Button and Component. Register stores
 * the VM, then opens modules and classes in turn; each registration asks Entry for a pool entry
 * keyed by current class, name and role, and hands its trampoline to the VM. When a script uses a
 * member, the body receives a TryCatchInfo, reads its arguments, finds its target through Self,
 * Transform_Child or a stricter resolver, and answers with Out. A target that cannot be found
 * usually raises an exception through Need, while text access, FindChild and SubGet give an empty
 * result instead.
 */
using Engine;
using Engine.Controls;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace HallCore;

/// <summary>
/// Short forms for everyday scene work that the scripts call on transforms, buttons and every
/// component: positions and rotations, showing and hiding objects or their children, texts and
/// images, UI sizes and colours, and script functions on pointer events. Each member is a small host
/// function run through a pool entry; it is added to classes the type registry has already bound.
/// </summary>
public static unsafe class Tarvix_ManualWrap
{
    /// <summary>The VM being registered.</summary>
    public static LuaState lua;

    // Entries live as long as the process: a later VM reuses them (and their trampolines) rather
    // than taking new ones from the pool.
    static readonly Dictionary<(Type, string, int), TryCatch> entries = new();

    /// <summary>
    /// Roles keep apart entries that share a class and a name: the getter and setter of "text" have
    /// different bodies, so they need separate keys and separate trampolines.
    /// </summary>
    const int Function = 0, Getter = 1, Setter = 2;

    /// <summary>Adds the hand-written members; the VM owner's last creation step.</summary>
    public static void Register(LuaState vm)
    {
        // The registration helpers below reach the VM through this field, so it has to be set
        // before the first of them. It names the VM registered last; code that runs during a
        // script call gets its VM from LuaState.Get(i.L) instead.
        lua = vm;
        vm.BeginModule(null);
        vm.BeginModule("Engine");

        // Transform has its own SetActive, Hide and Show beside those of Component, because these
        // versions also accept the path of a descendant. The equal names do not collide, as the
        // class is part of the entry key.
        BeginClass(typeof(Transform), typeof(Component));
        RegFunction("SetLocalEulerAngles", SetLocalEulerAngles);
        RegFunction("SetEulerAngles", SetEulerAngles);
        RegFunction("SetLocalPosition", SetLocalPosition);
        RegFunction("SetPosition", SetPosition);
        RegFunction("SetLocalScale", SetLocalScale);
        RegFunction("SetActive", TransformSetActive);
        RegFunction("AddComponent", AddComponent);
        RegFunction("FindChild", FindChild);
        RegFunction("SubGet", SubGet);
        RegFunction("Hide", TransformHide);
        RegFunction("Show", TransformShow);
        RegFunction("SetText", SetText);
        RegFunction("SetImage", SetImage);
        RegVar("text", GetText, SetTextVar);
        RegVar("interactable", GetInteractable, SetInteractable);
        RegVar("enabled", GetEnabled, SetEnabled);
        RegVar("x", GetX, SetX);
        RegVar("y", GetY, SetY);
        RegVar("z", GetZ, SetZ);
        RegVar("width", GetWidth, SetWidth);
        RegVar("height", GetHeight, SetHeight);
        RegVar("size", GetSize, SetSize);
        RegVar("rect", GetRect, null);
        EndClass();

        // the controls have a module of their own inside the engine's
        vm.BeginModule("Controls");
        BeginClass(typeof(Button), typeof(Control));
        RegFunction("SetBtnEnable", SetBtnEnable);
        EndClass();
        vm.EndModule();

        BeginClass(typeof(Component), typeof(EngineObject));
        RegFunction("SetActive", ComponentSetActive);
        RegFunction("Hide", ComponentHide);
        RegFunction("Show", ComponentShow);
        RegVar("activeSelf", GetActiveSelf, null);
        // The event variables are write-only and plainly assigned, so a second write replaces the
        // first function. Listener looks for the listener component before adding one, so an
        // object needs no preparation and several events share one listener.
        RegVar("onClick", null, i => Listener(i).onClick = i.Vfunction(2));
        RegVar("onDown", null, i => Listener(i).onDown = i.Vfunction(2));
        RegVar("onUp", null, i => Listener(i).onUp = i.Vfunction(2));
        RegVar("onExit", null, i => Listener(i).onExit = i.Vfunction(2));
        RegVar("onBeginDrag", null, i => Listener(i).onBeginDrag = i.Vfunction(2));
        RegVar("onDrag", null, i => Listener(i).onDrag = i.Vfunction(2));
        RegVar("onEndDrag", null, i => Listener(i).onEndDrag = i.Vfunction(2));
        RegVar("onMove", null, SetOnMove);
        RegVar("callback", null, SetCallback);
        RegVar("material", GetMaterial, SetMaterial);
        RegVar("color", GetColor, SetColor);
        EndClass();

        // Closes Engine, then the module opened with null; together with the Controls close above,
        // three EndModule calls balance three BeginModule calls.
        vm.EndModule();
        vm.EndModule();
    }

    /// <summary>Reopens a bound class; entries made until the next one record it as their class.</summary>
    public static void BeginClass(Type type, Type baseType, string name = null)
    {
        lua.BeginClass(type, baseType, name);
        // Entry reads this as part of its key, so it has to change before the class's first member
        // is registered. EndClass does not reset it.
        TrampolinePool.Shared.classType = type;
    }

    public static void EndClass() => lua.EndClass();

    public static void RegFunction(string name, ManualFunction func, bool isStatic = false) =>
        lua.RegFunction(name, Trampoline(Entry(name, Function, func, isStatic)));

    /// <summary>A variable; an absent getter makes it write-only, an absent setter read-only.</summary>
    public static void RegVar(string name, ManualFunction getFunc, ManualFunction setFunc, bool isStatic = false)
    {
        // Both trampolines are obtained before the VM hears of the variable, so a failure on
        // either side leaves it unregistered rather than half registered.
        var get = getFunc == null ? null : Trampoline(Entry(name, Getter, getFunc, isStatic));
        var set = setFunc == null ? null : Trampoline(Entry(name, Setter, setFunc, isStatic));
        lua.RegVar(name, get, set);
    }

    /// <summary>
    /// func and isStatic count only when an entry is created. A second VM that registers the same
    /// class, name and role gets the first VM's entry, so the body under a key has to stay the same
    /// for the whole process.
    /// </summary>
    static TryCatch Entry(string name, int role, ManualFunction func, bool isStatic)
    {
        var key = (TrampolinePool.Shared.classType, name, role);
        // An entry stored without a trampoline is not reused: the pool is asked again and the new
        // result replaces it.
        if (!entries.TryGetValue(key, out TryCatch entry) || !entry.HasFunction)
            entries[key] = entry = TrampolinePool.Shared.Add(func, name, isStatic);
        return entry;
    }

    // An entry without a trampoline is a registration failure, never a null function in the VM.
    internal static delegate* unmanaged<IntPtr, int> Trampoline(TryCatch entry) =>
        entry.HasFunction
            ? (delegate* unmanaged<IntPtr, int>)entry.luaCsFunc
            : throw new LuaException(TryCatch.NoMoreFunctions);

    // ---- target resolvers ----------------------------------------------------------------

    /// <summary>Argument 1 as a T, or the T on the same scene object when it is another component.</summary>
    static T Self<T>(TryCatchInfo i) where T : class
    {
        // Gives null for a null object or a component with no T beside it, and throws for an
        // object that is no component. With a Button as argument 1 and Transform as T, the result
        // is the transform on the button's scene object.
        object o = i.Vobject(1);
        if (o == null) return null;
        if (o is T t) return t;
        if (o is Component c) return c.GetComponent<T>();
        throw new InvalidOperationException($"{i.name}: {o.GetType().Name} is not a component");
    }

    /// <summary>The transform, or its descendant under the path in argument 2 when more than paramCount values follow it.</summary>
    static Transform Transform_Child_Param(TryCatchInfo i, int paramCount)
    {
        Transform self = Self<Transform>(i);
        if (self == null) return null;
        // ArgsCount includes argument 1, hence the plus one. With paramCount 1, (t, true) has 2
        // arguments, 2 > 2 fails and t itself is used; (t, "Panel", true) has 3, so argument 2 is
        // a path. Without the count test, the text in SetText(t, "hi") would be taken for a path.
        if (i.ArgsCount() > paramCount + 1 && i.IsString(2))
        {
            string path = LuaStack.CheckString(i.L, 2);
            // The result of Find is passed on as it is, and the caller decides what null means:
            // Need throws, FindChild and SubGet answer with null. An empty path falls through to
            // the transform itself.
            if (path.Length > 0) return self.Find(path);
        }
        return self;
    }

    static Transform Transform_Child(TryCatchInfo i) => Transform_Child_Param(i, 1);

    static PointerEventListener Listener(TryCatchInfo i)
    {
        Component c = Need(Self<Component>(i), i);
        return c.GetComponent<PointerEventListener>() ?? c.SceneObject.AddComponent<PointerEventListener>();
    }

    static T Need<T>(T target, TryCatchInfo i, string what = "object") where T : class =>
        target ?? throw new InvalidOperationException($"{i.name}: no such {what}");

    /// <summary>
    /// Stricter than Self: there is no step from another component to its transform, so a button
    /// passed to SetPosition is refused.
    /// </summary>
    static Transform OwnTransform(TryCatchInfo i) =>
        i.Vobject(1) as Transform ?? throw new InvalidOperationException($"{i.name}: argument 1 is not a transform");

    // ---- transform functions -------------------------------------------------------------

    static Vector3 Xyz(TryCatchInfo i) => new(i.Vfloat(-3), i.Vfloat(-2), i.Vfloat(-1));

    /// <summary>
    /// This and the next four setters count their numbers from the end: in SetPosition(t, 1, 2, 3),
    /// positions -3, -2 and -1 are arguments 2, 3 and 4. The target is checked first, and no child
    /// path is looked for.
    /// </summary>
    static void SetLocalEulerAngles(TryCatchInfo i) { var t = OwnTransform(i); t.localEulerAngles = Xyz(i); }
    static void SetEulerAngles(TryCatchInfo i) { var t = OwnTransform(i); t.eulerAngles = Xyz(i); }
    static void SetLocalPosition(TryCatchInfo i) { var t = OwnTransform(i); t.localPosition = Xyz(i); }
    static void SetPosition(TryCatchInfo i) { var t = OwnTransform(i); t.position = Xyz(i); }
    static void SetLocalScale(TryCatchInfo i) { var t = OwnTransform(i); t.localScale = Xyz(i); }

    static void TransformSetActive(TryCatchInfo i)
    {
        // The value is read before the target is resolved, so a failed read stops the call with
        // nothing changed.
        bool active = i.Vbool(-1);
        Need(Transform_Child(i), i).SceneObject.SetActive(active);
    }

    /// <summary>
    /// With paramCount 0 a string after the transform is enough to be a path: Hide(t) has 1
    /// argument and acts on t, Hide(t, "Icon") has 2 and acts on the child.
    /// </summary>
    static void TransformHide(TryCatchInfo i) => Need(Transform_Child_Param(i, 0), i).SceneObject.SetActive(false);
    static void TransformShow(TryCatchInfo i) => Need(Transform_Child_Param(i, 0), i).SceneObject.SetActive(true);

    // Only classes bound for the scripts: a script (a downloaded one too) names no other host type.
    static void AddComponent(TryCatchInfo i)
    {
        Type type = BoundType(i, -1);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new InvalidOperationException($"AddComponent: {type.Name} is not a component type");
        SceneObject go = Need(Transform_Child(i), i).SceneObject;
        // A component of this type that is already there is returned instead of a second one being
        // added, so a script may repeat the call.
        i.Out(go.GetComponent(type) ?? go.AddComponent(type));
    }

    static Type BoundType(TryCatchInfo i, int pos)
    {
        LuaState vm = LuaState.Get(i.L);
        // Turns a position counted from the end into one counted from the start, which the error
        // below also reports: with 3 arguments, -1 becomes 3 - 1 + 1 = 3.
        int at = pos < 0 ? i.ArgsCount() + pos + 1 : pos;
        // The class may arrive as its script class table or as a Type object; both pass through
        // the same IsBound test.
        Type t = vm.TypeOfClassTable(i.L, at) ?? i.Vobject(at) as Type;
        if (t == null || !vm.IsBound(t)) throw new LuaArgumentException(at, "bound class", LuaStack.KindAt(i.L, at));
        return t;
    }

    static void FindChild(TryCatchInfo i)
    {
        string path = i.Vstring(-1);
        Transform target = Transform_Child(i);
        // Two lookups can be chained: FindChild(t, "Panel", "Icon") finds Panel first, then Icon
        // below it. A null at either step is handed back, so scripts can test for a child without
        // an error.
        i.Out(target == null || path == null ? null : target.Find(path));
    }

    static void SubGet(TryCatchInfo i)
    {
        string typeName = i.Vstring(-1);
        Transform target = Transform_Child(i);
        i.Out(target == null || string.IsNullOrEmpty(typeName) ? null : BoundComponent(LuaState.Get(i.L), target.SceneObject, typeName));
    }

    /// <summary>The first component of a bound class whose short or full name is typeName.</summary>
    static Component BoundComponent(LuaState vm, SceneObject go, string typeName)
    {
        foreach (Component c in go.GetComponents<Component>())
        {
            if (c.IsDestroyed) continue;
            // The runtime type is compared, so the name of a base class does not match a derived
            // component. A component whose name fits but whose class is not bound is passed over
            // and the search goes on.
            Type t = c.GetType();
            if ((t.Name == typeName || vm.ScriptFullName(t) == typeName) && vm.IsBound(t)) return c;
        }
        return null;
    }

    static void SetText(TryCatchInfo i) => Transform_Text(i, i.Vstring(-1));

    /// <summary>Writes text to the target's label, else its input field; a read (null text) returns it, or "".</summary>
    static string Transform_Text(TryCatchInfo i, string text)
    {
        // A label wins when the object has both. With no target, or neither component, a write
        // does nothing and a read yields "", so text access raises no error of its own here.
        Transform target = Transform_Child(i);
        if (target == null) return "";
        if (target.GetComponent<Label>() is Label label)
        {
            if (text == null) return label.Text ?? "";
            label.Text = text;
            return "";
        }
        if (target.GetComponent<InputField>() is InputField field)
        {
            if (text == null) return field.Text ?? "";
            field.Text = text;
        }
        return "";
    }

    /// <summary>The image gets a sprite of the whole texture, given or loaded by name from the "image" archive.</summary>
    static void SetImage(TryCatchInfo i)
    {
        object given = i.Vobject(-1);
        if (given != null && given is not Texture)
            throw new InvalidOperationException($"SetImage: {given.GetType().Name} is not a texture");
        Texture tex = given as Texture;
        // The name is tried only when no texture was given. CheckString gets ArgsCount(), which is
        // the last argument's position counted from the start.
        if (tex == null && i.IsString(-1))
        {
            string asset = LuaStack.CheckString(i.L, i.ArgsCount());
            if (asset.Length > 0) tex = Tarvix_ResourceManager.LoadAsset("image", asset) as Texture;
        }
        // Reached with null for an empty name, a load that gave nothing, or an asset of another
        // type, which the as cast turns into null.
        if (tex == null) throw new InvalidOperationException("SetImage: no texture");
        Image image = Need(Transform_Child(i), i)?.GetComponent<Image>() ?? throw new InvalidOperationException("SetImage: no image");
        // A 128 by 64 texture gives the rectangle (0, 0, 128, 64); the pivot (0.5, 0.5) is its
        // centre.
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
    }

    // ---- transform variables -------------------------------------------------------------

    static Transform SelfTransform(TryCatchInfo i) => Need(Self<Transform>(i), i);

    static RectTransform SelfRect(TryCatchInfo i) =>
        Need(SelfTransform(i).SceneObject.GetComponent<RectTransform>(), i, "UI rectangle");

    static void GetText(TryCatchInfo i) => i.Out(Transform_Text(i, null));

    static void SetTextVar(TryCatchInfo i) => Transform_Text(i, i.Vstring(2));

    static Control SelfControl(TryCatchInfo i) => Need(SelfTransform(i).GetComponent<Control>(), i, "control");

    static void GetInteractable(TryCatchInfo i) => i.Out(SelfControl(i).Interactable);

    static void SetInteractable(TryCatchInfo i) { bool v = i.Vbool(2); SelfControl(i).Interactable = v; }

    /// <summary>
    /// Works on whichever Behaviour GetComponent returns for the object; the script has no way to
    /// choose among several.
    /// </summary>
    static Behaviour SelfBehaviour(TryCatchInfo i) => Need(SelfTransform(i).GetComponent<Behaviour>(), i, "behaviour");

    static void GetEnabled(TryCatchInfo i) => i.Out(SelfBehaviour(i).Enabled);

    static void SetEnabled(TryCatchInfo i) { bool v = i.Vbool(2); SelfBehaviour(i).Enabled = v; }

    static void GetX(TryCatchInfo i) => i.Out(SelfTransform(i).localPosition.x);
    static void GetY(TryCatchInfo i) => i.Out(SelfTransform(i).localPosition.y);
    static void GetZ(TryCatchInfo i) => i.Out(SelfTransform(i).localPosition.z);

    /// <summary>
    /// The whole vector is read, changed on one axis and assigned back, so the others keep their
    /// values: at (1, 2, 3), x = 5 gives (5, 2, 3).
    /// </summary>
    static void SetX(TryCatchInfo i) { float v = i.Vfloat(2); var t = SelfTransform(i); var p = t.localPosition; p.x = v; t.localPosition = p; }
    static void SetY(TryCatchInfo i) { float v = i.Vfloat(2); var t = SelfTransform(i); var p = t.localPosition; p.y = v; t.localPosition = p; }
    static void SetZ(TryCatchInfo i) { float v = i.Vfloat(2); var t = SelfTransform(i); var p = t.localPosition; p.z = v; t.localPosition = p; }

    static void GetWidth(TryCatchInfo i) => i.Out(SelfRect(i).sizeDelta.x);
    static void GetHeight(TryCatchInfo i) => i.Out(SelfRect(i).sizeDelta.y);

    /// <summary>
    /// Width and height are the two halves of sizeDelta, so the other half is copied from the
    /// current value.
    /// </summary>
    static void SetWidth(TryCatchInfo i) { float v = i.Vfloat(2); var r = SelfRect(i); r.sizeDelta = new Vector2(v, r.sizeDelta.y); }
    static void SetHeight(TryCatchInfo i) { float v = i.Vfloat(2); var r = SelfRect(i); r.sizeDelta = new Vector2(r.sizeDelta.x, v); }

    static void GetSize(TryCatchInfo i) => i.Out(SelfRect(i).sizeDelta);

    static void SetSize(TryCatchInfo i)
    {
        LuaStack.CheckValue(i.L, 2, LuaValueKind.Vector2, out float x, out float y, out _, out _);
        SelfRect(i).sizeDelta = new Vector2(x, y);
    }

    static void GetRect(TryCatchInfo i) => i.Out(SelfRect(i).rect);

    // ---- button --------------------------------------------------------------------------

    static void SetBtnEnable(TryCatchInfo i)
    {
        bool enabled = i.Vbool(-1);
        Need(Self<Button>(i), i, "button").Interactable = enabled;
    }

    // ---- every component -----------------------------------------------------------------

    static SceneObject SelfObject(TryCatchInfo i) => Need(Self<Component>(i), i).SceneObject;

    static void ComponentSetActive(TryCatchInfo i) { bool v = i.Vbool(-1); SelfObject(i).SetActive(v); }
    static void ComponentHide(TryCatchInfo i) => SelfObject(i).SetActive(false);
    static void ComponentShow(TryCatchInfo i) => SelfObject(i).SetActive(true);
    static void GetActiveSelf(TryCatchInfo i) => i.Out(SelfObject(i).ActiveSelf);

    /// <summary>true: follow drags without a function; false: stop following; a function (or nil): follow and call it.</summary>
    static void SetOnMove(TryCatchInfo i)
    {
        if (i.IsBoolean(2))
        {
            // true goes through Listener, which attaches one if needed, and clears the function.
            // false looks only for an existing OnMoveFunc, so switching off attaches nothing and
            // is harmless when none is there.
            if (LuaStack.CheckBoolean(i.L, 2)) Listener(i).onMove = null;
            else if (SelfObject(i).GetComponent<OnMoveFunc>() is OnMoveFunc move) EngineObject.Destroy(move);
            return;
        }
        Listener(i).onMove = i.Vfunction(2);
    }

    static void SetCallback(TryCatchInfo i)
    {
        LuaFunction f = i.Vfunction(2);
        // Unlike the pointer events, the holder is not created on demand: an object without a
        // LuaCallback raises an error.
        LuaCallback holder = Need(SelfObject(i).GetComponent<LuaCallback>(), i, "LuaCallback component");
        holder.func = f;
    }

    static Graphic SelfGraphic(TryCatchInfo i) => Need(Self<Graphic>(i), i, "UI graphic");

    static void GetMaterial(TryCatchInfo i) => i.Out(SelfGraphic(i).Material);

    static void SetMaterial(TryCatchInfo i)
    {
        object m = i.Vobject(2);
        // null passes this test and clears the material; after it, the cast below cannot fail.
        if (m != null && m is not Engine.UI.UiMaterial)
            throw new InvalidOperationException($"material: {m.GetType().Name} is not a material");
        SelfGraphic(i).Material = (Engine.UI.UiMaterial)m;
    }

    static void GetColor(TryCatchInfo i) => i.Out(SelfGraphic(i).Color);

    static void SetColor(TryCatchInfo i)
    {
        LuaStack.CheckValue(i.L, 2, LuaValueKind.Color, out float r, out float g, out float b, out float a);
        SelfGraphic(i).Color = new Color(r, g, b, a);
    }
}
