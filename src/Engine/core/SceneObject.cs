/*
 * Holds one scene node: its components, and the flags that decide whether they run. Parent and
 * child links live on the transforms, so tree walks here go from a transform to its owner and on
 * to the next transform. Changes of the active state meet in UpdateActiveInHierarchy, which
 * recomputes the cached activeInHierarchy flag and lets Propagate carry a change through
 * components and children. Component steps run inside these walks and may deactivate, destroy or
 * add things, so the loops go by index and recheck the state. Destruction deactivates the subtree
 * first, then takes down children, components and finally the link to the parent or scene.
 */
namespace Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform (always its first component) and further components.
/// Children are ordered and live on the transform.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Slot 0 is the transform: the constructor puts it there, ReplaceTransform overwrites that
    /// slot, and RemoveComponentInternal refuses to empty it.
    /// </summary>
    internal readonly List<Component> components = new(2);
    internal Transform transform;
    internal Scene scene;              // set for root objects only
    internal bool activeSelf = true;
    /// <summary>
    /// Cached from the own flag, the parent's cached flag (or the scene's loaded state for a root)
    /// and destroying. Code that changes one of these inputs must call UpdateActiveInHierarchy
    /// afterwards, as Transform.SetParent does.
    /// </summary>
    internal bool activeInHierarchy;
    /// <summary>
    /// Set at the start of DestroyNow, well before the object is marked destroyed. It stops a
    /// second DestroyNow and keeps the object from becoming active again during the teardown.
    /// </summary>
    internal bool destroying;
    string tag = "Untagged";
    int layer;

    public SceneObject() : this("SceneObject") { }

    public SceneObject(string name) : this(name, true, false, null) { }

    /// <summary>
    /// The object is already in its scene when the types are added, so each component has its state
    /// refreshed before the next one exists. A type that AddComponent rejects is logged and
    /// skipped.
    /// </summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, true, false, null)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates an object; <paramref name="rectTransform"/> gives it a UI rect transform.</summary>
    public SceneObject(string name, bool rectTransform) : this(name, true, rectTransform, null) { }

    /// <summary>
    /// A new object starts as a root, of the given scene or else of the world's scene for new
    /// objects; a parent is set afterwards through the transform.
    /// </summary>
    internal SceneObject(string name, bool active, bool rectTransform, Scene intoScene)
    {
        Name = name ?? "SceneObject";
        activeSelf = active;
        transform = rectTransform ? new RectTransform() : new Transform();
        transform.owner = this;
        components.Add(transform);
        var s = intoScene ?? World.Current.SceneForNewObjects;
        s.AddRoot(this);
        // Written directly, not through Propagate: there are no children yet and the transform is
        // the sole component.
        activeInHierarchy = activeSelf && s.IsLoaded;
    }

    public Transform Transform => transform;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => transform.root.owner.scene;

    /// <summary>
    /// Null or empty is stored as "Untagged", so the field is never null.
    /// </summary>
    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Layer number 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // A rejected value leaves the old layer in place: setting 32 on an object in layer 5
            // logs an error and keeps 5.
            if (value < 0 || value > 31) { Log.Error($"A scene object's layer must be in 0..31, got {value}"); return; }
            layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Sets the own active flag. Activation runs the creation and enable steps of every component
    /// that becomes active, inside this call; deactivation runs disable steps and ends routines.</summary>
    public void SetActive(bool value)
    {
        // Under an inactive parent the new flag is stored, but the components see no change until
        // the parent becomes active.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    internal bool ParentActive
    {
        get
        {
            var p = transform.parentTransform;
            // A child reads its parent's cached flag, so the parent must be up to date before its
            // children are evaluated. A root depends on its scene being loaded.
            return p != null ? p.owner.activeInHierarchy : scene != null && scene.IsLoaded;
        }
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = activeSelf && ParentActive && !destroying;
        if (now != activeInHierarchy) Propagate(now);
    }

    /// <summary>
    /// Activation goes top down, own components before children; deactivation clears the flag, then
    /// handles children before own components. For A with child B, the components are refreshed in
    /// the order A, B when activating and B, A when deactivating.
    /// </summary>
    void Propagate(bool active)
    {
        if (active)
        {
            activeInHierarchy = true;
            for (int i = 0; i < components.Count; i++)
            {
                components[i].RefreshState();
                // The component just refreshed may have deactivated or destroyed this object. The
                // nested call has then already dealt with the subtree, and going on would activate
                // parts of an inactive object.
                if (!activeInHierarchy || IsDestroyed) return;
            }
            var kids = transform.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var c = kids[i].owner;
                // A child switched off by its own flag stays inactive with its whole subtree. One
                // that is already active was reached by a nested call and must not be activated
                // twice.
                if (c.activeSelf && !c.activeInHierarchy) c.Propagate(true);
                if (!activeInHierarchy || IsDestroyed) return;
            }
        }
        else
        {
            // Cleared before anything is refreshed, so components and children that look at this
            // object during the walk already see it as inactive.
            activeInHierarchy = false;
            var kids = transform.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var c = kids[i].owner;
                if (c.activeInHierarchy) c.Propagate(false);
            }
            for (int i = 0; i < components.Count; i++)
            {
                components[i].RefreshState();
                components[i].OnHierarchyDeactivated();
            }
        }
    }

    /// <summary>Marks the object (its root, in fact) to survive single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (IsDestroyed) return;
        // Scene membership belongs to the root, so the whole tree is moved even when the call is
        // made on a child.
        var root = transform.root.owner;
        if (root != this) Log.Warning($"KeepAcrossLoads on '{Name}', which is not a root: its root '{root.Name}' is kept");
        World.Current.Scenes.MoveToKept(root);
    }

    /// <summary>
    /// Goes by the root's scene, so descendants of a kept root report true as well.
    /// </summary>
    public bool IsKeptAcrossLoads => Scene == World.Current.Scenes.KeptScene;

    // ---- Components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"AddComponent: '{type?.FullName}' is not a component type");
            return null;
        }
        // The second argument also admits a non-public parameterless constructor.
        return AddComponentInstance((Component)Activator.CreateInstance(type, true));
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) { Log.Error($"AddComponent: the scene object is destroyed"); return null; }
        if (c is Transform t)
        {
            // A plain transform can be upgraded to a rect transform. Any other request for a
            // transform gives back the existing one with a warning, and the passed instance is
            // dropped.
            if (t is RectTransform && transform is not RectTransform) { ReplaceTransform((RectTransform)t); return t; }
            Log.Warning($"'{Name}' already has a transform");
            return transform;
        }
        // Owner and list entry are set before the refresh, because the steps it runs may look up
        // the owner or this component.
        c.owner = this;
        components.Add(c);
        c.RefreshState();
        return c;
    }

    void ReplaceTransform(RectTransform rt)
    {
        var old = transform;
        rt.owner = this;
        // Copying from a plain transform turns x and y into the anchored position: a local
        // position of (3, 4, 5) gives (3, 4) with z 5. The anchors keep their defaults.
        rt.CopyLocalFrom(old);
        rt.parentTransform = old.parentTransform;
        if (old.parentTransform != null)
        {
            var sib = old.parentTransform.children;
            // Takes over the old transform's slot in the parent's list, which keeps the sibling
            // order.
            sib[sib.IndexOf(old)] = rt;
        }
        rt.children.AddRange(old.children);
        foreach (var ch in rt.children) ch.parentTransform = rt;
        // The children now belong to the new transform; the old one must not list them too when it
        // is marked destroyed.
        old.children.Clear();
        components[0] = rt;
        transform = rt;
        old.owner = null;
        old.MarkDestroyed();
        rt.MarkDirty();
    }

    internal void RemoveComponentInternal(Component c)
    {
        int i = components.IndexOf(c);
        // The test is above 0 rather than at least 0: it covers both a component not found (-1)
        // and the transform in slot 0, which stays.
        if (i > 0) components.RemoveAt(i);
        c.owner = null;
    }

    internal int IndexOfComponent(Component c) => components.IndexOf(c);
    internal Component GetComponentAtIndex(int i) => i >= 0 && i < components.Count ? components[i] : null;

    /// <summary>Number of components including the transform.</summary>
    public int ComponentCount => components.Count;

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface or base class, as the
    /// test is a type check on the instance.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    /// <summary>Looks a component up by its type name (short or full).</summary>
    public Component GetComponent(string typeName)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var t = components[i].GetType();
            // Compares the exact runtime type, so the name of a base class does not match.
            if (t.Name == typeName || t.FullName == typeName) return components[i];
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since everything below it is
        // inactive too.
        if (!includeInactive && !activeInHierarchy) return null;
        var t = GetComponent<T>();
        if (t != null) return t;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].owner.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first, this object first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Kept apart from the public method because that one clears the list; the recursion has to
    /// append to what the levels above have found.
    /// </summary>
    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].owner.CollectInChildren(includeInactive, results);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            // Skips this level but keeps climbing: an object that is itself inactive can still
            // have active ancestors.
            if (!includeInactive && !t.owner.activeInHierarchy) continue;
            var c = t.owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parentTransform)
        {
            if (!includeInactive && !t.owner.activeInHierarchy) continue;
            foreach (var c in t.owner.components) if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return list.ToArray();
    }

    // ---- Messages -----------------------------------------------------------------------------

    /// <summary>Calls the named method (no parameter, or one taking <paramref name="arg"/>) on every component of this object.</summary>
    public void SendMessage(string method, object arg = null, SendOptions options = SendOptions.RequireReceiver)
    {
        // Deliver counts a receiver that threw as delivered, its exception being logged, so the
        // error here means no method fitted. Unlike the broadcast and upward variants, this one
        // does not check whether the object is active.
        if (!Messages.Deliver(this, method, arg) && options == SendOptions.RequireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object arg = null, SendOptions options = SendOptions.RequireReceiver)
    {
        if (!Broadcast(method, arg) && options == SendOptions.RequireReceiver)
            Log.Error($"BroadcastMessage {method} has no receiver!");
    }

    bool Broadcast(string method, object arg)
    {
        if (!activeInHierarchy) return false;
        bool any = Messages.Deliver(this, method, arg);
        var kids = transform.children;
        // The non-short-circuit "|=" matters: with "||" the children after the first receiver
        // would get no message.
        for (int i = 0; i < kids.Count; i++) any |= kids[i].owner.Broadcast(method, arg);
        return any;
    }

    /// <summary>Sends the message to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string method, object arg = null, SendOptions options = SendOptions.RequireReceiver)
    {
        bool any = false;
        for (var t = transform; t != null; t = t.parentTransform)
            if (t.owner.activeInHierarchy) any |= Messages.Deliver(t.owner, method, arg);
        if (!any && options == SendOptions.RequireReceiver) Log.Error($"SendMessageUpwards {method} has no receiver!");
    }

    // ---- Lookup -------------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object. A plain name is searched in every loaded scene; a path "a/b/c" starts at a root
    /// named "a" (a leading "/" is allowed) and walks child names.
    /// </summary>
    public static SceneObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var scenes = World.Current.Scenes;
        if (nameOrPath.Contains('/'))
        {
            // "/a/b/c" gives first "a" and rest "b/c"; "/a" gives first "a" and no rest, so it
            // matches roots only, while a plain "a" is searched at every depth.
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path.Substring(0, slash);
            string rest = slash < 0 ? null : path.Substring(slash + 1);
            foreach (var s in scenes.AllScenes())
                foreach (var root in s.roots)
                {
                    if (root.IsDestroyed || root.Name != first) continue;
                    var t = rest == null ? root.transform : root.transform.Find(rest);
                    // Transform.Find also returns inactive objects, hence the check on the result.
                    // If it fails, the search goes on with the next root of that name.
                    if (t != null && t.owner.activeInHierarchy) return t.owner;
                }
            return null;
        }
        foreach (var s in scenes.AllScenes())
            foreach (var root in s.roots)
            {
                var r = FindActiveByName(root, nameOrPath);
                if (r != null) return r;
            }
        return null;
    }

    /// <summary>
    /// Depth first with the object before its children; an inactive object hides its whole subtree.
    /// </summary>
    static SceneObject FindActiveByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = FindActiveByName(kids[i].owner, name);
            if (r != null) return r;
        }
        return null;
    }

    public static SceneObject FindWithTag(string tag)
    {
        // Collects all matches to return the first, so it costs as much as FindAllWithTag.
        var all = FindAllWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in World.Current.Scenes.AllScenes())
            foreach (var root in s.roots) CollectTag(root, tag, list);
        return list.ToArray();
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.activeInHierarchy || o.IsDestroyed) return;
        if (o.tag == tag) list.Add(o);
        foreach (var k in o.transform.children) CollectTag(k.owner, tag, list);
    }

    /// <summary>Every component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Reused for each root: GetComponentsInChildren clears the list it is given, so results
        // cannot be gathered in it directly.
        var tmp = new List<T>();
        foreach (var s in World.Current.Scenes.AllScenes())
            foreach (var root in s.roots.ToArray())
            {
                root.GetComponentsInChildren(includeInactive, tmp);
                list.AddRange(tmp);
            }
        return list.ToArray();
    }

    // ---- Destroy and clone --------------------------------------------------------------------

    protected internal override void DestroyNow()
    {
        if (IsDestroyed || destroying) return;
        // Set before the deactivation, so a disable step that calls SetActive(true) or destroys
        // this object again cannot revive it or start a second teardown.
        destroying = true;
        // Deactivate first so disable steps run while the tree is still intact.
        if (activeInHierarchy) Propagate(false);
        var kids = transform.children;
        // Each child removes itself from this list as it is destroyed, so the walk runs from the
        // end.
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            // Teardown steps can shrink the list by more than one entry; the index then skips down
            // to what is left.
            if (i >= kids.Count) continue;
            kids[i].owner.DestroyNow();
        }
        // Backwards, so components go in reverse order of adding and the transform in slot 0 comes
        // last, still there for the others.
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue;
            components[i].TearDown();
        }
        // A child is unlinked from its parent's list, a root from its scene. This waits until the
        // components are down, as they may still use the hierarchy.
        if (transform.parentTransform != null) transform.parentTransform.RemoveChild(transform);
        else scene?.RemoveRoot(this);
        MarkDestroyed();
    }

    protected internal override EngineObject CloneObject(Transform parent, bool worldPositionStays)
        => Cloner.Clone(this, parent, worldPositionStays);
}
