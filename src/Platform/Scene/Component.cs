using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ArrowMerge.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks; its own bookkeeping lives in the
/// internal Run* methods so an override can never skip it.
/// </summary>
// Animation events call component methods by name and the engine asks each type whether it has a per-frame
// hook: the trimmed package keeps every component type's methods for those look-ups.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool enabled_ = true;
    private SceneObject? object_;

    public SceneObject Owner => object_ ?? throw new InvalidOperationException("component is not attached");
    public UiRect Rect => Owner.Rect;
    public ComponentStage Stage { get; internal set; }

    /// <summary>True while the enabled hook has run and the disabled hook has not.</summary>
    internal bool EnabledHookRan { get; set; }

    internal bool PendingStart { get; set; }
    internal bool DestroyPending { get; set; }
    internal List<Routine>? Routines { get; set; }

    public bool Enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value)
            {
                return;
            }

            enabled_ = value;
            if (object_ != null && object_.IsLive && Stage is ComponentStage.Created or ComponentStage.Started)
            {
                Engine.Current?.OnComponentEnabledChanged(this, value);
            }
        }
    }

    /// <summary>Enabled and on a live object.</summary>
    public bool IsActiveAndEnabled => enabled_ && object_ is { IsLive: true };

    internal void Attach(SceneObject owner) => object_ = owner;

    protected virtual void OnCreated() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Whether a destroyed copy of a template carrying this component may be made new again and reused
    /// (<see cref="ObjectPool"/>): true only for types whose <see cref="ResetForReuse"/> returns every field to
    /// what the template gave it. A type that does not say so keeps its copies from being reused at all.
    /// </summary>
    protected internal virtual bool Reusable => false;

    /// <summary>
    /// Returns this component's own state to that of <paramref name="pristine"/>, the same component of a copy
    /// of the template that was never shown. References to objects of its own tree stay its own.
    /// </summary>
    protected internal virtual void ResetForReuse(Component pristine)
    {
    }

    internal void ResetToPristine(Component pristine)
    {
        enabled_ = pristine.enabled_;
        Stage = ComponentStage.New;
        EnabledHookRan = false;
        PendingStart = false;
        DestroyPending = false;
        Routines?.Clear();
        ResetForReuse(pristine);
    }

    // The engine's entry points: its bookkeeping stays outside the overridable hooks.
    internal void RunCreated() => OnCreated();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();

    /// <summary>Starts a step-wise routine, resumed once per frame until it ends or the object goes away.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var r = new Routine(this, steps);
        Routines ??= [];
        Routines.Add(r);
        Engine.Current?.AddRoutine(r);
        return r;
    }

    public void StopRoutines()
    {
        if (Routines == null)
        {
            return;
        }

        foreach (var r in Routines)
        {
            r.Stop();
        }

        Routines.Clear();
    }

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    protected static Engine Engine => Engine.Current ?? throw new InvalidOperationException("no engine");

    /// <summary>Destroys an object at the end of the frame.</summary>
    protected static void Destroy(SceneObject obj) => Engine.Current?.Destroy(obj);
}
