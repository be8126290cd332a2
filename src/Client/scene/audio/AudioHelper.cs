using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>Elapsed time and progress of a sound of known length; calls the scripts back at the end.</summary>
[Orvella.Lua.LuaPublished]
public class AudioHelper : SceneBehaviour
{
    public Slider? m_progress;
    public Text? m_sourceTimeText;
    public bool isPlaying;
    public float m_time;
    public float m_length;
    public Action? m_callback;
    private readonly StringBuilder stringBuilder = new();
    private readonly Dictionary<int, string> m_clockStringIndex = new();
    // A clock that runs for hours (or a script asking for every second it counts) would add an entry a second for good.
    private const int MaxClockStrings = 4096;

    // Counted on by each set-up: an end callback that sets up the next sound leaves the rest of this one's to be told.
    private int clock;

    /// <summary>Sets up the clock without starting it; the scripts set <see cref="isPlaying"/>.</summary>
    public void InitAudio(Slider? progress, Text? t, Text? t1, int length, Action? fun)
    {
        m_time = 0;
        m_length = length;
        clock++;
        m_progress = progress;
        m_sourceTimeText = t;
        if (t1 is not null) t1.TextValue = GetClockString(length);
        m_callback = fun;
    }

    /// <summary>"mm:ss" under an hour, "hh:mm" from an hour on; cached by whole seconds. Less than none reads "00:00".</summary>
    public string GetClockString(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        if (m_clockStringIndex.TryGetValue(seconds, out var cached)) return cached;
        stringBuilder.Clear();
        var (high, low) = seconds < 3600 ? (seconds / 60, seconds % 60) : (seconds / 3600, seconds / 60 % 60);
        stringBuilder.Append(high.ToString("00", CultureInfo.InvariantCulture)).Append(':').Append(low.ToString("00", CultureInfo.InvariantCulture));
        var text = stringBuilder.ToString();
        if (m_clockStringIndex.Count >= MaxClockStrings) m_clockStringIndex.Clear();
        m_clockStringIndex[seconds] = text;
        return text;
    }

    private void Update()
    {
        if (!isPlaying) return;
        // The sound plays on the mixer's real clock whatever the game's time scale: its clock keeps the same time,
        // or a paused game would hold the player at a second the voice had long passed.
        m_time += Engine.Time.UnscaledDeltaTime;
        if (m_sourceTimeText is not null) m_sourceTimeText.TextValue = GetClockString((int)m_time);
        if (m_progress is not null) m_progress.Value = m_length > 0 ? m_time / m_length : 0f;
        if (m_time < m_length) return;
        isPlaying = false;
        m_time = 0;
        if (m_progress is not null) m_progress.Value = 0f;
        if (m_sourceTimeText is not null) m_sourceTimeText.TextValue = GetClockString(0);
        ListenerWalk.RaiseRun(ref m_callback, ref clock, 0, static (l, _) => l(), "the sound clock's end callback");
    }
}
