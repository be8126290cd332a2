using Engine;

/// <summary>Turns an hour hand and a minute hand about z to show a time; at zero each stands half a turn round.</summary>
[Orvella.Lua.LuaPublished]
public class Clock : SceneBehaviour
{
    public Transform? hourTran;
    public Transform? minTran;
    public float m;
    public float h;

    /// <summary>The hour hand doesn't follow the minutes: pass a fractional hour for that. Minutes aren't reduced.</summary>
    public void SetTime(float hour, float min)
    {
        if (hourTran is null || minTran is null) throw new System.InvalidOperationException("Clock.SetTime: it needs both hands, set hourTran and minTran");
        // A hand destroyed with its art turned nothing, and the clock showed a time it was never given.
        if (IsMissing(hourTran) || IsMissing(minTran))
            throw new System.InvalidOperationException("Clock.SetTime: it needs both hands, but " + (IsMissing(hourTran) ? "hourTran" : "minTran") + " was destroyed");
        // A hand turned by NaN keeps NaN in its other two angles, which every later time then carries along.
        if (!float.IsFinite(hour) || !float.IsFinite(min))
            throw new System.ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Clock.SetTime takes finite numbers, not hour {0} and min {1}", hour, min));
        var e = hourTran.LocalEulerAngles;
        hourTran.LocalEulerAngles = new Vector3(e.x, e.y, hour % 12 * 30 + 180);
        e = minTran.LocalEulerAngles;
        minTran.LocalEulerAngles = new Vector3(e.x, e.y, MinuteAngle(min));
    }

    // Minutes are a whole turn every hour and aren't reduced to the hour; the turn is brought into one circle in
    // double precision, which points the hand the same way, because a running count of minutes (hundreds of
    // millions of degrees) loses whole turns of precision in a float and would point the hand anywhere.
    private static float MinuteAngle(float min) => (float)(((double)min * 6 + 180) % 360);

    public void Test() => SetTime(h, m);
}
