namespace ArrowMerge.Platform;

/// <summary>
/// Copies of a few templates, used again once destroyed. <see cref="Release"/> destroys a copy as
/// <see cref="Engine.Destroy"/> does (at the end of the frame, with the disabled and destroyed hooks, and
/// <see cref="SceneObject.IsDestroyed"/> true from then on), and keeps it; <see cref="Take"/> hands out a kept
/// copy made exactly what a new one is (see <see cref="SceneObject.ResetToPristine"/>: name, layout, active
/// flags, every component's state, a life that starts with the creation hooks) or, when none is kept, a new
/// one. The copies of the pool's templates hanging in a released copy (the arrows of a block) are kept too.
/// A copy whose shape changed, or that carries a component that cannot be reset, is simply not reused.
/// </summary>
public sealed class ObjectPool
{
    private readonly Kind[] kinds_;
    private readonly List<SceneObject> released_ = [];
    private readonly Action<SceneObject> keep_;
    private int made_;

    public ObjectPool(params Template[] templates)
    {
        kinds_ = new Kind[templates.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            kinds_[i] = new Kind(templates[i]);
        }

        keep_ = Keep;
    }

    /// <summary>Copies kept for reuse, of every template.</summary>
    public int Kept
    {
        get
        {
            var n = 0;
            foreach (var k in kinds_)
            {
                n += k.Kept.Count;
            }

            return n;
        }
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, as <see cref="Template.Instantiate"/> makes it.</summary>
    public SceneObject Take(Template template, SceneObject? parent)
    {
        CollectReleased();
        var kind = KindOf(template);
        if (kind != null)
        {
            while (kind.Kept.Count > 0)
            {
                var o = kind.Kept.Dequeue();
                if (o.IsDestroyed)
                {
                    if (!o.HasShapeOf(kind.Pristine))
                    {
                        continue;
                    }

                    o.ResetToPristine(kind.Pristine, keep_);
                }

                parent?.AddChild(o);
                return o;
            }
        }

        var fresh = template.Instantiate(parent);
        if (kind != null)
        {
            Made(kind);
        }

        return fresh;
    }

    // The lists that copies come back to have room for every copy the pool has made, from the moment it is made:
    // a copy coming back never grows them (that happened in the middle of a move, when the board was fuller
    // than ever before).
    private void Made(Kind kind)
    {
        kind.Made++;
        made_++;
        kind.Kept.EnsureCapacity(kind.Made);
        released_.EnsureCapacity(made_);
    }

    /// <summary>Destroys the copy at the end of the frame, as <see cref="Engine.Destroy"/> does, and keeps it for reuse.</summary>
    public void Release(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            // Already on its way out by another hand: that destruction is left alone.
            Engine.Current?.Destroy(obj);
            return;
        }

        Engine.Current?.Destroy(obj);
        if (obj.MadeFrom != null && KindOf(obj.MadeFrom) != null)
        {
            released_.Add(obj);
        }
    }

    /// <summary>
    /// Makes copies ahead, never shown, so that the first takes build nothing; up to <paramref name="count"/> kept
    /// in all. The copy that the others are made again from when they come back is made now too, so that a
    /// copy's first reuse in the middle of a move does not make it.
    /// </summary>
    public void Prepare(Template template, int count)
    {
        var kind = KindOf(template) ?? throw new ArgumentException("not a template of this pool: " + template.Name, nameof(template));

        // The copy the others are made again from, made now rather than when the first one comes back.
        kind.MakePristine();
        while (kind.Kept.Count < count)
        {
            MakeAhead(kind);
        }
    }

    private void MakeAhead(Kind kind)
    {
        var copy = kind.Template.Instantiate(null);
        Made(kind);
        kind.Kept.Enqueue(copy);

        // The engine keeps room for the copy's components in its lists, for the move that shows it.
        Engine.Current?.ReserveRoomFor(copy);
    }

    /// <summary>
    /// Makes one copy ahead, as <see cref="Prepare"/> does, while fewer than <paramref name="count"/> copies of
    /// <paramref name="template"/> have been made (ahead, or new for a take that found none kept); the copy the
    /// others are made again from comes first. Returns whether it made one: a caller spreads the copies over
    /// frames with it, a few a frame, instead of making them all in the frame that builds the screen.
    /// </summary>
    public bool PrepareOne(Template template, int count)
    {
        var kind = KindOf(template) ?? throw new ArgumentException("not a template of this pool: " + template.Name, nameof(template));
        if (!kind.HasPristine)
        {
            kind.MakePristine();
            return true;
        }

        if (kind.Made >= count)
        {
            return false;
        }

        MakeAhead(kind);
        return true;
    }

    /// <summary>Lets go of every kept copy.</summary>
    public void Clear()
    {
        released_.Clear();
        foreach (var k in kinds_)
        {
            k.Kept.Clear();
        }
    }

    // Released copies count as kept once their destruction has taken effect (end of frame): until then the
    // game may still act on them, as it may on any destroyed object.
    private void CollectReleased()
    {
        for (var i = released_.Count - 1; i >= 0; i--)
        {
            var o = released_[i];
            if (o.IsDestroyed)
            {
                released_.RemoveAt(i);
                Keep(o);
            }
        }
    }

    private void Keep(SceneObject o)
    {
        if (o.MadeFrom != null && KindOf(o.MadeFrom) is { } kind)
        {
            kind.Kept.Enqueue(o);
        }
    }

    private Kind? KindOf(Template t)
    {
        foreach (var k in kinds_)
        {
            if (k.Template == t)
            {
                return k;
            }
        }

        return null;
    }

    private sealed class Kind(Template template)
    {
        private SceneObject? pristine_;

        public Template Template { get; } = template;

        /// <summary>Copies the pool has made of the template, ahead or when none was kept.</summary>
        public int Made { get; set; }

        // First in, first out: a copy comes back as late as it can, so that whoever still holds on to the one
        // that left sees it destroyed for as long as possible before it is shown again as another block.
        public Queue<SceneObject> Kept { get; } = new();

        /// <summary>A copy that is never shown: what a reused copy is made again.</summary>
        public SceneObject Pristine => pristine_ ??= Template.Instantiate(null);

        public bool HasPristine => pristine_ != null;

        public void MakePristine() => _ = Pristine;
    }
}
