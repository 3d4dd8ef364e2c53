using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Logs "{Text} held (n)" each time the button on its object starts being held, so whoever drives the real window
/// (a person watching the log, a test moving the pointer) knows the press arrived before letting go.
/// </summary>
public sealed class HoldEcho : Component
{
    public string Text = "";
    Button? button;
    bool wasHeld;
    int holds;

    protected internal override void OnUpdate()
    {
        button ??= Get<Button>();
        var held = button?.IsPressed == true;
        if (held && !wasHeld) Log.Info($"{Text} held ({++holds})");
        wasHeld = held;
    }
}
