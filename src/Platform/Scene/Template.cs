namespace ArrowMerge.Platform;

/// <summary>
/// A template builds a fresh copy of an object tree. Copies are named after the template with "(Clone)"
/// appended; the creation hooks of the copy's active components run before Instantiate returns.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build_;
    private int typesLookedUp_;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        build_ = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(SceneObject? parent)
    {
        var root = new SceneObject(Name + "(Clone)") { MadeFrom = this };
        build_(root);

        // The first copy (made ahead, as the board's blocks are) asks what the engine will ask of its types.
        if (Interlocked.Exchange(ref typesLookedUp_, 1) == 0)
        {
            TypeLookups.Warm(root);
        }
        if (parent != null)
        {
            parent.AddChild(root);
        }

        return root;
    }
}
