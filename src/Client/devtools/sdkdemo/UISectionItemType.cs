namespace Nimbra;

/// <summary>What a demo screen item is.</summary>
public enum UISectionItemType
{
    Label = 0,
    Button = 1,
    RepeatButton = 2,
    Text = 3,
    ScrollText = 4,
}
