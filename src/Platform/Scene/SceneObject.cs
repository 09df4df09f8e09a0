using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// An object of a screen: a name, a parent, ordered children (sibling order is drawing order), an active flag,
/// a render layer, one UI rectangle and its components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children_ = [];
    private readonly List<Component> components_ = [];
    private bool activeSelf_ = true;

    public SceneObject(string name)
    {
        Name = name;
        Rect = new UiRect(this);
        CreationOrder = Interlocked.Increment(ref creationCounter_);
    }

    private static long creationCounter_;

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public UiRect Rect { get; }
    public long CreationOrder { get; private set; }

    /// <summary>The template this object is the copy of (its root), or none.</summary>
    public Template? MadeFrom { get; internal set; }

    /// <summary>The screen this object belongs to once it is attached to a loaded screen.</summary>
    public Screen? Screen { get; internal set; }

    /// <summary>True once the deferred destruction has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between Destroy and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<SceneObject> Children => children_;

    /// <summary>
    /// Room for this many children in all, for an object that is handed children in the middle of a move (a
    /// popup's sample blocks their arrows): kept from when the screen is built.
    /// </summary>
    public void KeepRoomForChildren(int count) => children_.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => components_;

    public bool ActiveSelf => activeSelf_;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.activeSelf_)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Live: attached to the current screen and active. Components of live objects get their hooks.</summary>
    internal bool IsLive => Screen is { IsLive: true } && ActiveInHierarchy && !IsDestroyed;

    public int SiblingIndex
    {
        get => Parent?.children_.IndexOf(this) ?? Screen?.RootIndexOf(this) ?? 0;
        set
        {
            if (Parent == null)
            {
                Screen?.SetRootIndex(this, value);
                return;
            }

            var list = Parent.children_;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetActive(bool value)
    {
        if (CheckDestroyed("SetActive"))
        {
            return;
        }

        if (activeSelf_ == value)
        {
            return;
        }

        var wasLive = IsLive;
        activeSelf_ = value;
        var isLive = IsLive;
        if (wasLive != isLive)
        {
            Engine.Current?.OnLivenessChanged(this, isLive);
        }
    }

    /// <summary>Direct child by name, or none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children_)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Descendant by name (depth first), or by a path "A/B/C" of child names.</summary>
    public SceneObject? FindDeep(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var o = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                o = o.FindChild(part);
                if (o == null)
                {
                    return null;
                }
            }

            return o;
        }

        // A direct child wins over a deeper object of the same name.
        var direct = FindChild(nameOrPath);
        if (direct != null)
        {
            return direct;
        }

        foreach (var c in children_)
        {
            var f = c.FindDeep(nameOrPath);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components_)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var c in children_)
        {
            var f = c.GetComponentInChildren<T>();
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (CheckDestroyed("AddComponent"))
        {
            return component;
        }

        component.Attach(this);
        components_.Add(component);
        if (IsLive)
        {
            Engine.Current?.BringUp(component);
        }

        return component;
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void DestroyComponent(Component component) => Engine.Current?.DestroyComponent(component);

    internal void RemoveComponentNow(Component component) => components_.Remove(component);

    /// <summary>Adds a child at the end (or at index) without keeping the world position; used when building.</summary>
    public SceneObject AddChild(SceneObject child, int index = -1)
    {
        child.SetParentInternal(this, index);
        return child;
    }

    /// <summary>Creates a new child object with the given name.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        AddChild(child);
        return child;
    }

    /// <summary>Changes the parent. By default it keeps its place on the screen.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true, int siblingIndex = -1)
    {
        if (CheckDestroyed("SetParent"))
        {
            return;
        }

        if (!keepWorldPosition || newParent == null)
        {
            SetParentInternal(newParent, siblingIndex);
            return;
        }

        var world = Rect.WorldPosition;
        var oldSize = Rect.Size;
        SetParentInternal(newParent, siblingIndex);
        Rect.SetWorldPosition(world);
        if (Rect.AnchorMin != Rect.AnchorMax)
        {
            // A stretched rectangle keeps its size as well, not only its pivot.
            Rect.SizeDelta += oldSize - Rect.Size;
        }
    }

    private void SetParentInternal(SceneObject? newParent, int index)
    {
        for (var p = newParent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                Errors.Report("[SceneObject] cannot parent " + Name + " under its own child");
                return;
            }
        }

        var wasLive = IsLive;
        if (Parent != null)
        {
            Parent.children_.Remove(this);
        }
        else
        {
            Screen?.RemoveRoot(this);
        }

        Parent = newParent;
        if (newParent != null)
        {
            var list = newParent.children_;
            if (index < 0 || index > list.Count)
            {
                list.Add(this);
            }
            else
            {
                list.Insert(index, this);
            }

            SetScreenRecursive(newParent.Screen);
        }

        var isLive = IsLive;
        if (wasLive != isLive)
        {
            Engine.Current?.OnLivenessChanged(this, isLive);
        }
    }

    internal void SetScreenRecursive(Screen? screen)
    {
        if (Screen == screen)
        {
            return;
        }

        Screen = screen;
        foreach (var c in children_)
        {
            c.SetScreenRecursive(screen);
        }
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent.children_.Remove(this);
            Parent = null;
        }
        else
        {
            Screen?.RemoveRoot(this);
        }
    }

    internal bool CheckDestroyed(string what)
    {
        if (!IsDestroyed)
        {
            return false;
        }

        Errors.Report("[Engine] " + what + " on destroyed object " + Name);
        return true;
    }

    // ---- reuse (ObjectPool) ----

    /// <summary>
    /// Whether this destroyed tree has the shape of <paramref name="pristine"/>, a copy of the same template
    /// that was never shown, once the copies of other templates hanging in it are taken off: the same
    /// children by name in the same order, the same component types, every one of them reusable.
    /// </summary>
    internal bool HasShapeOf(SceneObject pristine)
    {
        var comps = components_;
        var want = pristine.components_;
        if (comps.Count != want.Count)
        {
            return false;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].GetType() != want[i].GetType() || !comps[i].Reusable)
            {
                return false;
            }
        }

        var j = 0;
        foreach (var c in children_)
        {
            if (c.MadeFrom != null)
            {
                continue;
            }

            if (j >= pristine.children_.Count || c.Name != pristine.children_[j].Name || !c.HasShapeOf(pristine.children_[j]))
            {
                return false;
            }

            j++;
        }

        return j == pristine.children_.Count;
    }

    /// <summary>
    /// Makes this destroyed tree what <paramref name="pristine"/> is, an object never shown: names, active
    /// flags, layers, rectangles and every component's state as the template built them, a life that starts
    /// afresh (creation hooks and all when it goes live again) and a new place in the creation order. The
    /// copies of other templates in it are handed to <paramref name="detached"/> and are no longer its
    /// children. Call only when <see cref="HasShapeOf"/> said yes.
    /// </summary>
    internal void ResetToPristine(SceneObject pristine, Action<SceneObject> detached)
    {
        for (var i = children_.Count - 1; i >= 0; i--)
        {
            var c = children_[i];
            if (c.MadeFrom != null)
            {
                children_.RemoveAt(i);
                c.Parent = null;
                detached(c);
            }
        }

        Name = pristine.Name;
        activeSelf_ = pristine.activeSelf_;
        Rect.CopyFrom(pristine.Rect);
        Screen = null;
        IsDestroyed = false;
        IsDestroyPending = false;
        CreationOrder = Interlocked.Increment(ref creationCounter_);
        for (var i = 0; i < components_.Count; i++)
        {
            components_[i].ResetToPristine(pristine.components_[i]);
        }

        for (var i = 0; i < children_.Count; i++)
        {
            children_[i].ResetToPristine(pristine.children_[i], detached);
        }
    }

    /// <summary>Walks this object and its descendants depth first in sibling order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < children_.Count; i++)
        {
            children_[i].Walk(visit);
        }
    }

    public override string ToString() => Name;

    public Vector2 WorldCenter => Rect.WorldCenter;
}
