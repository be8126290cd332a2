using System.Reflection;

/// <summary>
/// The story's live body and face animation cells, which clip events let go on at an exact frame. They
/// belong to the story engine, which keeps each in a static field (`BodyAnimationCell.bodyCell`,
/// `HeadAnimationCell.headCell`); they are found by those names once, so the character needs no
/// reference into the story.
/// </summary>
internal static class LiveAnimationCell
{
    public static readonly Slot Body = new("BodyAnimationCell", "bodyCell");
    public static readonly Slot Head = new("HeadAnimationCell", "headCell");

    internal sealed class Slot
    {
        private readonly string _type;
        private readonly string _field;
        private FieldInfo? _cell;
        private bool _looked;

        public Slot(string type, string field)
        {
            _type = type;
            _field = field;
        }

        /// <summary>The live cell, or null when the story has none running (or no such cell kind exists).</summary>
        public object? Current
        {
            get
            {
                if (!_looked)
                {
                    _looked = true;
                    foreach (var t in typeof(LiveAnimationCell).Assembly.GetTypes())
                    {
                        if (t.Name != _type) continue;
                        _cell = t.GetField(_field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
                        break;
                    }
                }
                return _cell?.GetValue(null);
            }
        }
    }

    /// <summary>
    /// Runs the live cell's next step for <paramref name="output"/> when <paramref name="code"/> is the decimal
    /// text of its hash code; false when no cell is live or the code names another one.
    /// </summary>
    public static bool Trigger(Slot slot, string code, int output)
    {
        var cell = slot.Current;
        if (cell is null || code != cell.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
        var step = cell.GetType().GetMethod("onTriggerOneNext", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) });
        if (step is null) return false;
        try
        {
            step.Invoke(cell, new object[] { output });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Engine.Log.Exception(e.InnerException, "onTriggerOneNext");
        }
        return true;
    }
}
