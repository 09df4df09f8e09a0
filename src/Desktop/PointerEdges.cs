using System.Numerics;

namespace ArrowMerge.Desktop;

/// <summary>
/// The left button's presses and releases with where the pointer stood at each, as the window's events
/// brought them, handed to the game one edge a frame. A poll can bring a press and the motion after it
/// together (a drag begun at once, a busy frame): the frame then sees the press where it happened, not
/// where the pointer has gone since, so the block or boost pressed on is the one picked. A press and a
/// release at the same place stay one frame's click (a tap); a release elsewhere waits for the next frame,
/// so a whole drag inside one poll is still a pick and a drop.
/// </summary>
internal sealed class PointerEdges
{
    /// <summary>How far (window pixels) a release may lie from its press and still be the same frame's click.</summary>
    public const float TapSlop = 2f;

    private const int Capacity = 16;

    /// <summary>
    /// A press this soon after a release at the same place is an echo, not the player: SDL's X11 input doubles a
    /// quick click (press, release, then the same again a fraction of a millisecond later), and no finger
    /// clicks twice inside 10 ms.
    /// </summary>
    public const ulong EchoNanoseconds = 10_000_000;

    private readonly (bool Press, Vector2 At)[] queue_ = new (bool, Vector2)[Capacity];
    private int start_;
    private int count_;
    private bool down_;
    private ulong? releasedAt_;
    private Vector2 releasedWhere_;
    private bool inEcho_;

    /// <summary>Edges are waiting for the frames to come: the loop must not wait for events meanwhile.</summary>
    public bool Pending => count_ > 0;

    /// <summary>
    /// An edge from the window's events, with the event's time when it has one; beyond what a few frames can
    /// hold, later ones are dropped, and so is a quick click's echo with its release.
    /// </summary>
    public void Add(bool press, Vector2 at, ulong? nanoseconds = null)
    {
        if (IsEcho(press, at, nanoseconds))
        {
            return;
        }

        if (count_ == Capacity)
        {
            return;
        }

        queue_[(start_ + count_) % Capacity] = (press, at);
        count_++;
    }

    /// <summary>Forgets what is waiting (the pointer went to a script, the window was left).</summary>
    public void Clear()
    {
        start_ = count_ = 0;
        inEcho_ = false;
        releasedAt_ = null;
    }

    /// <summary>
    /// This frame's pointer: at most one press (with its release when that came at the same place) or one
    /// release, at the place it happened; with none, where the pointer is now.
    /// </summary>
    public (Vector2 At, bool Pressed, bool Released, bool Down) Next(Vector2 now)
    {
        if (count_ == 0)
        {
            return (now, false, false, down_);
        }

        var (press, at) = Take();
        if (!press)
        {
            down_ = false;
            return (at, false, true, false);
        }

        if (count_ > 0 && !Peek().Press && Vector2.Distance(Peek().At, at) <= TapSlop)
        {
            Take();
            down_ = false;
            return (at, true, true, false);
        }

        down_ = true;
        return (at, true, false, true);
    }

    private bool IsEcho(bool press, Vector2 at, ulong? nanoseconds)
    {
        if (!press)
        {
            if (inEcho_)
            {
                inEcho_ = false;
                return true;
            }

            releasedAt_ = nanoseconds;
            releasedWhere_ = at;
            return false;
        }

        inEcho_ = nanoseconds is { } t && releasedAt_ is { } r && t >= r && t - r < EchoNanoseconds
            && Vector2.Distance(at, releasedWhere_) <= TapSlop;
        return inEcho_;
    }

    private (bool Press, Vector2 At) Peek() => queue_[start_];

    private (bool Press, Vector2 At) Take()
    {
        var edge = queue_[start_];
        start_ = (start_ + 1) % Capacity;
        count_--;
        return edge;
    }
}
