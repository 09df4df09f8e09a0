
namespace ArrowMerge.Platform;

/// <summary>
/// An animation state machine: named states with clips, triggers and flags, transitions, and events at marked
/// times that call a method by name on the components of the animator's object. A trigger stays set until a
/// transition consumes it or it is reset. The default state is entered when the animator starts and again
/// whenever its object becomes active.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimatorState> states_ = new(StringComparer.Ordinal);
    private List<AnimatorTransition> transitions_ = [];
    private bool sharedGraph_;
    private readonly HashSet<string> triggers_ = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> flags_ = new(StringComparer.Ordinal);
    // Looked up by a track's path and an event's method name, not by the track or the mark: a block's clips
    // share a handful of both, and a table that grows with every new clip played allocates in the middle of
    // a move. A track on the animator's own object needs no look-up at all.
    private readonly Dictionary<string, SceneObject?> targets_ = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action[]> receivers_ = new(StringComparer.Ordinal);
    private AnimatorState? current_;
    private float time_;
    private float firedTo_;
    private bool endHandled_;
    private bool pendingDefault_ = true;
    private int version_;

    // Something changed that a transition may answer (a trigger, a flag, a new state); cleared once the
    // transitions have been looked at and none was taken.
    private bool transitionsDue_ = true;

    // An ambient loop holding still at its start while nobody is around.
    private bool parked_;

    public string DefaultState { get; set; } = "Idle";

    // The engine's bookkeeping of who gets advanced (AnimatorSchedule): only awake animators are.
    internal AnimatorSchedule? Schedule;
    internal long Order;
    internal bool Awake;

    /// <summary>An ambient loop holding still at its start while nobody is around.</summary>
    internal bool IsParked => parked_;

    private void Wake() => Schedule?.Wake(this);

    public string CurrentStateName => current_?.Name ?? string.Empty;

    public bool HasState(string name) => states_.ContainsKey(name);

    /// <summary>
    /// Whether the next advance can change anything: the default state still to enter, a transition that may
    /// be taken, or a clip still playing. An inactive animator holds its pose; advancing it only applies that
    /// same pose again. The engine rests only when no animator is active.
    /// </summary>
    public bool IsActive =>
        Stage != ComponentStage.Destroyed && (pendingDefault_ || (current_ != null && (transitionsDue_ || IsPlaying(current_.Clip))));

    private bool IsPlaying(AnimationClip? clip)
    {
        if (clip == null)
        {
            return false;
        }

        // A looping clip of no length fires its start events once and then holds, like a static one.
        return clip.Loop ? !parked_ && !clip.IsStatic && clip.Length > 0f : !endHandled_;
    }

    public Animator AddState(AnimatorState state)
    {
        ThrowIfShared();
        states_[state.Name] = state;

        // A machine of its own (a popup's, a crown's) gets room in its tables for what the state's clip names,
        // as it is built, rather than when the clip first plays.
        if (state.Clip is { } clip)
        {
            receivers_.EnsureCapacity(receivers_.Count + clip.Events.Count);
            targets_.EnsureCapacity(targets_.Count + clip.Tracks.Count);
        }

        return this;
    }

    /// <summary>
    /// Takes the states and transitions of <paramref name="graph"/> (an animator used only to hold them) as they
    /// are, shared rather than copied: every copy of a template plays the same machine, so a new block builds no
    /// tables of its own. Neither side may add to them afterwards.
    /// </summary>
    public Animator UseGraphOf(Animator graph)
    {
        states_ = graph.states_;
        transitions_ = graph.transitions_;
        sharedGraph_ = true;
        graph.sharedGraph_ = true;
        transitionsDue_ = true;

        // The tables a copy fills as it plays get their full size now, with the copy (a block is made with the
        // board, ahead of the moves): one that grows the first time a block slides, turns or burns allocates
        // in the middle of a move.
        graph.room_ ??= Room.Of(graph);
        triggers_.EnsureCapacity(graph.room_.Triggers);
        flags_.EnsureCapacity(graph.room_.Flags);
        targets_.EnsureCapacity(graph.room_.Paths);
        receivers_.EnsureCapacity(graph.room_.Methods);
        Wake();
        return this;
    }

    // How much room a copy's tables need for a shared graph: the triggers and flags its transitions name, the
    // child paths its tracks animate and the methods its events call. Worked out once, when the first copy
    // takes the graph (which cannot change after that).
    private Room? room_;

    private sealed record Room(int Triggers, int Flags, int Paths, int Methods)
    {
        public static Room Of(Animator graph)
        {
            var triggers = new HashSet<string>(StringComparer.Ordinal);
            var flags = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in graph.transitions_)
            {
                if (t.Trigger != null)
                {
                    triggers.Add(t.Trigger);
                }

                if (t.Flag != null)
                {
                    flags.Add(t.Flag);
                }
            }

            var paths = new HashSet<string>(StringComparer.Ordinal);
            var methods = new HashSet<string>(StringComparer.Ordinal);
            foreach (var state in graph.states_.Values)
            {
                if (state.Clip is not { } clip)
                {
                    continue;
                }

                foreach (var track in clip.Tracks)
                {
                    if (track.Path.Length != 0)
                    {
                        paths.Add(track.Path);
                    }
                }

                foreach (var e in clip.Events)
                {
                    methods.Add(e.Method);
                }
            }

            return new Room(triggers.Count, flags.Count, paths.Count, methods.Count);
        }
    }

    private void ThrowIfShared()
    {
        if (sharedGraph_)
        {
            throw new InvalidOperationException("[Animator] the states of a shared graph cannot change");
        }
    }

    public Animator AddState(string name, AnimationClip? clip = null, string? next = null) =>
        AddState(new AnimatorState(name, clip, next));

    public Animator AddTransition(AnimatorTransition t)
    {
        ThrowIfShared();
        transitions_.Add(t);
        transitionsDue_ = true;
        Wake();
        return this;
    }

    /// <summary>From rest on a trigger to a state whose clip returns to rest at its end.</summary>
    public Animator AddTriggeredClip(string trigger, AnimationClip clip, string rest = "Idle", bool fromAnyState = false)
    {
        AddState(trigger, clip, rest);
        AddTransition(new AnimatorTransition(fromAnyState ? null : rest, trigger, trigger));
        return this;
    }

    public void SetTrigger(string name)
    {
        triggers_.Add(name);
        transitionsDue_ = true;
        Wake();
    }

    public void ResetTrigger(string name) => triggers_.Remove(name);

    public bool IsTriggerSet(string name) => triggers_.Contains(name);

    public void SetBool(string name, bool value)
    {
        flags_[name] = value;
        transitionsDue_ = true;
        Wake();
    }

    public bool GetBool(string name) => flags_.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at its start. Its first events fire on the next advance.</summary>
    public void Play(string state)
    {
        if (!states_.TryGetValue(state, out var s))
        {
            Errors.Report("[Animator] no state " + state + " on " + Owner.Name);
            return;
        }

        pendingDefault_ = false;
        Enter(s);
    }

    protected override void OnEnabled()
    {
        pendingDefault_ = true;

        // The default state is entered on the next advance, which may come only in the next frame: until then
        // the object takes the state's first pose, so that it is never drawn for a frame as it looked before
        // (a popup shown at full strength before its show clip fades it in, an arrow turned the wrong way).
        if (states_.TryGetValue(DefaultState, out var d) && d.Clip != null)
        {
            Apply(d.Clip, 0f);
        }
    }

    protected internal override bool Reusable => true;

    // The event receivers stay: they are the methods of this object's own components, looked up once.
    protected internal override void ResetForReuse(Component pristine)
    {
        var p = (Animator)pristine;

        // A machine of its own was built by the template just like the pristine copy's; a shared one is taken.
        if (p.sharedGraph_)
        {
            states_ = p.states_;
            transitions_ = p.transitions_;
            sharedGraph_ = true;
        }

        DefaultState = p.DefaultState;
        triggers_.Clear();
        triggers_.UnionWith(p.triggers_);
        flags_.Clear();
        foreach (var (name, value) in p.flags_)
        {
            flags_[name] = value;
        }

        targets_.Clear();
        current_ = p.current_;
        time_ = p.time_;
        firedTo_ = p.firedTo_;
        endHandled_ = p.endHandled_;
        pendingDefault_ = p.pendingDefault_;
        version_ = p.version_;
        transitionsDue_ = p.transitionsDue_;
        parked_ = p.parked_;
    }

    /// <summary>
    /// One frame of the state machine. <paramref name="ambientAwake"/> false lets an ambient loop finish its
    /// round and hold still at its start. Returns <see cref="IsActive"/> afterwards.
    /// </summary>
    internal bool Advance(float dt, bool ambientAwake = true)
    {
        if (pendingDefault_)
        {
            pendingDefault_ = false;
            if (states_.TryGetValue(DefaultState, out var d))
            {
                Enter(d);
            }

            FireAndApply();
            return IsActive;
        }

        if (current_ == null)
        {
            return false;
        }

        // The transitions depend only on the state, the triggers and the flags: looked at when one changed.
        if (transitionsDue_)
        {
            if (TryTransition())
            {
                FireAndApply();
                return IsActive;
            }

            transitionsDue_ = false;
        }

        var clip = current_.Clip;
        if (clip == null)
        {
            return IsActive;
        }

        if (parked_)
        {
            if (!ambientAwake)
            {
                return false;
            }

            parked_ = false;
        }

        time_ += dt;
        if (clip.Loop && clip.Length > 0f && time_ > clip.Length)
        {
            var v = version_;
            FireUpTo(clip.Length);
            if (v != version_)
            {
                return IsActive;
            }

            time_ %= clip.Length;
            firedTo_ = -1f;
            if (clip.Ambient && !ambientAwake)
            {
                // The round is over: hold the start pose, which is also where the loop ends.
                time_ = 0f;
                parked_ = true;
            }
        }

        FireAndApply();
        return IsActive;
    }

    private void FireAndApply()
    {
        if (current_?.Clip is not { } clip)
        {
            return;
        }

        var t = Math.Min(time_, clip.Length);
        Apply(clip, t);
        var v = version_;
        FireUpTo(t);
        if (v != version_ || Stage == ComponentStage.Destroyed)
        {
            return;
        }

        if (time_ >= clip.Length && !clip.Loop && !endHandled_)
        {
            endHandled_ = true;
            if (current_.Next != null && states_.TryGetValue(current_.Next, out var next))
            {
                Enter(next);
                FireAndApply();
            }
        }
    }

    private bool TryTransition()
    {
        foreach (var t in transitions_)
        {
            if (t.From != null && t.From != current_?.Name)
            {
                continue;
            }

            if (t.From == null && t.To == current_?.Name)
            {
                continue;
            }

            if (t.Trigger != null && !triggers_.Contains(t.Trigger))
            {
                continue;
            }

            if (t.Flag != null && GetBool(t.Flag) != t.FlagValue)
            {
                continue;
            }

            if (t.Trigger == null && t.Flag == null)
            {
                continue;
            }

            if (!states_.TryGetValue(t.To, out var to))
            {
                continue;
            }

            if (t.Trigger != null)
            {
                triggers_.Remove(t.Trigger);
            }

            Enter(to);
            return true;
        }

        return false;
    }

    private void Enter(AnimatorState s)
    {
        if (current_?.Clip is { } old)
        {
            ResetChannels(old);
        }

        current_ = s;
        time_ = 0f;
        firedTo_ = -1f;
        endHandled_ = false;
        parked_ = false;
        transitionsDue_ = true;
        version_++;
        Wake();
        if (s.Clip != null)
        {
            Apply(s.Clip, 0f);
        }
    }

    private void FireUpTo(float t)
    {
        var clip = current_?.Clip;
        if (clip == null)
        {
            return;
        }

        var v = version_;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > firedTo_ && e.Time <= t)
            {
                firedTo_ = e.Time;
                Fire(e);
                if (v != version_ || Stage == ComponentStage.Destroyed)
                {
                    return;
                }
            }
        }

        firedTo_ = Math.Max(firedTo_, t);
    }

    private void Fire(AnimationEventMark e)
    {
        KeepReceiversCurrent();
        if (!receivers_.TryGetValue(e.Method, out var actions))
        {
            actions = Resolve(e.Method);
            receivers_[e.Method] = actions;
            if (actions.Length == 0)
            {
                Errors.Report("[Animator] no receiver for event " + e.Method + " on " + Owner.Name);
            }
        }

        foreach (var a in actions)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Errors.Report(ex);
            }
        }
    }

    // How many components the object had when the receivers were looked up: they are the methods of those
    // components, and a component added or taken away since makes them stale.
    private int receiversOf_ = -1;

    private void KeepReceiversCurrent()
    {
        var count = Owner.Components.Count;
        if (count != receiversOf_)
        {
            receivers_.Clear();
            receiversOf_ = count;
        }
    }

    /// <summary>
    /// Looks up now the receivers of every event its clips call, which would otherwise be made (a delegate for
    /// each, and their array) the first time each event fires: in the middle of a move, for a popup opening for
    /// the first time or a block sliding for the first time. An event nobody receives is left to be reported
    /// when it fires.
    /// </summary>
    internal void BindEvents()
    {
        KeepReceiversCurrent();
        foreach (var state in states_.Values)
        {
            if (state.Clip is not { } clip)
            {
                continue;
            }

            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var method = events[i].Method;
                if (!receivers_.ContainsKey(method) && Resolve(method) is { Length: > 0 } actions)
                {
                    receivers_[method] = actions;
                }
            }
        }
    }

    /// <summary>Looks up, for the process, the methods this animator's events call on its object's components.</summary>
    internal void WarmEventMethods()
    {
        var components = Owner.Components;
        foreach (var state in states_.Values)
        {
            if (state.Clip is not { } clip)
            {
                continue;
            }

            foreach (var e in clip.Events)
            {
                for (var i = 0; i < components.Count; i++)
                {
                    _ = AnimationEventMethods.Find(components[i].GetType(), e.Method);
                }
            }
        }
    }

    // Counted first, so that a look-up makes only the delegates and their array.
    private Action[] Resolve(string method)
    {
        var components = Owner.Components;
        var n = 0;
        for (var i = 0; i < components.Count; i++)
        {
            n += AnimationEventMethods.Find(components[i].GetType(), method) != null ? 1 : 0;
        }

        if (n == 0)
        {
            return [];
        }

        var actions = new Action[n];
        n = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (AnimationEventMethods.Find(c.GetType(), method) is { } m)
            {
                actions[n++] = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            }
        }

        return actions;
    }

    private SceneObject? Target(AnimationTrack track)
    {
        if (track.Path.Length == 0)
        {
            return Owner;
        }

        if (!targets_.TryGetValue(track.Path, out var o) || (o != null && o.IsDestroyed))
        {
            o = Owner.FindDeep(track.Path);
            targets_[track.Path] = o;
        }

        return o;
    }

    private void Apply(AnimationClip clip, float t)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var o = Target(track);
            if (o == null)
            {
                continue;
            }

            var v = track.Evaluate(t);
            var r = o.Rect;
            switch (track.Property)
            {
                case TrackProperty.OffsetX:
                    r.AnimOffset = new System.Numerics.Vector2(v, r.AnimOffset.Y);
                    break;
                case TrackProperty.OffsetY:
                    r.AnimOffset = new System.Numerics.Vector2(r.AnimOffset.X, v);
                    break;
                case TrackProperty.Scale:
                    r.AnimScale = new System.Numerics.Vector2(v, v);
                    break;
                case TrackProperty.ScaleX:
                    r.AnimScale = new System.Numerics.Vector2(v, r.AnimScale.Y);
                    break;
                case TrackProperty.ScaleY:
                    r.AnimScale = new System.Numerics.Vector2(r.AnimScale.X, v);
                    break;
                case TrackProperty.Rotation:
                    r.AnimRotation = v;
                    break;
                case TrackProperty.Alpha:
                    r.AnimAlpha = v;
                    break;
                case TrackProperty.GraphicAlpha:
                    var g = o.GetComponent<Graphic>();
                    if (g != null)
                    {
                        g.AnimAlpha = v;
                    }

                    break;
                case TrackProperty.Active:
                    var active = v >= 0.5f;
                    if (o.ActiveSelf != active)
                    {
                        o.SetActive(active);
                    }

                    break;
            }
        }
    }

    private void ResetChannels(AnimationClip clip)
    {
        foreach (var track in clip.Tracks)
        {
            var o = Target(track);
            if (o == null || track.Property == TrackProperty.Active)
            {
                continue;
            }

            if (track.Property == TrackProperty.GraphicAlpha)
            {
                var g = o.GetComponent<Graphic>();
                if (g != null)
                {
                    g.AnimAlpha = 1f;
                }
            }
            else
            {
                o.Rect.ResetAnimationChannels();
            }
        }
    }
}
