namespace Valto;

/// <summary>
/// A control clicked by a touch that begins and ends on it (the graphic hit is this object or one below it).
/// Needs a touch-taking graphic (an <see cref="Image"/>) on its object or its children.
/// </summary>
public sealed class Button : Component
{
    readonly List<Action> handlers = new();

    /// <summary>Whether presses reach the click handlers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while a touch that began on the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Multiplied into the button's graphics while pressed, as feedback.</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>Adds a handler that runs on every click.</summary>
    public void AddClickHandler(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    /// <summary>Removes a handler.</summary>
    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);
    /// <summary>Removes every handler.</summary>
    public void RemoveAllClickHandlers() => handlers.Clear();

    /// <summary>Runs the click handlers as a touch would (when interactable and active); each handler's failure is logged.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"click handler of \"{Name}\" failed: {e}"); }
        }
    }
}
