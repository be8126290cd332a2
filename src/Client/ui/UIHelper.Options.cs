using System;
using Engine;
using Engine.UI;
using UI.Component;

public static partial class UIHelper
{
    /// <summary>Replaces the press button's pointer-down callback by one that calls <paramref name="fun"/> with the event.</summary>
    public static void addPointerDown(PressButton? button, Action<PointerEventData>? fun)
    {
        if (Alive(button) && fun is not null) button!.onPointerDown = fun;
    }

    public static void addPointerUp(PressButton? button, Action<PointerEventData>? fun)
    {
        if (Alive(button) && fun is not null) button!.onPointerUp = fun;
    }

    /// <summary>Clears both pointer callbacks of a press button; any other button is left as it is.</summary>
    public static void removePointer(this Button? button)
    {
        if (!Present(button))
        {
            Log.Error("removePointer button is null;");
            return;
        }
        if (button is PressButton press)
        {
            press.onPointerDown = null;
            press.onPointerUp = null;
        }
    }

    /// <summary>
    /// Appends one option per name; option i shows images[i], or images[0] past the list's end, or no picture
    /// without a list. The shown value is left as it is.
    /// </summary>
    public static void addDropDownOptions(this Dropdown? dropdown, string[]? names, Sprite[]? images)
    {
        if (!Alive(dropdown) || names is null) return;
        // Pictures line up with their options even when options were added some other way before.
        while (dropdown!.OptionImages.Count < dropdown.Options.Count) dropdown.OptionImages.Add(null);
        for (var i = 0; i < names.Length; i++)
        {
            dropdown.Options.Add(names[i]);
            dropdown.OptionImages.Add(images is null || images.Length == 0 ? null : i < images.Length ? images[i] : images[0]);
        }
    }

    /// <summary>The text of option <paramref name="idSelect"/>, or null outside the options.</summary>
    public static string? getDropDownOptionText(this Dropdown? dropdown, int idSelect) =>
        Alive(dropdown) && idSelect >= 0 && idSelect < dropdown!.Options.Count ? dropdown.Options[idSelect] : null;

    /// <summary>Sets an option's text, and its picture when one is given; the shown value is left as it is.</summary>
    public static void setDropDownOption(this Dropdown? dropdown, int idSelect, string text, Sprite? image)
    {
        if (!Alive(dropdown) || idSelect < 0 || idSelect >= dropdown!.Options.Count) return;
        dropdown.Options[idSelect] = text;
        if (image is null) return;
        while (dropdown.OptionImages.Count <= idSelect) dropdown.OptionImages.Add(null);
        dropdown.OptionImages[idSelect] = image;
    }
}
