using System.Collections.Generic;

namespace Nimbra;

/// <summary>A named block of a demo screen whose items fill rows of <see cref="ItemNumPerLine"/>.</summary>
public class UISection
{
    private readonly List<UISectionItem> itemList = new();

    public string Title = "";
    public int ItemNumPerLine = 3;

    public UISection()
    {
    }

    public UISection(string title) => Title = title ?? "";

    public List<UISectionItem> ItemList => itemList;
}
