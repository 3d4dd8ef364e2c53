using Valto;

namespace Tavrin;

// The mute choice kept across starts: the mute control and the M key switch it and store it.
public partial class Board
{
    public const string MutedPreference = "tavrin.muted";

    /// <summary>Switches the sound (<see cref="ToggleMute"/>) and remembers the choice for the next start.</summary>
    public void ToggleMuteRemembered()
    {
        ToggleMute();
        if (audioSource is { } source) Preferences.SetString(MutedPreference, source.Volume == 0f ? "1" : "0");
    }

    /// <summary>Starts muted when the player muted the sound last time.</summary>
    internal void ApplyRememberedMute()
    {
        if (audioSource is { Volume: not 0f } && Preferences.GetString(MutedPreference) == "1") ToggleMute();
    }
}
