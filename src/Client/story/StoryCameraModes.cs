using System;

namespace Orvella_Event;

/// <summary>
/// The camera modes a context names but no story camera has. No cell asks for them; a script that does gets this
/// error, the same from every context, rather than a camera left in an unknown pose.
/// </summary>
internal static class StoryCameraModes
{
    public static NotSupportedException Missing(string mode) => new("the story camera has no " + mode + " mode");
}
