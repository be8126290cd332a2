using Engine;
using Engine.UI;

/// <summary>
/// The sample list item: it answers the default data source's "ScrollCellIndex" by showing the data index as a
/// clock text, so a list can be tried on a template before any script fills it.
/// </summary>
public class LoopItem : SceneBehaviour
{
    public Text? indexTxt;

    public void ScrollCellIndex(int idx)
    {
        if (indexTxt is not null) indexTxt.TextValue = idx.toTime();
    }
}
