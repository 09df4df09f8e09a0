namespace ArrowMerge.Platform;

/// <summary>One loaded screen: its root objects (canvases and the main camera) in drawing order.</summary>
public sealed class Screen
{
    private readonly List<SceneObject> roots_ = [];

    public Screen(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots_;

    /// <summary>The object that carries the screen's sound player.</summary>
    public SceneObject? MainCamera { get; set; }

    /// <summary>True from the moment the screen is loaded until it is unloaded.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>
    /// Asks ahead, for every component of the screen active or not, what the engine asks of its type when it
    /// comes live or animates (see <see cref="TypeLookups"/>), so that the first opening of a hidden part
    /// does no reflection. A builder calls it at its end; run on a screen built off the main thread, it
    /// spares the real one the work too.
    /// </summary>
    public void LookUpComponentTypes()
    {
        foreach (var r in roots_)
        {
            TypeLookups.Warm(r);
        }
    }

    /// <summary>Adds a root object (a canvas, the camera).</summary>
    public SceneObject AddRoot(SceneObject root)
    {
        if (root.Parent != null)
        {
            root.SetParent(null, keepWorldPosition: false);
        }

        roots_.Add(root);
        root.SetScreenRecursive(this);
        if (IsLive && root.ActiveInHierarchy)
        {
            Engine.Current?.OnLivenessChanged(root, true);
        }

        return root;
    }

    /// <summary>Creates a canvas: a root rectangle of the screen's size in canvas units, drawn in sort order.</summary>
    public Canvas CreateCanvas(string name, int sortOrder, float referenceWidth = Canvas.DefaultReferenceWidth)
    {
        var o = new SceneObject(name);
        var canvas = new Canvas { SortOrder = sortOrder, ReferenceWidth = referenceWidth };
        o.AddComponent(canvas);
        AddRoot(o);
        return canvas;
    }

    public SceneObject CreateRoot(string name) => AddRoot(new SceneObject(name));

    internal void RemoveRoot(SceneObject o) => roots_.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots_.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots_.Remove(o);
        roots_.Insert(Math.Clamp(index, 0, roots_.Count), o);
    }

    /// <summary>Finds an object by name anywhere on the screen (depth first, roots in order), or by a path.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var r in roots_)
        {
            if (r.Name == nameOrPath)
            {
                return r;
            }
        }

        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var first = nameOrPath[..nameOrPath.IndexOf('/', StringComparison.Ordinal)];
            foreach (var r in roots_)
            {
                if (r.Name == first)
                {
                    return r.FindDeep(nameOrPath[(first.Length + 1)..]);
                }
            }

            return null;
        }

        foreach (var r in roots_)
        {
            var f = r.FindDeep(nameOrPath);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on the screen (roots in order, each depth first), or none.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var r in roots_)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The root canvases, sorted by sort order (stable: equal orders keep root order).</summary>
    public void GetSortedCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var r in roots_)
        {
            var c = r.GetComponent<Canvas>();
            if (c != null && r.ActiveSelf)
            {
                into.Add(c);
            }
        }

        // Insertion sort: stable, allocation-free, and canvases are few.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }
}
