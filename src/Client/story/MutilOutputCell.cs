using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Orvella_Event;

/// <summary>A cell with numbered outputs ("outputs 0", "outputs 1", …) that it enters one at a time.</summary>
public abstract class MutilOutputCell : Cell
{
    public const string OutputPrefix = "outputs ";

    [System.NonSerialized]
    public List<NodePort>? list;

    public static string OutputName(int index) => OutputPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Enters the cells on output <paramref name="index"/>; the last output finishes the cell first.</summary>
    public virtual void onTriggerOneNext(int index)
    {
        if (list is null || list.Count == 0) list = new List<NodePort>(Outputs);
        if (index < 0 || index >= list.Count || list[index] is not { } port) return;
        if (index == list.Count - 1) onFinished();
        ContinueThrough(port.Name);
    }
}

/// <summary>
/// A multi-output cell with a parameter record and one entry per numbered output. The outputs follow the entries:
/// a file lists <c>outputs</c> and the ports "outputs 0" … exist for them, with no port list to write.
/// </summary>
public abstract class MutilOutputCell<TParam, TOutputParam> : MutilOutputCell
{
    public Tie? from;
    public TParam Params = default!;
    public List<TOutputParam> outputs = new();

    protected override IEnumerable<NodePortInfo> DeclarePorts()
    {
        yield return new NodePortInfo("from", false);
        for (var i = 0; i < (outputs?.Count ?? 0); i++) yield return new NodePortInfo(OutputName(i), true);
    }

    protected internal override string? MissingValue()
    {
        if (outputs is null) return "outputs";
        for (var i = 0; i < outputs.Count; i++)
        {
            if (outputs[i] is null) return OutputName(i);
        }
        return null;
    }
}
