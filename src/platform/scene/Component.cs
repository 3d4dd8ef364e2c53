using System.Collections;

namespace Valto;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <see cref="OnCreated"/> (once, when the object is first visible), <see cref="OnEnabled"/> (each time it becomes
/// active), <see cref="OnStarted"/> (once, in the frame before its first update), <see cref="OnUpdate"/> (every frame
/// while active), <see cref="OnDisabled"/>, <see cref="OnPauseChanged"/>, and <see cref="OnDestroyed"/>.
/// Exceptions thrown by these methods are logged as errors and do not stop the frame.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    internal bool Created;
    internal bool EnabledNotified;
    internal bool Started;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("the component is not on an object yet");

    internal SceneObject? ObjectOrNull => owner;

    /// <summary>The rectangle of the component's object.</summary>
    public UiRect Rect => Object.Rect;
    /// <summary>The name of the component's object.</summary>
    public string Name => Object.Name;
    /// <summary>The engine the object lives in.</summary>
    public Engine Engine => Object.Engine;
    /// <summary>Whether the component was removed or its object destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Switches updates (and drawing, for graphics) of this component alone.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || IsDestroyed || !owner.VisibleInHierarchy) return;
            if (value) Activate();
            else if (EnabledNotified) { EnabledNotified = false; Call(OnDisabled, "OnDisabled"); }
        }
    }

    /// <summary>Enabled and on a visible object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is { IsVisible: true };

    /// <summary>Once, when the object is first visible (at <c>Add</c> when it already is).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the component becomes active.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStarted() { }
    /// <summary>Every frame while the component is active.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Each time the component stops being active.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>When the app is paused or resumed.</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }
    /// <summary>Once, when the component is removed or its object destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>A component of the type on the same object, or null.</summary>
    public T? Get<T>() where T : class => Object.Get<T>();
    /// <summary>A component of the type on the object or below it, or null.</summary>
    public T? GetInChildren<T>(bool includeHidden = false) where T : class => Object.GetInChildren<T>(includeHidden);
    /// <summary>A component of the type on the object or above it, or null.</summary>
    public T? GetInParents<T>() where T : class => Object.GetInParents<T>();

    /// <summary>
    /// Starts a routine owned by this component and runs it at once up to its first wait. It then resumes once per
    /// frame when its wait is over, and ends when it finishes, is stopped, or its object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine of this component; null is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>Called when the object becomes visible in the hierarchy (or the component is added to such an object).</summary>
    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            Created = true;
            Call(OnCreated, "OnCreated");
            if (IsDestroyed || owner is null || !owner.VisibleInHierarchy) return;
        }
        if (enabled && !EnabledNotified)
        {
            EnabledNotified = true;
            Call(OnEnabled, "OnEnabled");
        }
    }

    internal void Deactivate()
    {
        if (!EnabledNotified) return;
        EnabledNotified = false;
        Call(OnDisabled, "OnDisabled");
    }

    /// <summary>Ends the component: disabled, then destroyed (a component never created hears neither).</summary>
    internal void TearDown()
    {
        if (IsDestroyed) return;
        Deactivate();
        if (Created) Call(OnDestroyed, "OnDestroyed");
        IsDestroyed = true;
    }

    internal void Call(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on \"{owner?.Name}\" failed: {e}"); }
    }

    /// <summary>The component's type and its object's name.</summary>
    public override string ToString() => $"{GetType().Name} on \"{owner?.Name}\"";
}
