using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// The frame loop and the bookkeeping of every component's life. One frame:
/// input -> UI pointer events -> before-first-frame hooks -> per-frame hooks (creation order) -> routines
/// -> animators and their events -> particles -> end of frame: deferred destructions, then a pending screen load.
/// Drawing is the host's, after the frame. After each frame the engine says whether it is at rest
/// (<see cref="IsAtRest"/>), so a host can wait for input instead of running frames that change nothing.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> updates_ = [];
    private readonly List<Component> starts_ = [];
    private readonly List<Routine> routines_ = [];
    private readonly AnimatorSchedule animators_ = new();
    // Only the bursts in flight are advanced: every block carries an effect, few of them ever burst.
    private readonly List<ParticleEffect> flying_ = [];

    // A set beside each ordered list answers "is it in there?" at once, however many objects a board brings up.
    private readonly HashSet<ParticleEffect> particleSet_ = [];
    private readonly List<SceneObject> destroyQueue_ = [];
    private readonly HashSet<SceneObject> destroySet_ = [];
    private readonly List<Component> componentDestroyQueue_ = [];
    private readonly List<Canvas> canvasScratch_ = [];
    private readonly UiEvents ui_;
    private readonly DrawSnapshot restSnapshot_ = new();

    /// <summary>Frames until the screen loaded last is counted and looked at (<see cref="LookAtNewScreen"/>); 0 once done.</summary>
    private int unseenFrames_;
    private bool updatesDirty_;

    // Room kept in the lists above for everything of the screen that may come live at once: its hidden parts
    // (popups, overlays) and the copies that pools make ahead. A list that grows past its largest size so far
    // allocates in the middle of whatever brought the newcomers up: a popup's first opening, the board at its
    // fullest.
    private Room room_;
    private bool roomDue_;

    // The thread that runs the frames and loads the screens: a screen built elsewhere (the game's warm-up
    // builds one on a worker, never shown) reserves nothing here.
    private int engineThread_ = -1;

    // When input or a new screen last came: ambient loops play for a while after it.
    private float stirredAt_;

    public Engine(ISoundOutput? sound = null)
    {
        Sound = sound ?? new SilentSound();
        ui_ = new UiEvents(this);
    }

    /// <summary>The engine of the running host. Process-wide, as the game's static state expects.</summary>
    public static Engine? Current { get; set; }

    public ScreenManager Screens { get; } = new();
    public InputState Input { get; } = new();
    public ISoundOutput Sound { get; set; }

    /// <summary>Services that step once per frame (the localisation's initialisation), set by the host.</summary>
    public Action? ServiceTick { get; set; }

    /// <summary>How long ambient loops (<see cref="AnimationClip.Ambient"/>) play after the last input or screen load.</summary>
    public const float AmbientSeconds = 6f;

    /// <summary>
    /// True after a frame in which nothing ran that can change a later frame, and which changed nothing on
    /// the screen: no input came, no component started, no routine, transition, playing clip or particle
    /// burst was under way, nothing was destroyed or loaded, no service had work pending, and what the
    /// screen draws is what it drew after the frame before. Until the next input every frame would be the
    /// same, so a host may stop running them. The per-frame hooks are the one thing the engine cannot see
    /// into: the frame that settles after any activity runs them once more and compares the screen.
    /// </summary>
    public bool IsAtRest { get; private set; }

    /// <summary>
    /// The screen's draw list as the rest check built it at the end of this frame, or none when the frame was
    /// busy: a host that draws after the frame may use it rather than build the same list again.
    /// </summary>
    public DrawList? FrameDrawList { get; private set; }

    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The current screen, or none before the first load.</summary>
    public Screen? Screen => Screens.Current;

    /// <summary>
    /// The pointer's shape this frame: the hand over a button the pointer could press, set again every frame;
    /// the game raises it over its own things (the waiting block, the boosts). The host shows it after the frame.
    /// </summary>
    public PointerCursor Cursor { get; set; }

    /// <summary>The button the keyboard's focus is on, or none.</summary>
    public Button? FocusedButton => ui_.Focused;

    /// <summary>Puts the keyboard's focus on a button (none: takes it away); it shows while the keys are in use.</summary>
    public void Focus(Button? button) => ui_.Focus(button);

    /// <summary>
    /// Presses the cancel button (a popup's close control, the back button) that the pointer could press now:
    /// what Escape does. False when there is none.
    /// </summary>
    public bool PressCancel() => ui_.PressCancel();

    /// <summary>
    /// The game asked to end (Ctrl+Q): the host ends its loop after this frame exactly as it does when the window
    /// is closed, so whatever a close keeps is kept.
    /// </summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame with the given frame time in seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        engineThread_ = Environment.CurrentManagedThreadId;
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
        Input.BeginFrame();
        FitCanvases();

        var busy = Input.TakeActivity();
        if (busy)
        {
            stirredAt_ = Time;
        }

        ui_.Process();
        busy |= RunStarts();
        RunUpdates();
        busy |= RunRoutines();

        // Results the writer hands over now are activity of this frame.
        busy |= Services.HasPendingWork;
        ServiceTick?.Invoke();
        busy |= RunAnimators(deltaTime);
        busy |= RunParticles(deltaTime);
        busy |= BindSomeEvents();

        // The canvases were fitted at the start of the frame: a screen loaded here lays its own out as it loads,
        // and a new screen size is taken at the start of the next one.
        var unseen = unseenFrames_ > 0 ? Screens.Current : null;
        busy |= EndOfFrame();
        if (unseen != null && unseen == Screens.Current && --unseenFrames_ == 0)
        {
            LookAtNewScreen(unseen);
        }

        if (busy || HasWorkAhead())
        {
            // Only a frame right after a quiet one is compared with it.
            IsAtRest = false;
            FrameDrawList = null;
            restSnapshot_.Forget();
        }
        else
        {
            IsAtRest = restSnapshot_.TakeAndCompare(Screens.Current);
            FrameDrawList = restSnapshot_.List;
        }
    }

    /// <summary>
    /// Something will change on the next frame by itself: a component waits to start, a routine runs, a
    /// burst flies, an animator has something to play or a transition to take (also one set after it
    /// advanced this frame), or a service has work pending.
    /// </summary>
    private bool HasWorkAhead()
    {
        if (routines_.Count > 0 || Services.HasPendingWork || bound_ < toBind_.Count)
        {
            return true;
        }

        for (var i = 0; i < starts_.Count; i++)
        {
            var c = starts_[i];
            if (c.PendingStart && c.Stage == ComponentStage.Created && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        for (var i = 0; i < flying_.Count; i++)
        {
            if (flying_[i].Registry == this && flying_[i].IsPlaying)
            {
                return true;
            }
        }

        return animators_.AnyActive();
    }

    /// <summary>Lays every root canvas out for the current screen size.</summary>
    public void FitCanvases()
    {
        var screen = Screens.Current;
        if (screen == null)
        {
            return;
        }

        var roots = screen.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponent<Canvas>()?.Fit(Input.ScreenWidth, Input.ScreenHeight);
        }
    }

    // ---- lifecycle ----

    /// <summary>Creation and enabled hooks of a component whose object is live.</summary>
    internal void BringUp(Component c)
    {
        if (c.Stage == ComponentStage.New)
        {
            c.Stage = ComponentStage.Created;
            Invoke(c, static x => x.RunCreated());
            if (c.Stage == ComponentStage.Destroyed || !c.Owner.IsLive)
            {
                return;
            }

            c.PendingStart = true;
            starts_.Add(c);
            if (OverridesUpdate(c))
            {
                updates_.Add(c);
            }

            RegisterSpecial(c, true);
        }

        if (c.Enabled && !c.EnabledHookRan)
        {
            c.EnabledHookRan = true;
            RegisterSpecial(c, true);
            Invoke(c, static x => x.RunEnabled());
        }
    }

    internal void OnLivenessChanged(SceneObject root, bool live)
    {
        // Creation order within the subtree: parents first, siblings in order.
        if (live)
        {
            BringUpTree(root);
        }
        else
        {
            TakeDownTree(root);
        }
    }

    private void BringUpTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!o.IsLive)
            {
                return;
            }

            BringUp(comps[i]);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            BringUpTree(children[i]);
        }
    }

    private void TakeDownTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            Disable(comps[i]);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            TakeDownTree(children[i]);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledHookRan)
        {
            return;
        }

        c.EnabledHookRan = false;
        RegisterSpecial(c, false);
        c.StopRoutines();
        Invoke(c, static x => x.RunDisabled());
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled)
        {
            BringUp(c);
        }
        else
        {
            Disable(c);
        }
    }

    private void RegisterSpecial(Component c, bool on)
    {
        switch (c)
        {
            case Animator a when on:
                animators_.Add(a);
                break;
            case Animator a:
                animators_.Remove(a);
                break;
            case ParticleEffect p:
                if (on ? particleSet_.Add(p) : particleSet_.Remove(p))
                {
                    p.Registry = on ? this : null;
                    if (on && p.IsPlaying)
                    {
                        Fly(p);
                    }
                }

                break;
        }
    }

    // Asked for every component brought up; a type's answer never changes, so it is worked out once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> overridesUpdate_ = new();

    internal static bool OverridesUpdate(Component c)
    {
        var t = c.GetType();
        if (overridesUpdate_.TryGetValue(t, out bool overrides))
        {
            return overrides;
        }

        var m = t.GetMethod("OnUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return overridesUpdate_.GetOrAdd(t, m != null && m.DeclaringType != typeof(Component));
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            // A failing component must not take the frame loop down with it.
            Errors.Report(e);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys an object at the end of the frame; until then it still exists and answers.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (destroySet_.Add(obj))
        {
            obj.IsDestroyPending = true;
            destroyQueue_.Add(obj);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.DestroyPending || c.Stage == ComponentStage.Destroyed)
        {
            return;
        }

        c.DestroyPending = true;
        componentDestroyQueue_.Add(c);
    }

    /// <summary>Room for what the screen may bring live, and the rest check's first looks at it, compared with nothing after them.</summary>
    private void LookAtNewScreen(Screen screen)
    {
        foreach (var r in screen.Roots)
        {
            ReserveRoomFor(r);
        }

        MakeRoom();
        restSnapshot_.TakeAndCompare(screen);
        restSnapshot_.TakeAndCompare(screen);
        restSnapshot_.Forget();
    }

    /// <summary>Deferred destructions, then a pending screen load; true if there was any.</summary>
    private bool EndOfFrame()
    {
        var any = destroyQueue_.Count > 0 || componentDestroyQueue_.Count > 0 || Screens.PendingLoad != null;

        // Destructions requested by destroyed components' hooks are flushed in the same pass.
        for (var i = 0; i < destroyQueue_.Count; i++)
        {
            var o = destroyQueue_[i];
            if (!o.IsDestroyed)
            {
                DestroyNow(o);
            }
        }

        destroyQueue_.Clear();
        destroySet_.Clear();

        for (var i = 0; i < componentDestroyQueue_.Count; i++)
        {
            var c = componentDestroyQueue_[i];
            Disable(c);
            Finish(c);
            if (c.Stage == ComponentStage.Destroyed)
            {
                c.Owner.RemoveComponentNow(c);
            }
        }

        componentDestroyQueue_.Clear();

        if (updatesDirty_)
        {
            updates_.RemoveAll(static c => c.Stage == ComponentStage.Destroyed);
            starts_.RemoveAll(static c => c.Stage == ComponentStage.Destroyed);
            updatesDirty_ = false;
        }

        MakeRoom();

        if (Screens.PendingLoad != null)
        {
            var builder = Screens.TakePending(out var name);
            if (builder != null)
            {
                LoadScreenNow(name, builder);
            }
        }

        return any;
    }

    private void DestroyNow(SceneObject o)
    {
        o.DetachForDestroy();
        DestroyTree(o);
    }

    private void DestroyTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            Disable(comps[i]);
        }

        for (var i = 0; i < comps.Count; i++)
        {
            Finish(comps[i]);
        }

        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i]);
        }
    }

    private void Finish(Component c)
    {
        if (c.Stage == ComponentStage.Destroyed)
        {
            return;
        }

        var wasCreated = c.Stage != ComponentStage.New;
        c.Stage = ComponentStage.Destroyed;
        c.StopRoutines();
        updatesDirty_ = true;
        if (wasCreated)
        {
            Invoke(c, static x => x.RunDestroyed());
        }
    }

    // ---- screens ----

    private void LoadScreenNow(string name, Action<Screen> builder)
    {
        var old = Screens.Current;
        if (old != null)
        {
            foreach (var r in old.Roots.ToArray())
            {
                DestroyNow(r);
            }

            old.IsLive = false;
        }

        // A new screen is a fresh start for its ambient loops, and nothing of the old one is compared with it.
        stirredAt_ = Time;
        room_ = default;
        toBind_.Clear();
        bound_ = 0;
        engineThread_ = Environment.CurrentManagedThreadId;
        restSnapshot_.Forget();
        routines_.Clear();
        animators_.Clear();
        foreach (var p in particleSet_)
        {
            p.Registry = null;
        }

        flying_.Clear();
        particleSet_.Clear();
        updates_.Clear();
        starts_.Clear();
        ui_.Reset();

        var screen = new Screen(name);
        Screens.Current = screen;
        try
        {
            builder(screen);
        }
        catch (Exception e)
        {
            Errors.Report(e);
        }

        FitCanvases();
        screen.IsLive = true;
        foreach (var r in screen.Roots.ToArray())
        {
            if (r.ActiveSelf && !r.IsDestroyed && r.Screen == screen)
            {
                BringUpTree(r);
            }
        }

        // What the screen's hidden parts need when they come live (room in the engine's lists, their animators'
        // receivers) and the rest check's first looks at it (its lists and the comparers of what it compares) are
        // made at the end of the screen's second frame, not in the frame that builds it nor in the next, which
        // start its components: long before a popup first opens or the screen first comes to rest.
        unseenFrames_ = 2;
    }

    /// <summary>
    /// Keeps room in the engine's lists for every component of <paramref name="tree"/> (active or not) coming
    /// live, on top of what the screen already holds: for a tree that is not on the screen yet, such as a copy a
    /// pool makes ahead. The screen's own objects are counted at the end of its second frame. Taken at the end of
    /// the frame.
    /// </summary>
    internal void ReserveRoomFor(SceneObject tree)
    {
        if (Environment.CurrentManagedThreadId != engineThread_)
        {
            return;
        }

        room_.Trees++;
        CountRoom(tree);
        roomDue_ = true;
    }

    private void CountRoom(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            room_.Components++;
            switch (comps[i])
            {
                case Animator a:
                    room_.Animators++;

                    // Its events' receivers too, for the same moves (a hidden popup's first opening, a block's
                    // first slide), though not in this frame: see BindSomeEvents.
                    toBind_.Add(a);
                    break;
                case ParticleEffect p:
                    room_.Particles++;
                    p.MakeRoom();
                    break;
                case LocalizedText:
                    room_.Texts++;
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CountRoom(children[i]);
        }
    }

    private void MakeRoom()
    {
        if (!roomDue_)
        {
            return;
        }

        roomDue_ = false;

        // Every component is counted for the per-frame hooks too: asking each type whether it has one costs the
        // loading frame more than the few bytes a place takes.
        updates_.EnsureCapacity(room_.Components);
        starts_.EnsureCapacity(room_.Components);
        animators_.EnsureCapacity(room_.Animators);
        particleSet_.EnsureCapacity(room_.Particles);
        flying_.EnsureCapacity(room_.Particles);
        destroyQueue_.EnsureCapacity(room_.Trees);
        destroySet_.EnsureCapacity(room_.Trees);
        if (Services.IsInstalled)
        {
            Services.Localization.KeepRoomForTexts(room_.Texts);
        }
    }

    // The animators of the screen and of the copies made ahead for it, whose events' receivers (a delegate for
    // each, and their array) would otherwise be made the first time each event fires, in the middle of a move.
    // They are looked up a few at a time over the frames after the screen loads (the game screen's loading
    // cover is up then) rather than all in the frame that builds it, which has enough to do. One that a move
    // reaches first looks its own up as before.
    private readonly List<Animator> toBind_ = [];
    private int bound_;
    private const int BIND_PER_FRAME = 24;

    /// <summary>Looks up the next few animators' receivers; true if there were any.</summary>
    private bool BindSomeEvents()
    {
        if (bound_ >= toBind_.Count)
        {
            return false;
        }

        var end = Math.Min(bound_ + BIND_PER_FRAME, toBind_.Count);
        for (; bound_ < end; bound_++)
        {
            var a = toBind_[bound_];
            if (a.Stage != ComponentStage.Destroyed)
            {
                a.BindEvents();
            }
        }

        if (bound_ == toBind_.Count)
        {
            toBind_.Clear();
            bound_ = 0;
        }

        return true;
    }

    private struct Room
    {
        public int Trees;
        public int Components;
        public int Animators;
        public int Particles;
        public int Texts;
    }

    /// <summary>Loads a screen at once (for the first screen of a host).</summary>
    public void LoadScreenImmediately(string name)
    {
        Screens.Load(name);
        var builder = Screens.TakePending(out var n);
        if (builder != null)
        {
            LoadScreenNow(n, builder);
        }
    }

    // ---- per-frame phases ----

    /// <summary>Runs the due before-first-frame hooks; true if any ran.</summary>
    private bool RunStarts()
    {
        var ran = false;

        // Components brought up while starting start in the same pass.
        for (var i = 0; i < starts_.Count; i++)
        {
            var c = starts_[i];
            if (!c.PendingStart || c.Stage != ComponentStage.Created || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.PendingStart = false;
            c.Stage = ComponentStage.Started;
            ran = true;
            Invoke(c, static x => x.RunStart());
        }

        if (ran || starts_.Count > 0)
        {
            starts_.RemoveAll(static c => !c.PendingStart || c.Stage == ComponentStage.Destroyed);
        }

        return ran;
    }

    private void RunUpdates()
    {
        var count = updates_.Count;
        for (var i = 0; i < count && i < updates_.Count; i++)
        {
            var c = updates_[i];
            if (c.Stage != ComponentStage.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                Errors.Report(e);
            }
        }
    }

    internal void AddRoutine(Routine r) => routines_.Add(r);

    /// <summary>Resumes every routine once; true if there were any.</summary>
    private bool RunRoutines()
    {
        var count = routines_.Count;
        if (count == 0)
        {
            return false;
        }

        for (var i = 0; i < count && i < routines_.Count; i++)
        {
            var r = routines_[i];
            if (r.IsDone || r.Owner.Stage == ComponentStage.Destroyed)
            {
                r.Stop();
                continue;
            }

            if (!r.Resume())
            {
                r.Owner.Routines?.Remove(r);
            }
        }

        routines_.RemoveAll(static r => r.IsDone);
        return true;
    }

    /// <summary>Advances every animator that has something to do; true if any had.</summary>
    private bool RunAnimators(float dt) => animators_.Advance(dt, Time - stirredAt_ < AmbientSeconds);

    /// <summary>Live animators, and how many of them are awake (advanced each frame): for the benchmarks.</summary>
    public (int Live, int Awake) AnimatorCounts => (animators_.LiveCount, animators_.AwakeCount);

    /// <summary>A burst started: its effect is advanced from the next particle phase until it is over.</summary>
    internal void Fly(ParticleEffect p)
    {
        if (!p.Flying)
        {
            p.Flying = true;
            flying_.Add(p);
        }
    }

    /// <summary>Advances every burst in flight; true if any was flying.</summary>
    private bool RunParticles(float dt)
    {
        var any = false;
        var kept = 0;
        for (var i = 0; i < flying_.Count; i++)
        {
            var p = flying_[i];
            if (p.Registry != this)
            {
                // Gone from the screen (or hidden): its burst waits, and it flies again if it comes back.
                p.Flying = false;
                continue;
            }

            any |= p.IsPlaying;
            p.Advance(dt);
            if (p.IsPlaying)
            {
                flying_[kept++] = p;
            }
            else
            {
                p.Flying = false;
            }
        }

        flying_.RemoveRange(kept, flying_.Count - kept);
        return any;
    }

    // ---- pointer and hit test ----

    /// <summary>Pointer pixels (bottom-left origin, y up) to canvas units of the given reference width.</summary>
    public Vector2 ScreenToWorld(Vector2 pixels, float referenceWidth = 1080f)
    {
        var w = Input.ScreenWidth > 0 ? Input.ScreenWidth : 1f;
        return pixels * (referenceWidth / w);
    }

    /// <summary>Every active hit area under a world point, nearest (drawn last) first.</summary>
    public void HitTest(Vector2 world, List<HitArea> results)
    {
        results.Clear();
        var screen = Screens.Current;
        if (screen == null)
        {
            return;
        }

        screen.GetSortedCanvases(canvasScratch_);
        foreach (var c in canvasScratch_)
        {
            CollectHits(c.Owner, world, results);
        }

        results.Reverse();
    }

    private static void CollectHits(SceneObject o, Vector2 world, List<HitArea> results)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is HitArea h && h.Enabled && h.Contains(world))
            {
                results.Add(h);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectHits(children[i], world, results);
        }
    }

    /// <summary>
    /// The topmost raycast-target graphic under a pointer position (pixels) on the current screen, or none.
    /// Each canvas takes the position in its own units.
    /// </summary>
    public Graphic? RaycastUi(Vector2 pixels)
    {
        var screen = Screens.Current;
        if (screen == null)
        {
            return null;
        }

        screen.GetSortedCanvases(canvasScratch_);
        Graphic? top = null;
        foreach (var c in canvasScratch_)
        {
            RaycastTree(c.Owner, ScreenToWorld(pixels, c.ReferenceWidth), ref top);
        }

        return top;
    }

    private static void RaycastTree(SceneObject o, Vector2 world, ref Graphic? top)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.Contains(world))
            {
                top = g;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RaycastTree(children[i], world, ref top);
        }
    }
}
