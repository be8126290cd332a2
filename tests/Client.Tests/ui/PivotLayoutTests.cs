using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class PivotLayoutTests
{
    private static global::Engine.UI.RectTransform Rect(string name, Transform? parent, float w)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, 40);
        return rt;
    }

    [Fact]
    public void The_row_recentres_only_after_its_children_change_and_grows_from_the_left_once_as_wide_as_its_target()
    {
        using var rig = EngineRig.Boot();
        var target = Rect("Target", null, 500);
        var row = Rect("Row", target, 300);
        row.Pivot = new Vector2(1f, 0.5f);
        var layout = row.SceneObject.AddComponent<AutoTranslatePivotLayout>();
        rig.Step(2);
        Assert.Equal(new Vector2(1f, 0.5f), row.Pivot);

        Rect("Item", row, 50);
        rig.Step();
        Assert.Equal(new Vector2(0.5f, 0.5f), row.Pivot);
        Assert.Same(target, layout.Target);

        row.SizeDelta = new Vector2(500, 40);
        rig.Step();
        Assert.Equal(new Vector2(0f, 0.5f), row.Pivot);
    }

    // A panel filled as soon as it is made gets its items before the row's first frame: the row took them for the
    // children it started with, and never recentred.
    [Fact]
    public void Children_added_before_the_rows_first_frame_count_as_a_change()
    {
        using var rig = EngineRig.Boot();
        var target = Rect("Target", null, 500);
        var row = Rect("Row", target, 300);
        row.Pivot = new Vector2(1f, 0.5f);
        Rect("Already", row, 50);
        row.SceneObject.AddComponent<AutoTranslatePivotLayout>();
        rig.Step(2);
        Assert.Equal(new Vector2(1f, 0.5f), row.Pivot);

        var late = Rect("Row2", target, 300);
        late.Pivot = new Vector2(1f, 0.5f);
        late.SceneObject.AddComponent<AutoTranslatePivotLayout>();
        Rect("Item", late, 50);
        rig.Step();
        Assert.Equal(new Vector2(0.5f, 0.5f), late.Pivot);
    }

    // A panel filled while it is hidden (its row made or copied there, items added, then shown): the row woke only
    // when shown and took the items for the children it was made with, so it never recentred, where the same panel
    // filled while shown did. The children it is made with stay its own, hidden or not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_filled_while_hidden_recentres_once_shown_as_one_filled_while_shown(bool copied)
    {
        using var rig = EngineRig.Boot();
        var target = Rect("Target", null, 500);
        var panel = Rect("Panel", target, 500);
        panel.SceneObject.SetActive(false);
        global::Engine.UI.RectTransform MakeRow(Transform? parent)
        {
            var row = Rect("Row", parent, 300);
            row.Pivot = new Vector2(1f, 0.5f);
            Rect("Own", row, 50);
            row.SceneObject.AddComponent<AutoTranslatePivotLayout>();
            return row;
        }
        var template = copied ? MakeRow(null) : null;
        global::Engine.UI.RectTransform Row() => template is null
            ? MakeRow(panel)
            : (global::Engine.UI.RectTransform)EngineObject.Instantiate(template.SceneObject, panel, false).Transform;
        var filled = Row();
        var untouched = Row();
        Rect("Added", filled, 50);
        rig.Step();
        panel.SceneObject.SetActive(true);
        rig.Step(2);
        Assert.Equal(new Vector2(0.5f, 0.5f), filled.Pivot);
        Assert.Equal(new Vector2(1f, 0.5f), untouched.Pivot);
    }

    // A row without a target logged the error in every frame for as long as it lived.
    [Fact]
    public void A_row_without_a_target_reports_it_once_until_it_has_one_again()
    {
        using var rig = EngineRig.Boot();
        var row = Rect("Row", null, 300);
        var layout = row.SceneObject.AddComponent<AutoTranslatePivotLayout>();
        var errors = new List<string>();
        LogCallback listen = (text, _, kind) =>
        {
            if (kind == LogKind.Error) errors.Add(text);
        };
        Log.MessageReceived += listen;
        try
        {
            rig.Step();
            Rect("Item", row, 50);
            rig.Step(5);
            Assert.Equal(new[] { "target null wrong" }, errors);

            var parent = Rect("Target", null, 500);
            row.SetParent(parent, false);
            rig.Step();
            Assert.Equal(new Vector2(0.5f, 0.5f), row.Pivot);

            // Lost again, it says so again, once.
            row.SetParent(null, false);
            layout.Target = null;
            rig.Step(3);
            Assert.Equal(new[] { "target null wrong", "target null wrong" }, errors);
        }
        finally
        {
            Log.MessageReceived -= listen;
        }
    }
}
