/*
 * Turns a controller's layers, states and clips into values written to scene objects. Bind
 * flattens every track into one binding per path and property, and the scratch arrays share that
 * index. Each frame the Registry calls Step, which advances the layers in order through StepLayer
 * (time, events, transitions, observers) and then lets Apply sample, mix and write the pose once.
 * Play, CrossFade and taken transitions all end in Go, which changes the state of a layer.
 * Observers and event handlers run in the middle of a step and may call back in, so playSerial,
 * bound and IsDestroyed are tested again after them.
 */
namespace Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer (and a next
/// one while a transition blends), parameters that transitions test, clips applied to the objects at
/// their tracks' paths, clip events sent by method name to this object, observers called at state
/// entry, update and exit. Layer 0 always counts fully; a higher layer blends over the lower ones by
/// its weight. Animators step after the scripts' update (scaled time unless <see cref="UseUnscaledTime"/>);
/// <see cref="Step"/> runs one step by hand. Once bound, a step allocates nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The live animators of a world and their step.</summary>
    internal sealed class Registry : IFrameSystemOwner
    {
        public readonly List<Animator> enabled = new();
        /// <summary>
        /// Working copy of the enabled list, kept as a field so that its storage is reused from
        /// frame to frame.
        /// </summary>
        readonly List<Animator> stepping = new();

        public void Attach(World world) => world.AddSystem(FramePhase.AfterUpdate, Step, -100);

        void Step()
        {
            stepping.Clear();
            // Steps run observers and event handlers that can enable or disable animators, which
            // changes the enabled list; looping over that list directly would then throw. An
            // animator enabled during the loop waits for the next frame.
            stepping.AddRange(enabled);
            float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
            // IsActiveAndEnabled is read just before each step, because an animator stepped
            // earlier in this loop may have switched this one off after the copy was made.
            foreach (var a in stepping)
                if (a.IsActiveAndEnabled) a.Step(a.UseUnscaledTime ? unscaled : scaled);
            stepping.Clear();
        }
    }

    /// <summary>
    /// The list joined in OnEnable. Keeping the reference lets removal reach that same list even
    /// when World.Current has become another world by then.
    /// </summary>
    List<Animator> registeredIn;

    struct LayerRun
    {
        /// <summary>
        /// Indices into the layer's States. A state of -1 means that the layer has none, and a next
        /// of -1 means that no blend is running.
        /// </summary>
        public int state, next;
        /// <summary>
        /// The times are seconds into the clip, not normalised, and are not wrapped for loops. The
        /// pair fade and fadeElapsed holds the blend's length and the seconds spent in it.
        /// </summary>
        public float time, nextTime, fade, fadeElapsed, weight;
        /// <summary>
        /// Latch that keeps StateCompleted from being raised on each step after the end; Go, Finish
        /// and ForceNormalizedTime reset it.
        /// </summary>
        public bool completed;
    }

    /// <summary>
    /// One animated property of one object, with its components looked up at bind time so that a
    /// step needs no searches. A null target stands for a path that was not found; Read then gives
    /// 0 and Write does nothing.
    /// </summary>
    struct Binding
    {
        public Transform target;
        public ClipProperty property;
        public Graphic graphic;
        public SpriteRenderer sprite;
        public Image image;
    }

    AnimatorController controller;
    /// <summary>
    /// All parameter kinds share this array, in the order of the controller's list: a bool or
    /// trigger is 0 or 1, and an integer is held as a float.
    /// </summary>
    float[] parameters = Array.Empty<float>();
    LayerRun[] layers = Array.Empty<LayerRun>();
    Binding[] bindings = Array.Empty<Binding>();
    int[][][] trackBindings = Array.Empty<int[][]>();   // [layer][state][track] -> binding
    StateObserver[][][] observers = Array.Empty<StateObserver[][]>();
    /// <summary>
    /// Scratch for Apply, indexed by binding: the layer arrays hold the layer being sampled, the
    /// out arrays the mix of the layers so far. Values may be left over from an earlier step, so
    /// they count just where the matching flag is set.
    /// </summary>
    float[] outValues = Array.Empty<float>(), layerValues = Array.Empty<float>();
    bool[] outWritten = Array.Empty<bool>(), layerTouched = Array.Empty<bool>();
    ClipTrack[] outTrack = Array.Empty<ClipTrack>(), layerTrack = Array.Empty<ClipTrack>();
    bool bound;
    /// <summary>
    /// Goes up with each Play or CrossFade that gets as far as Go. Code that calls out to handlers
    /// compares it before and after to learn that a handler started another state; transitions do
    /// not change it.
    /// </summary>
    int playSerial;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>In playback mode the states' time holds (steps still apply the pose), until <see cref="StopPlayback"/>; <see cref="ForceNormalizedTime"/> moves it.</summary>
    public bool IsInPlayback { get; private set; }

    public void StartPlayback() => IsInPlayback = true;
    public void StopPlayback() => IsInPlayback = false;

    /// <summary>Puts the layer's current state at a normalised time (0 its start, 1 its end) and applies the pose now.</summary>
    public void ForceNormalizedTime(float normalizedTime, int layer = 0)
    {
        if (!bound) Bind();
        // Casting to uint turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range. The same test guards the other layer methods.
        if ((uint)layer >= (uint)layers.Length || layers[layer].state < 0) return;
        ref var run = ref layers[layer];
        float len = controller.Layers[layer].States[run.state].Clip?.Length ?? 0f;
        // The time is stored unclamped, and Sample wraps or clamps it later. No events fire for
        // the stretch jumped over, since the next step measures from this new time. At 0.5 a 2
        // second clip stands at 1 second; without a clip the time is 0.
        run.time = normalizedTime * len;
        run.completed = false;
        Apply();
    }

    /// <summary>The clips of the controller (name and length each), or an empty array without one.</summary>
    public MotionClip[] AnimationClips => controller?.Clips.ToArray() ?? Array.Empty<MotionClip>();

    /// <summary>A layer's non-looping state reached its end (normalised time 1): animator, layer, state name.</summary>
    public event Action<Animator, int, string> StateCompleted;
    /// <summary>A clip event passed, after it was sent to the object.</summary>
    public event Action<Animator, ClipEvent> EventFired;

    public AnimatorController Controller
    {
        get => controller;
        // Assigning restarts all layers, even with the same controller. On an inactive animator
        // the binding waits for OnEnable or for the first call that needs it.
        set { controller = value; bound = false; if (IsActiveAndEnabled) Bind(); }
    }

    public int LayerCount => controller?.Layers.Count ?? 0;
    public bool IsBound => bound;

    protected override void OnEnable()
    {
        registeredIn = World.Current.Service<Registry>().enabled;
        if (!registeredIn.Contains(this)) registeredIn.Add(this);
        // An animator that is still bound keeps its states, times and parameters, so disabling and
        // enabling it resumes where it stopped.
        if (!bound) Bind();
    }

    protected override void OnDisable() => registeredIn?.Remove(this);
    protected override void OnDestroy() => registeredIn?.Remove(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        // With bound false, the next use runs Bind, which looks up targets below this object's own
        // Transform and creates its own observers. Clearing the two events means that listeners
        // have to subscribe to the clone itself.
        bound = false;
        parameters = Array.Empty<float>();
        layers = Array.Empty<LayerRun>();
        StateCompleted = null;
        EventFired = null;
    }

    // ---- Binding --------------------------------------------------------------------------------

    /// <summary>Finds the tracks' objects again and starts every layer over in its default state with the controller's parameter values.</summary>
    public void Rebind() { bound = false; Bind(); }

    void Bind()
    {
        // Without a controller there is nothing to bind, so the animator counts as bound and is
        // not tried again. With a controller but no Transform it stays unbound, and a later call
        // retries. The empty layers array makes the index checks elsewhere fail cleanly.
        if (controller == null || Transform == null) { bound = controller == null; layers = Array.Empty<LayerRun>(); return; }
        controller.Prepare();
        // Set before the observers run at the end: a call such as Play or SetFloat from
        // OnStateEnter would otherwise find the animator unbound and start Bind again from inside
        // itself.
        bound = true;
        var c = controller;
        parameters = new float[c.Parameters.Count];
        // A trigger starts unset whatever its Default says; the other kinds take theirs.
        for (int i = 0; i < parameters.Length; i++) parameters[i] = c.Parameters[i].Kind == ParameterKind.Trigger ? 0f : c.Parameters[i].Default;

        // Maps a path and property to its binding index, so tracks in different states and layers
        // that drive the same thing meet in one slot. If idle and run both move PositionX of
        // "Body", both get the same index, which is what lets Apply blend them.
        var index = new Dictionary<(string, ClipProperty), int>();
        var list = new List<Binding>();
        trackBindings = new int[c.Layers.Count][][];
        observers = new StateObserver[c.Layers.Count][][];
        layers = new LayerRun[c.Layers.Count];
        for (int li = 0; li < c.Layers.Count; li++)
        {
            var layer = c.Layers[li];
            trackBindings[li] = new int[layer.States.Count][];
            observers[li] = new StateObserver[layer.States.Count][];
            for (int si = 0; si < layer.States.Count; si++)
            {
                var st = layer.States[si];
                var tracks = st.Clip?.Tracks ?? (IReadOnlyList<ClipTrack>)Array.Empty<ClipTrack>();
                var map = new int[tracks.Count];
                for (int ti = 0; ti < tracks.Count; ti++)
                {
                    var key = (tracks[ti].Path, tracks[ti].Property);
                    if (!index.TryGetValue(key, out int bi))
                    {
                        bi = list.Count;
                        index[key] = bi;
                        // An empty path means the animator's own object. A failed Find still gets
                        // a binding, so map has an index for every track and Sample needs no
                        // check.
                        var target = tracks[ti].Path.Length == 0 ? Transform : Transform.Find(tracks[ti].Path);
                        list.Add(new Binding
                        {
                            target = target,
                            property = tracks[ti].Property,
                            graphic = target?.SceneObject.GetComponent<Graphic>(),
                            sprite = target?.SceneObject.GetComponent<SpriteRenderer>(),
                            image = target?.SceneObject.GetComponent<Image>(),
                        });
                    }
                    map[ti] = bi;
                }
                trackBindings[li][si] = map;
                var obs = new List<StateObserver>();
                // Create may return null, and such an observer is left out, so the array can be
                // shorter than the state's Observers list.
                foreach (var (type, fields) in st.Observers)
                    if (StateObserver.Create(type, fields) is { } o) obs.Add(o);
                observers[li][si] = obs.ToArray();
            }
            // Layer 0 starts at weight 1 whatever its DefaultWeight is. A layer without states
            // gets -1 and is passed over by StepLayer and Apply.
            layers[li] = new LayerRun { state = layer.States.Count == 0 ? -1 : layer.defaultIndex, next = -1, weight = li == 0 ? 1f : layer.DefaultWeight };
        }
        bindings = list.ToArray();
        // These arrays are sized here once, from the number of bindings, so that Apply can reuse
        // them on each step without allocating.
        outValues = new float[bindings.Length];
        layerValues = new float[bindings.Length];
        outWritten = new bool[bindings.Length];
        layerTouched = new bool[bindings.Length];
        outTrack = new ClipTrack[bindings.Length];
        layerTrack = new ClipTrack[bindings.Length];
        // Entry observers run in a loop of their own, after all layers and scratch arrays exist,
        // because an observer may call Play on a layer that comes after its own.
        for (int li = 0; li < layers.Length; li++)
            if (layers[li].state >= 0) Enter(li, layers[li].state);
    }

    // ---- Parameters -----------------------------------------------------------------------------

    int Param(string name, ParameterKind kind)
    {
        // Binding has to come first: Bind replaces the parameters array with the defaults, which
        // would wipe a value set before it.
        if (!bound) Bind();
        int i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0) return -1;
        var k = controller.Parameters[i].Kind;
        // Float and Int stand in for each other; any other mismatch gives -1 like an unknown name.
        // The setters then do nothing and the getters return 0 or false, without a warning.
        if (k != kind && !(kind == ParameterKind.Float && k == ParameterKind.Int) && !(kind == ParameterKind.Int && k == ParameterKind.Float))
            return -1;
        return i;
    }

    public void SetFloat(string name, float value) { int i = Param(name, ParameterKind.Float); if (i >= 0) parameters[i] = value; }
    public float GetFloat(string name) { int i = Param(name, ParameterKind.Float); return i >= 0 ? parameters[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, ParameterKind.Int); if (i >= 0) parameters[i] = value; }
    /// <summary>
    /// The cast drops the fraction, so 2.7 stored through SetFloat reads as 2 here.
    /// </summary>
    public int GetInteger(string name) { int i = Param(name, ParameterKind.Int); return i >= 0 ? (int)parameters[i] : 0; }
    public void SetBool(string name, bool value) { int i = Param(name, ParameterKind.Bool); if (i >= 0) parameters[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(name, ParameterKind.Bool); return i >= 0 && parameters[i] != 0f; }
    /// <summary>Sets a trigger until a transition consumes it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name) { int i = Param(name, ParameterKind.Trigger); if (i >= 0) parameters[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, ParameterKind.Trigger); if (i >= 0) parameters[i] = 0f; }
    /// <summary>
    /// Accepts a parameter of any kind and does not bind. Without a controller the comparison is
    /// null &gt;= 0, which is false.
    /// </summary>
    public bool HasParameter(string name) => controller?.ParameterIndex(name) >= 0;

    // ---- Layers and states ----------------------------------------------------------------------

    public string GetLayerName(int layer) => controller is { } c && (uint)layer < (uint)c.Layers.Count ? c.Layers[layer].Name : null;

    public int GetLayerIndex(string name)
    {
        if (controller == null) return -1;
        // With repeated layer names the lowest index wins.
        for (int i = 0; i < controller.Layers.Count; i++) if (controller.Layers[i].Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (!bound) Bind();
        // Layer 0 is left out because Apply gives the base layer full weight in any case. The
        // value set here lasts until the next Bind, which goes back to DefaultWeight.
        if ((uint)layer < (uint)layers.Length && layer > 0) layers[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public bool HasState(int layer, string state) =>
        controller is { } c && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].IndexOf(state) >= 0;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        // Binds when needed, so that a call before the first step reports the default state
        // instead of an empty record.
        if (!bound) Bind();
        if ((uint)layer >= (uint)layers.Length || layers[layer].state < 0) return default;
        return Info(layer, layers[layer].state, layers[layer].time);
    }

    /// <summary>The state a transition leads to while it blends, else an empty record.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].next < 0) return default;
        return Info(layer, layers[layer].next, layers[layer].nextTime);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].next >= 0;

    /// <summary>True once the layer's current state does not loop and reached its end.</summary>
    public bool IsComplete(int layer) => (uint)layer < (uint)layers.Length && layers[layer].completed;

    AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = controller.Layers[layer].States[state];
        float len = s.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(s.Name, Normalized(s, time), len, s.Clip?.Loop ?? false, StateSpeed(s));
    }

    static float Normalized(AnimatorState s, float time)
    {
        float len = s.Clip?.Length ?? 0f;
        // The result is not wrapped: 5 seconds into a looping 2 second clip give 2.5, the middle
        // of the third pass. A state with no clip or an empty one counts as at its end, so it
        // passes exit times up to 1 and completes on its first step.
        return len > 0f ? time / len : 1f;
    }

    /// <summary>
    /// The parameter multiplies the state's own speed: at 0 the state holds still, and a negative
    /// product runs it backwards.
    /// </summary>
    float StateSpeed(AnimatorState s) => s.Speed * (s.speedParamIndex >= 0 ? parameters[s.speedParamIndex] : 1f);

    /// <summary>
    /// Plays a state at once from a normalised time: on <paramref name="layer"/>, or with -1 on the first layer that has a state of that name.
    /// <see cref="float.NegativeInfinity"/> as the time keeps a state that is already playing where it is (others start at 0).
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => Start(state, layer, normalizedTime, 0f);

    /// <summary>Blends from the current state into <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0f) => Start(state, layer, normalizedTime, seconds);

    void Start(string state, int layer, float normalizedTime, float fade)
    {
        if (!bound) Bind();
        if (controller == null) { Log.Warning($"Animator on '{Name}' has no controller to play '{state}'"); return; }
        int si = -1;
        if (layer < 0)
        {
            // The search ends at the first layer that knows the state, as si is then no longer
            // negative. For an explicit layer beyond the last one, si stays -1 and the warning
            // below is given.
            for (int li = 0; li < controller.Layers.Count && si < 0; li++)
                if ((si = controller.Layers[li].IndexOf(state)) >= 0) layer = li;
        }
        else if (layer < controller.Layers.Count) si = controller.Layers[layer].IndexOf(state);
        if (si < 0) { Log.Warning($"Animator on '{Name}': no state '{state}'"); return; }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            ref var run = ref layers[layer];
            // Only a state that is playing without a blend is left alone. If it is already
            // blending into another state, it starts over at 0.
            if (run.state == si && run.next < 0) return;
            normalizedTime = 0f;
        }
        // Raised before Go, so that a step further up the call stack notices the change when its
        // handler returns and leaves the new state unadvanced.
        playSerial++;
        Go(layer, si, float.IsNaN(normalizedTime) ? 0f : normalizedTime, fade);
    }

    /// <summary>
    /// Shared end of Play, CrossFade and transitions. A cut exits the old state and then enters the
    /// new one; a blend enters the new state now, and the old one exits later in Finish.
    /// </summary>
    void Go(int li, int si, float normalizedStart, float fade)
    {
        ref var run = ref layers[li];
        var dst = controller.Layers[li].States[si];
        // Converts to seconds of the target's clip: a start of 0.25 in a 2 second clip is 0.5.
        // Without a clip it is 0.
        float start = normalizedStart * (dst.Clip?.Length ?? 0f);
        // A layer holds at most one blend. Going to C while A blends into B first makes B the
        // current state and exits A, so the move to C then starts from B.
        if (run.next >= 0) Finish(li);
        // A layer with no current state has nothing to blend from and takes the direct path below,
        // even when a fade is given.
        if (fade > 0f && run.state >= 0)
        {
            run.next = si;
            run.nextTime = start;
            run.fade = fade;
            run.fadeElapsed = 0f;
            Enter(li, si, start);
            return;
        }
        if (run.state >= 0) Exit(li, run.state, run.time);
        run.state = si;
        run.time = start;
        run.next = -1;
        run.completed = false;
        Enter(li, si, start);
    }

    void Finish(int li)
    {
        ref var run = ref layers[li];
        // Kept aside because the fields are overwritten before Exit, which reports the old state
        // and its last time. The new state carries on from nextTime, the point it reached during
        // the blend.
        int old = run.state;
        float oldTime = run.time;
        run.state = run.next;
        run.time = run.nextTime;
        run.next = -1;
        run.completed = false;
        Exit(li, old, oldTime);
    }

    void Enter(int li, int si, float time = 0f)
    {
        var obs = observers[li][si];
        // Returning early spares building the info record for states that nobody observes.
        if (obs.Length == 0) return;
        var info = Info(li, si, time);
        foreach (var o in obs)
        {
            // The catch sits inside the loop, so an observer that throws is logged and those after
            // it still run.
            try { o.OnStateEnter(this, info, li); } catch (Exception e) { Log.Exception(e); }
        }
    }

    void Exit(int li, int si, float time)
    {
        var obs = observers[li][si];
        if (obs.Length == 0) return;
        var info = Info(li, si, time);
        foreach (var o in obs)
        {
            try { o.OnStateExit(this, info, li); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The observers this animator made for its states, of type <typeparamref name="T"/>, in layer and state order.</summary>
    public void GetObservers<T>(List<T> into) where T : StateObserver
    {
        if (!bound) Bind();
        // Adds to the caller's list without clearing it first.
        foreach (var l in observers) foreach (var s in l) foreach (var o in s) if (o is T t) into.Add(t);
    }

    // ---- Stepping -------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="dt"/> seconds (times <see cref="Speed"/>), takes transitions, fires events and applies the clips.</summary>
    public void Step(float dt)
    {
        if (!bound) Bind();
        if (controller == null || IsDestroyed) return;
        for (int li = 0; li < layers.Length; li++)
        {
            StepLayer(li, dt);
            // A handler in the layer just stepped may have destroyed the animator or left it
            // unbound; the remaining layers and the pose are then skipped.
            if (IsDestroyed || !bound) return;
        }
        Apply();
    }

    /// <summary>
    /// Advances one layer: time first, then events, then the end of a blend or a search for
    /// transitions, then completion and update observers. After most calls that can reach a
    /// handler, a changed serial ends the step for this layer, so that a state started by Play
    /// keeps its exact start time.
    /// </summary>
    void StepLayer(int li, float dt)
    {
        int serial = playSerial;
        var layer = controller.Layers[li];
        ref var run = ref layers[li];
        if (run.state < 0) return;
        var cur = layer.States[run.state];
        float prev = run.time;
        // Zeroing dt also holds the blend and fires no events, as time does not move. Transitions
        // are still tested and can be taken.
        if (IsInPlayback) dt = 0f;
        // Three factors apply: a dt of 0.1 with Speed 2 and a state speed of 0.5 moves the clip by
        // 0.1 seconds.
        run.time += dt * Speed * StateSpeed(cur);
        // Run backwards (a negative speed), a clip that does not loop stops at its start.
        if (run.time < 0f && !(cur.Clip?.Loop ?? false)) run.time = 0f;
        if (run.next >= 0)
        {
            var nx = layer.States[run.next];
            float np = run.nextTime;
            run.nextTime += dt * Speed * StateSpeed(nx);
            // Uses plain dt, so a fade given as 0.3 seconds takes 0.3 seconds of step time however
            // fast or slow the states play.
            run.fadeElapsed += dt;
            // Both clips fire events during a blend, the outgoing one first.
            FireEvents(cur.Clip, prev, run.time);
            if (serial != playSerial || IsDestroyed) return;
            FireEvents(nx.Clip, np, layers[li].nextTime);
            if (serial != playSerial || IsDestroyed) return;
            // Transitions are not looked for in this branch, so a running blend can be cut short
            // by Play or CrossFade but not by another transition. The next search comes one step
            // after the blend ends.
            if (layers[li].fadeElapsed >= layers[li].fade) Finish(li);
        }
        else
        {
            FireEvents(cur.Clip, prev, run.time);
            if (serial != playSerial || IsDestroyed) return;
            // Runs after time has advanced, so an exit time passed in this step takes effect at
            // once.
            TryTransitions(li);
            if (serial != playSerial || IsDestroyed) return;
        }
        // The reference is taken anew because a handler may have replaced the layers array through
        // Rebind, in which case run would still point into the old one.
        ref var r = ref layers[li];
        if (r.state < 0) return;
        var now = layer.States[r.state];
        // Judged on the state after any transition, and not while a blend runs. Time keeps growing
        // past the end, so without the completed flag this would hold on each later step.
        if (r.next < 0 && !r.completed && !(now.Clip?.Loop ?? false) && Normalized(now, r.time) >= 1f)
        {
            r.completed = true;
            try { StateCompleted?.Invoke(this, li, now.Name); } catch (Exception e) { Log.Exception(e); }
            if (serial != playSerial || IsDestroyed) return;
        }
        // Looked up again since the state may have changed above. A state reached by a cut in this
        // step therefore gets its enter and its first update in the same step; during a blend,
        // updates go to the outgoing state alone.
        var obs = observers[li][layers[li].state];
        if (obs.Length > 0)
        {
            var info = Info(li, layers[li].state, layers[li].time);
            foreach (var o in obs)
            {
                try { o.OnStateUpdate(this, info, li); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    void TryTransitions(int li)
    {
        var layer = controller.Layers[li];
        ref var run = ref layers[li];
        // Any-state transitions come before the state's own, and within each list the first that
        // holds wins. Without the self test, one whose condition stays true would restart its
        // state on every step.
        foreach (var t in layer.AnyStateTransitions)
            if (t.destinationIndex >= 0 && (t.CanTransitionToSelf || t.destinationIndex != run.state) && Holds(t, layer.States[run.state], run.time))
            {
                Take(li, t);
                // At most one transition is taken per step, as the state these loops started from
                // is no longer current.
                return;
            }
        foreach (var t in layer.States[run.state].Transitions)
            if (t.destinationIndex >= 0 && Holds(t, layer.States[run.state], run.time))
            {
                Take(li, t);
                return;
            }
    }

    bool Holds(AnimatorTransition t, AnimatorState from, float time)
    {
        // Exit time and conditions must both hold. An exit time of 0.9 on a 2 second clip opens at
        // 1.8 seconds, and because normalised time is not wrapped it stays open through the later
        // passes of a loop.
        if (t.HasExitTime && Normalized(from, time) < t.ExitTime) return false;
        // A transition with neither an exit time nor a condition is not taken, rather than firing
        // at once.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            int i = controller.ParameterIndex(c.Parameter);
            // A condition on an unknown parameter counts as failed and blocks the whole
            // transition.
            if (i < 0) return false;
            float v = parameters[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(int li, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int i = controller.ParameterIndex(c.Parameter);
            // Resets only the triggers that this transition names, and does so before Go, so that
            // a trigger set again by an enter or exit observer survives. Bools and numbers keep
            // their values.
            if (i >= 0 && controller.Parameters[i].Kind == ParameterKind.Trigger) parameters[i] = 0f;
        }
        Go(li, t.destinationIndex, t.Offset, t.Duration);
    }

    void FireEvents(MotionClip clip, float prev, float cur)
    {
        // Time that stands still or runs backwards fires nothing.
        if (clip == null || clip.Events.Count == 0 || !(cur > prev)) return;
        float len = clip.Length;
        var events = clip.Events;
        if (!clip.Loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if (prev <= t && (t < cur || (t >= len && cur >= len && prev < len))) { Fire(events[i]); if (IsDestroyed) return; }
            }
            return;
        }
        // Number of the first and last pass touched. With length 2, going from 3.5 to 4.5 gives
        // passes 1 and 2, and an event at 0.25 is tested at 2.25 and at 4.25, where it fires.
        // Floor rather than a plain cast puts negative times in pass -1.
        int k0 = (int)MathF.Floor(prev / len), k1 = (int)MathF.Floor(cur / len);
        if (k1 - k0 > 64) k0 = k1 - 64; // a huge step fires the last passes only
        int serial = playSerial;
        for (int k = k0; k <= k1; k++)
            for (int i = 0; i < events.Count; i++)
            {
                float t = k * len + events[i].Time;
                // The start counts and the end does not: going from 0.4 to 0.5, an event at 0.5
                // waits for the next step, which begins at 0.5. Neighbouring steps so neither
                // repeat nor lose it.
                if (prev <= t && t < cur)
                {
                    Fire(events[i]);
                    // Once a handler has started another state, the remaining events of this clip
                    // are dropped.
                    if (IsDestroyed || serial != playSerial) return;
                }
            }
    }

    void Fire(in ClipEvent e)
    {
        try
        {
            // The message goes out before EventFired. Both share one try, so an exception that
            // leaves the message is logged and EventFired is not raised for this event.
            if (!string.IsNullOrEmpty(e.Function)) SceneObject?.SendMessage(e.Function, e.Argument, SendOptions.DontRequireReceiver);
            EventFired?.Invoke(this, e);
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- Applying -------------------------------------------------------------------------------

    void Apply()
    {
        // Works in three stages: sample each layer into the layer arrays, mix that over the out
        // arrays, then write to the scene. A property that no active clip drives is not written
        // and keeps whatever value it has.
        int n = bindings.Length;
        if (n == 0) return;
        Array.Clear(outWritten);
        for (int li = 0; li < layers.Length; li++)
        {
            ref var run = ref layers[li];
            if (run.state < 0) continue;
            // Ignores the stored weight for layer 0; other layers at weight 0 are skipped without
            // being sampled.
            float w = li == 0 ? 1f : run.weight;
            if (w <= 0f) continue;
            Array.Clear(layerTouched);
            var states = controller.Layers[li].States;
            // The current state is sampled at full weight and the next one is mixed over it. A
            // property that only the outgoing state drives therefore holds its full value until
            // the blend ends.
            Sample(states[run.state].Clip, trackBindings[li][run.state], run.time, 1f);
            if (run.next >= 0)
            {
                // With 0.1 of 0.4 seconds elapsed, the incoming state weighs 0.25.
                float f = run.fade > 0f ? Math.Clamp(run.fadeElapsed / run.fade, 0f, 1f) : 1f;
                Sample(states[run.next].Clip, trackBindings[li][run.next], run.nextTime, f);
            }
            for (int b = 0; b < n; b++)
            {
                if (!layerTouched[b]) continue;
                float v = layerValues[b];
                // On/off and sprite frames cannot be mixed, so the highest layer with any weight
                // takes the property whole. The track is kept because Write finds the sprites in
                // it.
                if (ClipTrackIsDiscrete(b)) { outValues[b] = v; outTrack[b] = layerTrack[b]; }
                else if (w >= 1f) outValues[b] = v;
                else
                {
                    // Blends from what the lower layers gave, or from the object's present value
                    // if they gave nothing. From 10 towards 20 at weight 0.25 the result is 12.5.
                    float baseV = outWritten[b] ? outValues[b] : Read(in bindings[b]);
                    outValues[b] = baseV + (v - baseV) * w;
                }
                outWritten[b] = true;
            }
        }
        // Writing waits until all layers are mixed, so a property is set at most once per binding
        // and the reads above see the objects as they were before this pose.
        for (int b = 0; b < n; b++) if (outWritten[b]) Write(in bindings[b], outValues[b], outTrack[b]);
    }

    bool ClipTrackIsDiscrete(int b) => bindings[b].property is ClipProperty.Active or ClipProperty.SpriteFrame;

    void Sample(MotionClip clip, int[] map, float time, float weight)
    {
        if (clip == null) return;
        float len = clip.Length;
        // An empty clip is sampled at 0, a looping one wraps, and any other holds its first or
        // last pose outside its range.
        float t = len <= 0f ? 0f : clip.Loop ? Wrap(time, len) : Math.Clamp(time, 0f, len);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int b = map[i];
            float v = tracks[i].Curve.Evaluate(t);
            // Full weight overwrites. Below it, a smooth value moves from what the current state
            // left: 2 towards 6 at 0.25 gives 3. A discrete one switches over when the weight
            // reaches 0.5.
            if (weight >= 1f) { layerValues[b] = v; layerTrack[b] = tracks[i]; }
            else if (!layerTouched[b])
            {
                // only the state faded into drives it: blend from the value it has now
                if (tracks[i].IsDiscrete) { if (weight < 0.5f) continue; layerValues[b] = v; layerTrack[b] = tracks[i]; }
                else { float now = Read(in bindings[b]); layerValues[b] = now + (v - now) * weight; }
            }
            else if (tracks[i].IsDiscrete) { if (weight >= 0.5f) { layerValues[b] = v; layerTrack[b] = tracks[i]; } }
            else layerValues[b] += (v - layerValues[b]) * weight;
            // A discrete track below half weight that nothing else drives has skipped this line,
            // so its property stays unwritten until the blend is half done.
            layerTouched[b] = true;
        }
    }

    static float Wrap(float t, float len)
    {
        // The remainder has the sign of t, hence the correction below: with length 2, 5 gives 1
        // and -0.5 gives 1.5. A time of 4 gives 2, the end of the pass, while 0 stays 0.
        float r = t % len;
        if (r < 0f) r += len;
        // the end of a pass shows the clip's end, not its start
        return r == 0f && t > 0f ? len : r;
    }

    /// <summary>
    /// Present value of the bound property, used as the base of a blend. Missing or destroyed
    /// targets give 0, as do rectangle properties on a plain Transform.
    /// </summary>
    static float Read(in Binding b)
    {
        var t = b.target;
        if (t == null || t.IsDestroyed) return 0f;
        switch (b.property)
        {
            case ClipProperty.PositionX: return t.localPosition.x;
            case ClipProperty.PositionY: return t.localPosition.y;
            case ClipProperty.PositionZ: return t.localPosition.z;
            case ClipProperty.ScaleX: return t.localScale.x;
            case ClipProperty.ScaleY: return t.localScale.y;
            case ClipProperty.ScaleZ: return t.localScale.z;
            case ClipProperty.RotationX: return t.localEulerAngles.x;
            case ClipProperty.RotationY: return t.localEulerAngles.y;
            case ClipProperty.RotationZ: return t.localEulerAngles.z;
            case ClipProperty.AnchoredX: return t is RectTransform ra ? ra.anchoredPosition.x : 0f;
            case ClipProperty.AnchoredY: return t is RectTransform rb ? rb.anchoredPosition.y : 0f;
            case ClipProperty.SizeX: return t is RectTransform rc ? rc.sizeDelta.x : 0f;
            case ClipProperty.SizeY: return t is RectTransform rd ? rd.sizeDelta.y : 0f;
            case ClipProperty.ColorR: return ColorOf(b).r;
            case ClipProperty.ColorG: return ColorOf(b).g;
            case ClipProperty.ColorB: return ColorOf(b).b;
            case ClipProperty.ColorA: return ColorOf(b).a;
            case ClipProperty.Active: return t.SceneObject.ActiveSelf ? 1f : 0f;
            default: return 0f;
        }
    }

    /// <summary>
    /// A Graphic is preferred to a SpriteRenderer, and SetColor follows the same order, so a
    /// channel is read from and written to the same component. With neither, white stands in.
    /// </summary>
    static Color ColorOf(in Binding b) =>
        b.graphic is { IsDestroyed: false } g ? g.Color : b.sprite is { IsDestroyed: false } s ? s.Color : Color.white;

    static void SetColor(in Binding b, int channel, float v)
    {
        // Starts from the whole present colour, so the four channel bindings of one object can be
        // written one after another without undoing each other.
        var c = ColorOf(b);
        switch (channel) { case 0: c.r = v; break; case 1: c.g = v; break; case 2: c.b = v; break; default: c.a = v; break; }
        if (b.graphic is { IsDestroyed: false } g) g.Color = c;
        else if (b.sprite is { IsDestroyed: false } s) s.Color = c;
    }

    static void Write(in Binding b, float v, ClipTrack track)
    {
        var t = b.target;
        if (t == null || t.IsDestroyed) return;
        switch (b.property)
        {
            // Skips the setter when the value is unchanged, as do the scale, anchor and size
            // cases. The vector is read afresh each time, so the axes this binding does not drive
            // keep their values.
            case ClipProperty.PositionX: { var p = t.localPosition; if (p.x != v) { p.x = v; t.localPosition = p; } break; }
            case ClipProperty.PositionY: { var p = t.localPosition; if (p.y != v) { p.y = v; t.localPosition = p; } break; }
            case ClipProperty.PositionZ: { var p = t.localPosition; if (p.z != v) { p.z = v; t.localPosition = p; } break; }
            case ClipProperty.ScaleX: { var p = t.localScale; if (p.x != v) { p.x = v; t.localScale = p; } break; }
            case ClipProperty.ScaleY: { var p = t.localScale; if (p.y != v) { p.y = v; t.localScale = p; } break; }
            case ClipProperty.ScaleZ: { var p = t.localScale; if (p.z != v) { p.z = v; t.localScale = p; } break; }
            // Rotation is set without a comparison. The other two angles come from reading
            // localEulerAngles back just before.
            case ClipProperty.RotationX: { var p = t.localEulerAngles; p.x = v; t.localEulerAngles = p; break; }
            case ClipProperty.RotationY: { var p = t.localEulerAngles; p.y = v; t.localEulerAngles = p; break; }
            case ClipProperty.RotationZ: { var p = t.localEulerAngles; p.z = v; t.localEulerAngles = p; break; }
            case ClipProperty.AnchoredX: if (t is RectTransform ra) { var p = ra.anchoredPosition; if (p.x != v) { p.x = v; ra.anchoredPosition = p; } } break;
            case ClipProperty.AnchoredY: if (t is RectTransform rb) { var p = rb.anchoredPosition; if (p.y != v) { p.y = v; rb.anchoredPosition = p; } } break;
            case ClipProperty.SizeX: if (t is RectTransform rc) { var p = rc.sizeDelta; if (p.x != v) { p.x = v; rc.sizeDelta = p; } } break;
            case ClipProperty.SizeY: if (t is RectTransform rd) { var p = rd.sizeDelta; if (p.y != v) { p.y = v; rd.sizeDelta = p; } } break;
            case ClipProperty.ColorR: SetColor(b, 0, v); break;
            case ClipProperty.ColorG: SetColor(b, 1, v); break;
            case ClipProperty.ColorB: SetColor(b, 2, v); break;
            case ClipProperty.ColorA: SetColor(b, 3, v); break;
            case ClipProperty.Active:
            {
                // A curve value of exactly 0.5 counts as off.
                bool on = v > 0.5f;
                if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
                break;
            }
            case ClipProperty.SpriteFrame:
            {
                var frames = track?.Sprites;
                if (frames == null || frames.Length == 0) break;
                // The curve value is a frame number, rounded down and held within the list: with
                // three frames, 1.9 shows frame 1, -0.2 frame 0 and 3 frame 2.
                int i = Math.Clamp((int)MathF.Floor(v), 0, frames.Length - 1);
                var s = frames[i];
                // An Image takes the frame ahead of a SpriteRenderer on the same object, and
                // either is set only when the sprite differs.
                if (b.image is { IsDestroyed: false } img) { if (img.Sprite != s) img.Sprite = s; }
                else if (b.sprite is { IsDestroyed: false } sr && sr.Sprite != s) sr.Sprite = s;
                break;
            }
        }
    }
}
