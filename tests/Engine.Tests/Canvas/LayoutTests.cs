/*
 * Checks where rectangles end up: anchors, the canvas scaler, row, column and grid groups, content
 * fitters, and the handling of bad values and failing components. Each test boots its own rig and
 * builds a tree with CanvasFixture; where groups, fitters or the scaler are involved it steps a
 * frame before reading sizes and positions. Local positions here run from the parent's centre to
 * the child's centre with y upwards, so expected numbers start from half the parent's size, such
 * as -250 for the left edge of a 500 wide row.
 */
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

public class LayoutTests
{
    [Fact]
    public void Stretched_children_follow_their_parent_and_keep_anchored_offsets()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var panel = CanvasFixture.Rect(canvas.Transform, "Panel", 0, 0, 400, 300);
        var fill = CanvasFixture.Rect(panel, "Fill", 0, 0, 0, 0);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        // With the anchors at opposite corners SizeDelta is added to the parent's size, so the
        // fill stays 20 smaller than the panel on both axes.
        fill.SizeDelta = new Vector2(-20, -20);
        var corner = CanvasFixture.Rect(panel, "Corner", 0, 0, 50, 50);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-25, -25);

        // No frame is stepped after this: the reads below must already see the new panel size.
        panel.SizeDelta = new Vector2(600, 200);

        Assert.Equal(new Vector2(580, 180), fill.Size);
        // The panel's top right corner is now (300, 100) from its centre, and the offset (-25,
        // -25) is added to that.
        Assert.Equal(new Vector3(275, 75, 0), corner.LocalPosition);
        // A direct move (a tween or a drag) is adopted as the new anchored position.
        corner.LocalPosition = new Vector3(200, 50, 0);
        // The offset is worked back from the same corner: 200 - 300 and 50 - 100.
        Assert.Equal(new Vector2(-100, -50), corner.AnchoredPosition);
    }

    [Fact]
    public void Screen_canvas_fills_the_screen_at_the_scaler_factor_and_follows_a_resize()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _, 2160, 1080);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        rig.Step();
        // The ratios are 2160 / 1280 = 1.6875 and 1080 / 720 = 1.5. Expand takes the smaller one,
        // so the whole reference area still fits and the canvas measures 2160 / 1.5 = 1440 by 720
        // units.
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1440, 720), canvas.RectTransform.Size);

        CanvasScreen.SetSize(1280, 720);
        rig.Step();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_scaler_factor_that_comes_out_infinite_leaves_the_canvas_at_one()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _, 1280, 720);
        // One scaler goes through the cases in order, so the third changes only the match mode and
        // keeps the tiny reference resolution of the second. 1280 / 1e-40 is about 1.3e43, past
        // the float limit of about 3.4e38.
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        var panel = CanvasFixture.Rect(canvas.Transform, "Panel", 10, 10, 100, 50);
        // Set by a script, and worked out from a reference resolution too small for the ratio to fit a float.
        foreach (var set in new System.Action[]
        {
            () => { scaler.UiScaleMode = ScaleMode.ConstantPixelSize; scaler.ScaleFactor = float.PositiveInfinity; },
            () => { scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize; scaler.ScreenMatchMode = ScreenMatchMode.Expand; scaler.ReferenceResolution = new Vector2(1e-40f, 1e-40f); },
            () => { scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight; },
        })
        {
            set();
            rig.Step();
            Assert.Equal(1f, canvas.ScaleFactor);
            Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Size);
            var corner = canvas.CanvasToWorld.MultiplyPoint(panel.Position);
            Assert.True(float.IsFinite(corner.x) && float.IsFinite(corner.y), "the panel went to " + corner);
        }
    }

    [Theory]
    [InlineData(false, 10f, 80f, 150f)]
    [InlineData(true, 10f, 255f, 500f)]
    public void Horizontal_group_places_children_left_to_right(bool expand, float firstX, float secondX, float width)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var row = CanvasFixture.Rect(canvas.Transform, "Row", 0, 0, 500, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 10;
        // Without expansion the children keep their preferred 60, so the second starts at 10 + 60
        // + 10 = 80. With it they share 500 - 20 - 10 = 470, which is 235 each, and the second
        // starts at 10 + 235 + 10 = 255.
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = true;
        foreach (var name in new[] { "A", "B" })
        {
            var child = CanvasFixture.Rect(row, name, 0, 0, 10, 10);
            var le = child.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 60;
        }
        rig.Step();

        var a = (RectTransform)row.GetChild(0);
        var b = (RectTransform)row.GetChild(1);
        // Left edges in the row's space (its left edge is at -250).
        Assert.Equal(firstX, a.LocalPosition.x - a.Size.x / 2 + 250, 3);
        Assert.Equal(secondX, b.LocalPosition.x - b.Size.x / 2 + 250, 3);
        // Height is forced to expand in both cases: 100 less 10 of padding above and below.
        Assert.Equal(80f, a.Size.y, 3);
        // Adds the spacing and the side padding back: 60 + 60 + 30 = 150, or 235 + 235 + 30 = 500,
        // the full row.
        Assert.Equal(width, a.Size.x + b.Size.x + 10 + 20, 3);
    }

    // Sizes a script wrote as math.huge: an endless flexible share divided by an endless total is NaN, and an endless
    // preferred size puts the next child at infinity. Such a size counts as unset, as NaN already did.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_size_on_a_layout_element_counts_as_unset(bool flexible)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var row = CanvasFixture.Rect(canvas.Transform, "Row", 0, 0, 500, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        foreach (var name in new[] { "A", "B" })
        {
            var le = CanvasFixture.Rect(row, name, 0, 0, 10, 10).SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 60;
            if (name == "A" && flexible) le.FlexibleWidth = float.PositiveInfinity;
            if (name == "A" && !flexible) le.PreferredWidth = float.PositiveInfinity;
        }
        rig.Step();

        var a = (RectTransform)row.GetChild(0);
        var b = (RectTransform)row.GetChild(1);
        // With its flexible width unset, A stays at its preferred 60. With its preferred width
        // unset, nothing else on the object asks for room and A gets 0.
        Assert.Equal(flexible ? 60f : 0f, a.Size.x, 3);
        Assert.Equal(60f, b.Size.x, 3);
        // B starts where A ends, as this group has no spacing or padding, so the endless value has
        // not pushed B away either.
        Assert.Equal(a.Size.x, b.LocalPosition.x - b.Size.x / 2 + 250, 3);
    }

    [Fact]
    public void A_group_refuses_a_spacing_or_cell_size_that_is_no_finite_number_and_an_alignment_past_the_nine_anchors()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var row = CanvasFixture.Rect(canvas.Transform, "Row", 0, 0, 500, 100).SceneObject.AddComponent<HorizontalLayoutGroup>();
        var grid = CanvasFixture.Rect(canvas.Transform, "Grid", 0, 0, 500, 100).SceneObject.AddComponent<GridLayoutGroup>();
        // The actions are only stored here and run one by one below, so each setter has to throw
        // by itself. 9 and -1 lie just outside the nine anchors, 0 to 8.
        var refused = new System.Action[]
        {
            () => row.Spacing = float.NaN,
            () => row.Spacing = float.NegativeInfinity,
            () => grid.Spacing = new Vector2(float.NaN, 0),
            () => grid.CellSize = new Vector2(100, float.PositiveInfinity),
            () => row.ChildAlignment = (TextAnchor)9,
            () => grid.ChildAlignment = (TextAnchor)(-1),
        };
        foreach (var set in refused) Assert.Throws<System.ArgumentOutOfRangeException>(set);
        // A refused value must not be stored: both groups still hold what they started with.
        Assert.Equal((0f, TextAnchor.UpperLeft), (row.Spacing, row.ChildAlignment));
        Assert.Equal((new Vector2(100, 100), Vector2.Zero), (grid.CellSize, grid.Spacing));
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_grows_to_the_grid()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var grid = CanvasFixture.Rect(canvas.Transform, "Grid", 0, 0, 220, 10);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(20, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        // The grid is made 10 high and only its height is fitted. The width stays 220, just enough
        // for two columns: 100 + 20 + 100.
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) CanvasFixture.Rect(grid, "Cell" + i, 0, 0, 1, 1);
        rig.Step();

        // Five cells in two columns need three rows: 3 * 50 + 2 * 10 = 170.
        Assert.Equal(170f, grid.Size.y, 3);
        var fifth = (RectTransform)grid.GetChild(4);
        Assert.Equal(new Vector2(100, 50), fifth.Size);
        // The fifth cell opens the third row: its left edge is the grid's, at -110, and its centre
        // lies half a cell further in.
        Assert.Equal(-110f + 50f, fifth.LocalPosition.x, 3);
        // From the top edge at 170 / 2 = 85, go down two rows with their gaps, 2 * (50 + 10) =
        // 120, and then half a cell.
        Assert.Equal(85f - 120f - 25f, fifth.LocalPosition.y, 3);
    }

    // A column sized to its content whose rows are pictures or texts: reading the column's size read each row's
    // from inside it, and the rows' read emptied the list the column's was walking, so the fitter failed at every
    // change and the column kept the height it was made with. Rows added, resized and removed while it is hidden
    // give the height the same steps give while shown.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fitted_column_of_pictures_takes_its_rows_height_hidden_or_shown(bool hidden)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var panel = CanvasFixture.Rect(canvas.Transform, "Panel", 0, 0, 400, 600);
        var column = CanvasFixture.Rect(panel, "Column", 0, 0, 300, 10);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 5;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Adds a text or picture row whose height is set by its layout element, so the expected
        // sums do not depend on font or sprite sizes.
        RectTransform Row(float height, bool text = false)
        {
            var row = CanvasFixture.Rect(column, "Row", 0, 0, 100, 40);
            if (text) row.SceneObject.AddComponent<Text>().TextValue = "row";
            else row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
            return row;
        }
        var first = Row(40);
        rig.Step();
        // Hides the column through its parent, so the rows below are added, removed and resized
        // outside the active tree.
        if (hidden) panel.SceneObject.SetActive(false);
        var second = Row(40, text: true);
        Row(60);
        EngineObject.Destroy(first.SceneObject);
        second.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 80;
        // Runs a frame while the column may still be hidden, so a change lost there would show
        // once the panel is back.
        rig.Step();
        // In the shown case the panel is already active, and both cases run the same steps.
        panel.SceneObject.SetActive(true);
        rig.Step();

        // Only the 80 and 60 high rows remain, with one gap of 5 between them, 145 in all.
        Assert.Equal(80f + 5f + 60f, column.Size.y, 3);
        Assert.Equal(new Vector2(300, 80), second.Size);
    }

    // A column whose script sorts its rows (a row put first, or last): the rows were drawn in their new order but
    // stayed where they stood, for good, until something else in the canvas changed.
    [Fact]
    public void Rows_moved_among_their_siblings_take_their_new_places()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var column = CanvasFixture.Rect(canvas.Transform, "Column", 0, 0, 300, 300);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        RectTransform Row(string name)
        {
            var row = CanvasFixture.Rect(column, name, 0, 0, 100, 40);
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            return row;
        }
        var a = Row("A");
        var b = Row("B");
        var c = Row("C");
        rig.Step();
        // The column's top is at 150, so 40 high rows have their centres at 130, 90 and 50.
        Assert.Equal(new[] { 130f, 90f, 50f }, new[] { a.LocalPosition.y, b.LocalPosition.y, c.LocalPosition.y });

        // Only the sibling order changes, no size or content, so the move itself has to cause a
        // new layout.
        c.SetAsFirstSibling();
        rig.Step();
        Assert.Equal(new[] { 90f, 50f, 130f }, new[] { a.LocalPosition.y, b.LocalPosition.y, c.LocalPosition.y });
        a.SetAsLastSibling();
        rig.Step();
        // The order from the top is now C, B, A, while the arrays keep listing a, b, c.
        Assert.Equal(new[] { 50f, 90f, 130f }, new[] { a.LocalPosition.y, b.LocalPosition.y, c.LocalPosition.y });
    }

    /// <summary>A layout controller and a mesh fill of a subclass that fail each time they run.</summary>
    private sealed class BrokenLayout : SceneBehaviour, ILayoutController
    {
        /// <summary>
        /// Counted before the throw, so failed runs are included and the test can tell that the
        /// controller is still being called.
        /// </summary>
        public int Runs;

        public void SetLayout()
        {
            Runs++;
            throw new System.InvalidOperationException("layout broke");
        }
    }

    private sealed class BrokenFill : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new System.InvalidOperationException("fill broke");
    }

    // One failing controller or fill costs only itself: the controllers after it still lay out, every canvas still
    // fills and draws, and the failure is told once, not once a frame while the layout keeps changing.
    [Fact]
    public void A_layout_controller_or_mesh_fill_that_raises_costs_only_itself()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        // Broken and BadFill are added before the column, so the healthy controller and graphic
        // come after the failing ones.
        var broken = CanvasFixture.Rect(canvas.Transform, "Broken", 0, 0, 100, 100).SceneObject.AddComponent<BrokenLayout>();
        CanvasFixture.Child<BrokenFill>(canvas.Transform, "BadFill", 0, 0, 10, 10);
        var column = CanvasFixture.Rect(canvas.Transform, "Column", 0, 0, 100, 300);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var cell = CanvasFixture.Child<Image>(column, "Cell", 0, 0, 100, 40);
        var element = cell.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 40;
        rig.Step();

        Assert.Equal(150f - 20f, cell.RectTransform.LocalPosition.y, 3);
        Assert.True(cell.MeshVersion > 0, "the graphic after the failing fill is filled");
        // Each pass sets a new preferred height, 42 up to 50, and marks the cell dirty, so layout
        // and fills run again and a repeated report would have its chance to appear.
        for (var i = 1; i <= 5; i++)
        {
            element.PreferredHeight = 40 + 2 * i;
            cell.SetAllDirty();
            rig.Step();
        }
        // More than one run with a single logged error, checked below, shows that repeats are kept
        // quiet while the controller goes on being called.
        Assert.True(broken.Runs > 1);
        Assert.Equal(150f - 25f, cell.RectTransform.LocalPosition.y, 3);
        Assert.Single(rig.Errors, e => e.Contains("layout broke"));
        Assert.Single(rig.Errors, e => e.Contains("fill broke"));
    }

    // A template's count is read as written, past the setter that keeps it at one or more.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, -2)]
    [InlineData(2, 0)]
    [InlineData(2, -2)]
    public void A_grid_template_counting_no_columns_or_rows_is_fitted_to_the_one_it_lays_out(int constraint, int count)
    {
        using var rig = EngineRig.Boot();
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-grid-" + System.Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        try
        {
            // In a raw string opened with two dollar signs a single brace is plain text and only
            // double braces insert a value, so the JSON keeps its own braces.
            System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "Grid.prefab"), $$"""
                { "objects": [
                  { "id": "grid", "name": "Grid", "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [100, 10] },
                    "components": [
                      { "$type": "Engine.UI.GridLayoutGroup", "cellSize": [100, 50], "constraint": {{constraint}}, "constraintCount": {{count}} },
                      { "$type": "Engine.UI.ContentSizeFitter", "horizontalFit": 2, "verticalFit": 2 } ] },
                  { "id": "a", "name": "A", "parent": "grid", "transform": { "$type": "Engine.UI.RectTransform" } },
                  { "id": "b", "name": "B", "parent": "grid", "transform": { "$type": "Engine.UI.RectTransform" } },
                  { "id": "c", "name": "C", "parent": "grid", "transform": { "$type": "Engine.UI.RectTransform" } }
                ] }
                """);
            // Has to come before the load, which names Grid.prefab relative to this folder.
            rig.UseAssetFolder(folder);
            var canvas = CanvasFixture.Overlay(out _);
            var grid = (RectTransform)EngineObject.Instantiate(AssetSources.Load<SceneObject>("Grid.prefab")!, canvas.Transform).Transform;
            rig.Step();

            // One column (or one row) of three cells, and a rectangle that holds just them.
            var first = (RectTransform)grid.GetChild(0);
            var last = (RectTransform)grid.GetChild(2);
            // Constraint 1 fixes the columns: one column of three cells, 100 by 150. Constraint 2
            // fixes the rows: one row, 300 by 50. In both cases 4 - across is the number of rows.
            var across = constraint == 1 ? 1 : 3;
            Assert.Equal(new Vector2(100 * across, 50 * (4 - across)), grid.Size);
            Assert.Equal(constraint == 1, first.LocalPosition.x == last.LocalPosition.x);
        }
        finally
        {
            // Reached after a failed assertion too, so the folder does not pile up in the temp
            // directory.
            System.IO.Directory.Delete(folder, true);
        }
    }
}
