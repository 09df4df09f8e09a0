namespace ArrowMerge.Platform;

/// <summary>
/// The engine's animators: which are live, and which of them have anything to do. Only those are advanced
/// each frame, in the order they came live, so a board of resting blocks costs nothing a frame however big it
/// is. An animator goes to sleep after an advance that leaves it inactive (<see cref="Animator.IsActive"/>: its
/// clip has ended and holds its pose, no trigger or flag waits) and is woken by whatever can change that: a
/// trigger, a flag, a jump to a state, a new graph, its object coming live. An ambient loop that parked while
/// nobody was around is woken when the game is stirred again.
/// </summary>
internal sealed class AnimatorSchedule
{
    private readonly HashSet<Animator> live_ = [];

    // Entries carry the order the animator had when it was put there: one that has left (or left and came live
    // again, with a new order) leaves a stale entry behind, skipped and dropped at the next sweep, so that going
    // away costs nothing however many are awake.
    private readonly List<Entry> awake_ = [];
    private long order_;

    // Ambient loops that went to sleep parked, and whether the last advance let ambient loops play: when they
    // may play again the live ones are looked through once (rare: after a quiet spell, at the next input).
    private int parked_;
    private bool ambientAwake_ = true;

    // The index in awake_ being advanced while a frame's advance runs, else -1: a wake placed before it shifts
    // it, so nothing is advanced twice or skipped.
    private int advancing_ = -1;

    /// <summary>Live animators, asleep or not.</summary>
    public int LiveCount => live_.Count;

    /// <summary>Entries the next advance looks at (awake animators, and stale entries not yet dropped).</summary>
    public int AwakeCount => awake_.Count;

    public void Add(Animator a)
    {
        if (!live_.Add(a))
        {
            return;
        }

        a.Schedule = this;
        a.Order = ++order_;
        a.Awake = false;
        Wake(a);
    }

    /// <summary>Room for this many live animators, so that none coming live later grows the lists.</summary>
    public void EnsureCapacity(int count)
    {
        live_.EnsureCapacity(count);
        awake_.EnsureCapacity(count);
    }

    public void Remove(Animator a)
    {
        if (live_.Remove(a))
        {
            a.Schedule = null;
            a.Awake = false;
        }
    }

    public void Clear()
    {
        foreach (var a in live_)
        {
            a.Schedule = null;
            a.Awake = false;
        }

        live_.Clear();
        awake_.Clear();
        parked_ = 0;
    }

    /// <summary>Puts a live animator among those the next advance (or the current one, if it is still to come) runs.</summary>
    public void Wake(Animator a)
    {
        if (a.Awake || a.Schedule != this)
        {
            return;
        }

        a.Awake = true;

        // Kept in the order they came live; most wakes are of the newest, so the place is looked for from the end.
        var i = awake_.Count;
        while (i > 0 && awake_[i - 1].Order > a.Order)
        {
            i--;
        }

        awake_.Insert(i, new Entry(a, a.Order));
        if (advancing_ >= 0 && i <= advancing_)
        {
            advancing_++;
        }
    }

    /// <summary>
    /// Advances the awake animators that were live when the frame's advance began, in order; a trigger set by an
    /// event on one still to come this frame is taken this frame. True if any of them had something to do.
    /// </summary>
    public bool Advance(float dt, bool ambientAwake)
    {
        if (ambientAwake && !ambientAwake_ && parked_ > 0)
        {
            foreach (var a in live_)
            {
                if (a.IsParked)
                {
                    Wake(a);
                }
            }

            parked_ = 0;
        }

        ambientAwake_ = ambientAwake;

        var last = order_;
        var any = false;
        for (advancing_ = 0; advancing_ < awake_.Count; advancing_++)
        {
            var e = awake_[advancing_];
            if (e.Order > last)
            {
                // Came live during this advance (sorted: so did every one after it): it starts next frame.
                break;
            }

            var a = e.Animator;
            if (e.IsCurrent(this) && a.Awake && a.IsActiveAndEnabled && a.Stage != ComponentStage.Destroyed)
            {
                // Whether it was active before the advance: the frame in which a clip ends changed the pose.
                var wasActive = a.IsActive;
                any |= a.Advance(dt, ambientAwake) | wasActive;
            }
        }

        advancing_ = -1;

        // The ones left with nothing to do sleep until something wakes them; stale entries go.
        var kept = 0;
        for (var i = 0; i < awake_.Count; i++)
        {
            var e = awake_[i];
            var a = e.Animator;
            if (!e.IsCurrent(this) || !a.Awake)
            {
                continue;
            }

            if (e.Order <= last && !a.IsActive)
            {
                a.Awake = false;
                if (a.IsParked)
                {
                    parked_++;
                }

                continue;
            }

            awake_[kept++] = e;
        }

        awake_.RemoveRange(kept, awake_.Count - kept);
        return any;
    }

    /// <summary>Whether an awake animator still has something to do (one that sleeps never has).</summary>
    public bool AnyActive()
    {
        foreach (var e in awake_)
        {
            var a = e.Animator;
            if (e.IsCurrent(this) && a.Awake && a.IsActiveAndEnabled && a.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Entry(Animator Animator, long Order)
    {
        /// <summary>Still the animator's own entry: it has not left, nor come live again since.</summary>
        public bool IsCurrent(AnimatorSchedule schedule) => Animator.Schedule == schedule && Animator.Order == Order;
    }
}
