namespace Valto;

/// <summary>How a clip plays.</summary>
public enum SoundPlayKind
{
    /// <summary>The source's own voice: playing again restarts it.</summary>
    Play,
    /// <summary>An extra voice that overlaps whatever else plays.</summary>
    OneShot,
}
