namespace Engine.Gui;

/// <summary>A size rule handed to an automatically laid-out control.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind What, float Value)
{
    public enum Kind
    {
        Width,
        Height,
        MaxWidth,
        MaxHeight,
    }
}
