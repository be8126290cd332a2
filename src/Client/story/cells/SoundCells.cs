namespace Orvella_Event;

/// <summary>A sound followed by a wait of <see cref="TimerCell.time"/> seconds.</summary>
[CellMenu]
public abstract class SoundCell : TimerCell
{
    public string soundEventName = string.Empty;

    protected internal override string? MissingValue() => soundEventName is null ? "soundEventName" : null;
}

/// <summary>Sets the story music, then waits.</summary>
[CellMenu("音效/BGM")]
public sealed class BgmCell : SoundCell
{
    public override void onEnter(Cell? preCell)
    {
        context.PlayBgm(soundEventName);
        base.onEnter(preCell);
    }
}

/// <summary>Plays a voice on the character, mouth following when asked, then waits.</summary>
[CellMenu("音效/语音")]
public sealed class SpeakAudioCell : SoundCell
{
    public bool lipsync;

    public override void onEnter(Cell? preCell)
    {
        context.PlaySoundVoice(soundEventName, lipsync);
        base.onEnter(preCell);
    }
}
