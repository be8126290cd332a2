/// <summary>
/// For walks over a delegate's handlers: whether the handler at a place in the list the walk began with is still on
/// the event as it stands now, so that one an earlier handler took off is not called later in the same walk. A
/// handler added twice is counted by copy: taking one copy off (which takes the last) leaves the earlier one to run.
/// </summary>
internal static class ListenerWalk
{
    public static bool StillHeld(System.Delegate? now, System.Delegate walked, System.Delegate one, int index)
    {
        if (ReferenceEquals(now, walked)) return true;
        if (now is null) return false;
        int copiesBefore = 0, i = 0;
        foreach (var d in System.Delegate.EnumerateInvocationList(walked))
        {
            if (i++ == index) break;
            if (d.Equals(one)) copiesBefore++;
        }
        int held = 0;
        foreach (var d in System.Delegate.EnumerateInvocationList(now))
            if (d.Equals(one)) held++;
        return held > copiesBefore;
    }
}
