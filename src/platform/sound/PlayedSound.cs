namespace Valto;

/// <summary>A sound the <see cref="NullAudioDevice"/> was asked to play.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, SoundPlayKind Kind, int SourceId, int Frame, double GameTime);
