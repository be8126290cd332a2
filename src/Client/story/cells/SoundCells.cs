namespace Orvella_Event;

/// <summary>A sound followed by a wait of <see cref="TimerCell.time"/> seconds.</summary>
public abstract class SoundCell : TimerCell
{
    public string soundEventName = string.Empty;

    protected internal override string? MissingValue() => soundEventName is null ? "soundEventName" : null;
}

/// <summary>Sets the story music, then waits.</summary>
public sealed class BgmCell : SoundCell
{
    public override void onEnter(Cell? preCell)
    {
        context.PlayBgm(soundEventName);
        base.onEnter(preCell);
    }
}

/// <summary>Plays a voice on the character, mouth following when asked, then waits.</summary>
public sealed class SpeakAudioCell : SoundCell
{
    public bool lipsync;

    public override void onEnter(Cell? preCell)
    {
        context.PlaySoundVoice(soundEventName, lipsync);
        base.onEnter(preCell);
    }
}
