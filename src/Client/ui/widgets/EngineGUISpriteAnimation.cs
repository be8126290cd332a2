using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Plays a list of pictures on the image of its object at <see cref="fps"/> frames a second, forward or backward,
/// once (stopping on the end picture) or looping. An fps of 0 never advances; a negative one advances every frame.
/// </summary>
[Orvella.Lua.LuaPublished]
public class EngineGUISpriteAnimation : SceneBehaviour
{
    public int fps = 5;
    public List<Sprite> sprites = new();
    public bool foward = true;
    public bool autoPlay = true;
    public bool loop;
    public bool isPlaying;
    public Image? image;
    public int curFrame;
    public float delta;

    public int frameCount => Count;

    // A script may set the list to nil: that is no pictures, not an error in every frame.
    private int Count => sprites?.Count ?? 0;

    private void Awake()
    {
        image = SceneObject.GetComponent<Image>();
    }

    // Set by every call that starts, stops or turns the playing: a script that made the animation and told it what
    // to do at once has said more than the template's auto play, which its first frame must not undo.
    private bool told;

    // Whether the missing image has been told since an image was last there.
    private bool toldNoImage;

    private void Start()
    {
        if (told) return;
        if (autoPlay) play();
        else isPlaying = false;
    }

    private void Update()
    {
        if (!isPlaying || Count == 0) return;
        var interval = 1.0 / fps;
        // A rate of 0 holds the picture: the time it holds is no debt of pictures to play through once a rate
        // is set again, and neither is the time waited under a slower rate.
        if (double.IsPositiveInfinity(interval)) return;
        // Time waited under a slower rate counts for one picture at most: only this frame's own time is played
        // through at the new rate.
        if (interval > 0 && delta > interval) delta = (float)interval;
        delta += Time.DeltaTime;
        if (!(delta > interval)) return;
        // The time past the interval carries to the next picture, and a frame longer than several intervals steps
        // over the pictures it covered: the pictures keep their rate whatever the frame rate. A negative rate steps
        // once a frame.
        long steps = 1;
        if (interval > 0 && double.IsFinite(delta))
        {
            steps = Math.Max(1, (long)Math.Ceiling(delta / interval) - 1);
            delta = (float)(delta - steps * interval);
        }
        else delta = 0;
        var next = curFrame + (foward ? steps : -steps);
        if (next >= Count || next < 0)
        {
            if (loop) next = (next % Count + Count) % Count;
            else
            {
                // Stopped on the end picture, also when this frame stepped over the ones before it.
                var end = next >= Count ? Count - 1 : 0;
                isPlaying = false;
                // Already standing there needs no new picture, unless the pictures were replaced meanwhile: the
                // image would keep a picture of the old set.
                if (curFrame == end && (image?.Sprite is not { } shown || sprites.Contains(shown))) return;
                curFrame = end;
                setSprite(curFrame);
                return;
            }
        }
        curFrame = (int)next;
        setSprite(curFrame);
    }

    /// <summary>Shows picture <paramref name="index"/> at its own size.</summary>
    public void setSprite(int index)
    {
        // Asked for before the wake (its panel still hidden) the image is looked up at once: it was not found yet,
        // and the picture was dropped without a word.
        // An image the scripts destroyed, also one going at the end of this frame, is looked up again: a new one put
        // in its place goes on with the pictures, where the dying one would take them unseen.
        if (ObjectLifetime.IsGoing(image)) image = ObjectLifetime.Standing<Image>(SceneObject) ?? SceneObject.GetComponent<Image>();
        // With no pictures it does nothing, as when its script dropped the list.
        if (Count == 0) return;
        if (index < 0 || index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "EngineGUISpriteAnimation.setSprite: picture " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " is outside its " + Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pictures, counted from 0");
        if (EngineObject.IsMissing(image))
        {
            // Told once: a playing animation asks for a picture several times a second, and the log filled with
            // the same line for as long as the object stayed without an image.
            if (!toldNoImage) Log.Warning("EngineGUISpriteAnimation on " + Name + ": no image on its object to show picture " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " on");
            toldNoImage = true;
            return;
        }
        toldNoImage = false;
        image!.Sprite = sprites![index];
        image.SetNativeSize();
    }

    public void play()
    {
        told = true;
        isPlaying = true;
        foward = true;
    }

    public void playReverse()
    {
        told = true;
        isPlaying = true;
        foward = false;
    }

    public void pause()
    {
        told = true;
        isPlaying = false;
    }

    public void resume()
    {
        told = true;
        isPlaying = true;
    }

    // Back on the first picture, which is shown for a whole interval: the time already waited was the old picture's.
    public void stop()
    {
        told = true;
        curFrame = 0;
        delta = 0f;
        setSprite(0);
        isPlaying = false;
    }

    public void rewind()
    {
        curFrame = 0;
        delta = 0f;
        setSprite(0);
        play();
    }
}
