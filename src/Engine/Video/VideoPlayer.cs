using System;
using Engine.UI;

namespace Engine.Video;

public enum VideoEvent
{
    /// <summary>The first frame is decoded and showing.</summary>
    FirstFrameReady,
    Started,

    /// <summary>The last frame was shown; a looping player starts over.</summary>
    LoopPointReached,
    Closed,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="Texture"/> on the game clock. Open prepares the clip, Play
/// starts it, Close stops it and drops the picture. The first-frame event comes in the frame after Play,
/// never inside the call; a clip whose first frame can't be decoded raises no event and plays nothing.
/// </summary>
public class VideoPlayer : SceneBehaviour
{
    public VideoClip? clip;
    public bool isLooping;
    public float playbackSpeed = 1f;
    private UITexture? texture;
    private int shownFrame = -1;
    private double time;
    private bool opened;
    private bool firstFrameSent;
    private bool speedWarned;

    public event Action<VideoPlayer, VideoEvent>? EventRaised;

    private bool nothingToPlayTold;
    private VideoClip? undecodableTold;

    public bool IsPlaying { get; private set; }
    public bool IsOpen => opened;
    public int Frame => shownFrame;
    public double Time => time;

    /// <summary>The current frame; null until the first frame is decoded and after Close.</summary>
    public IUITexture? Texture => shownFrame >= 0 ? texture : null;

    public virtual void Open()
    {
        opened = clip is not null && clip.FrameCount > 0;
        time = 0;
        shownFrame = -1;
        firstFrameSent = false;
    }

    public virtual void Play()
    {
        if (!opened) Open();
        if (!opened)
        {
            // Nothing starts and no event comes: said once, until a clip plays, or a panel's video would just stay dark.
            if (!nothingToPlayTold) Log.Warning("video player " + Name + ": " + (clip is null ? "no clip" : "its clip has no frames") + " to play");
            nothingToPlayTold = true;
            return;
        }
        nothingToPlayTold = false;
        IsPlaying = true;
        Raise(VideoEvent.Started);
    }

    public void Pause() => IsPlaying = false;

    public virtual void Close()
    {
        var wasOpen = opened;
        IsPlaying = false;
        opened = false;
        shownFrame = -1;
        texture = null;
        time = 0;
        if (wasOpen) Raise(VideoEvent.Closed);
    }

    protected virtual void Update()
    {
        if (!IsPlaying || clip is null) return;
        // A speed below 0 runs back to the first frame and rests there: past it the index went negative, no frame
        // was found, and the player said its frame was no picture while time ran on towards minus infinity.
        if (shownFrame >= 0) time = Math.Max(0.0, time + (Engine.Time.DeltaTime * Speed()));
        var index = (int)(time * clip.FrameRate);
        if (index >= clip.FrameCount)
        {
            Raise(VideoEvent.LoopPointReached);
            // A handler may have closed, paused or emptied the player: it shows nothing more.
            if (!IsPlaying || clip is null || clip.FrameCount <= 0) return;
            if (!isLooping)
            {
                IsPlaying = false;
                return;
            }
            time %= clip.Length;
            index = Math.Min(clip.FrameCount - 1, (int)(time * clip.FrameRate));
        }
        if (index == shownFrame) return;
        var decoded = clip.Decode(index);
        if (decoded is null)
        {
            // A frame that is no picture keeps the last one shown; before any was shown, playback stops. Either way
            // it is said once for the clip.
            if (!ReferenceEquals(undecodableTold, clip))
            {
                undecodableTold = clip;
                Log.Warning("video player " + Name + ": frame " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of its clip is no picture" +
                    (shownFrame < 0 ? "; playback stops" : "; the last frame stays"));
            }
            if (shownFrame < 0) IsPlaying = false;
            return;
        }
        if (texture is null) texture = decoded;
        else texture.SetPixels(decoded.Width, decoded.Height, decoded.Pixels);
        shownFrame = index;
        if (!firstFrameSent)
        {
            firstFrameSent = true;
            Raise(VideoEvent.FirstFrameReady);
        }
    }

    // A speed that is no number would freeze the picture for good and its end would never come: it plays at 1.
    private float Speed()
    {
        if (float.IsFinite(playbackSpeed)) return playbackSpeed;
        if (!speedWarned) Log.Warning("video player " + Name + ": playback speed " + playbackSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no number; playing at 1");
        speedWarned = true;
        return 1f;
    }

    private void Raise(VideoEvent e) => Listeners.Raise(ref EventRaised, this, e, "video " + e);
}
