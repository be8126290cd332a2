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

    [Fact]
    public void A_row_without_a_target_reports_it_every_frame()
    {
        using var rig = EngineRig.Boot();
        var row = Rect("Row", null, 300);
        row.SceneObject.AddComponent<AutoTranslatePivotLayout>();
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
            rig.Step(2);
        }
        finally
        {
            Log.MessageReceived -= listen;
        }
        Assert.Equal(new[] { "target null wrong", "target null wrong" }, errors);
    }
}
