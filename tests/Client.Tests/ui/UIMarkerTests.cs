/*
 * Checks what UIMarker derives from the object it sits on: a field name made of a component prefix
 * and the trimmed object name, the matching type name, and a slash-separated path below a given
 * root.
 */
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIMarkerTests
{
    [Fact]
    public void Field_names_take_the_first_listed_kind_and_paths_stop_below_the_root()
    {
        using var rig = EngineRig.Boot();
        var root = new SceneObject("Panel");
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform);
        var a = new SceneObject("A ");
        a.Transform.SetParent(b.Transform);
        var close = new SceneObject(" Close ");
        close.Transform.SetParent(a.Transform);
        // The Image is added before the Button, yet the Button names the field: the marker's own
        // ranking decides, not the order of components.
        close.AddComponent<Image>();
        close.AddComponent<Button>();
        var marker = close.AddComponent<UIMarker>();
        var plain = new SceneObject(" Deco").AddComponent<UIMarker>();

        Assert.Equal("bt_Close", marker.getFieldName());
        Assert.Equal("Button", marker.getType());
        Assert.Equal("go_Deco", plain.getFieldName());
        Assert.Equal("SceneObject", plain.getType());
        Assert.Equal("Close", marker.getPath(a.Transform));
        // Only the marked object's own name is trimmed; the ancestor "A " keeps its trailing
        // space.
        Assert.Equal("A /Close", marker.getPath(b.Transform));
        Assert.Equal("B/A /Close", marker.getPath(root.Transform));
        // With a null root, or one that is not an ancestor, the path is just the object's own
        // name.
        Assert.Equal("Close", marker.getPath(null));
        Assert.Equal("Close", marker.getPath(plain.Transform));
    }

    [Theory]
    [InlineData(typeof(LocalText), "txt_Title", "Text")]
    [InlineData(typeof(MyButton), "bt_Title", "Button")]
    [InlineData(typeof(RoundedImage), "img_Title", "Image")]
    [InlineData(typeof(Scrollbar), "go_Title", "SceneObject")]
    public void A_kind_built_on_a_listed_one_takes_its_prefix_but_a_scroll_bar_is_no_slider(System.Type component, string field, string type)
    {
        using var rig = EngineRig.Boot();
        var node = new SceneObject("Title");
        node.AddComponent<RectTransform>();
        node.AddComponent(component);
        var marker = node.AddComponent<UIMarker>();
        Assert.Equal(field, marker.getFieldName());
        Assert.Equal(type, marker.getType());
    }
}
