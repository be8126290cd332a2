using Engine;

/// <summary>
/// A component that hears the platform for the rest of the run, brought back after a script hid it or switched it
/// off. Switching its own object on is not enough under a parent a script put it under and then hid: it stays
/// hidden with that parent, so it is taken out to the top and kept across loads, as it was made.
/// </summary>
internal static class StayingReceiver
{
    /// <summary>Switches it on again; returns the hidden parent it was taken out of, or null.</summary>
    public static SceneObject? SwitchOnAgain(SceneBehaviour receiver)
    {
        var obj = receiver.SceneObject;
        obj.SetActive(true);
        receiver.Enabled = true;
        if (obj.ActiveInHierarchy) return null;
        SceneObject? hidden = null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) hidden = t.SceneObject;
        }
        obj.Transform.SetParent(null);
        EngineObject.DontDestroyOnLoad(obj);
        return hidden;
    }
}
