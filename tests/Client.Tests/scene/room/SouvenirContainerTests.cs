using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

public sealed class SouvenirContainerTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private static T Container<T>(float width, float height, float depth = 0.02f) where T : BaseContainer
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        var c = o.AddComponent<T>();
        c.Init();
        return c;
    }

    private static Souvenir Souvenir(float width, float height, float depth = 0.05f)
    {
        var o = new SceneObject("Souvenir");
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        return o.AddComponent<Souvenir>();
    }

    // The shader the built-in cell looks are made with.
    private static Shader CellShader()
    {
        ShaderCatalog.Register(new ShaderDefinition("Orvella/Unlit Transparent", new[] { new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One, "") },
            RenderQueue.Transparent, BlendMode.Alpha, false, CullMode.Off, new[] { "0" }, "unlit.glsl", ""));
        return Shader.Find("Orvella/Unlit Transparent")!;
    }

    // The world point at the centre of cell (column, row).
    private static Vector3 At(BaseContainer c, int column, int row) => c.Transform.TransformPoint(c.GetLocalCellPos(column, row));

    [Fact]
    public void GridsTruncateAndFootprintsRoundUp()
    {
        var c = Container<Container2D>(0.9f, 0.4f);
        Assert.Equal((11, 5), (c.Width, c.High));
        var s = Souvenir(0.1f, 0.17f);
        Assert.Equal((2, 3), (s.Width, s.High));

        // Sides that are whole numbers of cells count whole, though their ratio comes out a hair short in floats.
        ContainerMgr.CellWidth = ContainerMgr.CellHigh = 0.1f;
        var exact = Container<Container2D>(1.3f, 2.1f);
        Assert.Equal((13, 21), (exact.Width, exact.High));
        var fits = Souvenir(1.3f, 2.1f);
        Assert.Equal((13, 21), (fits.Width, fits.High));
        Assert.Equal(0, exact.GetInsertCell(At(exact, 6, 10), fits).ErrorCode);
    }

    public static TheoryData<float, float, int, int, int> FitCases => new()
    {
        // A 3 × 2 souvenir at cell (0, 0) of a 10 × 5 grid clamps to the corner and fits.
        { 0.24f, 0.16f, 0, 0, 0 },
        { 0.84f, 0.08f, 5, 2, 3 },
        { 0.08f, 0.48f, 5, 2, 2 },
        { 0.16f, 0.16f, 9, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void TheFitTestNamesWhyAFootprintDoesNotFit(float w, float h, int column, int row, int error)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var res = c.GetInsertCell(At(c, column, row), Souvenir(w, h));
        Assert.Equal(error, res.ErrorCode);
        Assert.Equal(error == 0, res.cell is not null);
    }

    [Fact]
    public void PlacingTakesExactlyTheFootprintAndATakenSpotIsRefusedFirst()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var a = Souvenir(0.23f, 0.15f);
        var head = c.GetInsertCell(At(c, 0, 0), a).cell!;
        c.AddSouvenir(a, head);
        Assert.Equal(c.Transform.TransformPoint(c.GetLocalCellPos(1f, 0.5f)), a.Transform.Position);
        Assert.False(a.Collider!.Enabled);
        int taken = 0;
        foreach (var cell in c.Cells) taken += cell.enable ? 0 : 1;
        Assert.Equal(6, taken);
        // Pointing at a taken cell is refused before the footprint is looked at, even past the grid's edge.
        Assert.Equal(1, c.GetInsertCell(At(c, 1, 1), Souvenir(2f, 2f)).ErrorCode);
        c.RemoveSouvenir(a);
        foreach (var cell in c.Cells) Assert.True(cell.enable);
        Assert.True(a.Collider.Enabled);
    }

    [Fact]
    public void AFootprintPastTheGridIsRefusedWholeAndHolesAreNeverCovered()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var big = Souvenir(0.3f, 0.1f);
        c.AddSouvenir(big, 8, 0);
        // A head cell a script made itself, before the grid's first column, is refused the same way.
        c.AddSouvenir(big, new Cell(-1, 0));
        // A footprint a script made as large as a whole number goes, counted from a head past the first column.
        var huge = Souvenir(0.08f, 0.08f);
        huge.Width = int.MaxValue;
        c.AddSouvenir(huge, 1, 0);
        huge.Width = 1;
        huge.High = int.MaxValue;
        c.AddSouvenir(huge, 0, 1);
        // A footprint a script made less than nothing took no cell, yet was let in and said to fit.
        huge.High = -1;
        Assert.Equal(2, c.GetInsertCell(At(c, 1, 1), huge).ErrorCode);
        c.AddSouvenir(huge, 1, 1);
        huge.High = 1;
        huge.Width = -2;
        Assert.Equal(3, c.GetInsertCell(At(c, 1, 1), huge).ErrorCode);
        c.AddSouvenir(huge, 1, 1);
        Assert.Empty(c.SouvenirList);
        Assert.Null(huge.Container);
        Assert.Null(big.Container);
        foreach (var cell in c.Cells) Assert.True(cell.enable);

        c.Transform.Find("2,3")!.SceneObject.SetActive(false);
        c.Init();
        Assert.Equal(2, c.GetInsertCell(At(c, 3, 2), Souvenir(0.08f, 0.08f)).ErrorCode);
    }

    // The looks of the cell modes are shared by every container: one a script destroyed (taking it for its cell's
    // own) is made anew for the cells shown after it, which otherwise drew a destroyed material for good.
    [Fact]
    public void ACellLookAScriptDestroyedIsMadeAnewForLaterCells()
    {
        CellShader();
        var first = Container<Container2D>(0.4f, 0.4f);
        var view = first.Cells[0, 0].cellView!;
        view.SetMode(0);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("view", view);
        Assert.NotNull(view.GetComponent<MeshRenderer>()!.SharedMaterial);
        lua.DoString("Engine.EngineObject.Destroy(view:GetComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial)");
        rig.Step();
        var next = Container<Container2D>(0.4f, 0.4f).Cells[0, 0].cellView!;
        next.SetMode(0);
        var shown = next.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.False(EngineObject.IsMissing(shown));
        // The cells already made with the destroyed look take the new one too: they drew the destroyed one for good.
        foreach (var old in new[] { view, first.Cells[1, 1].cellView! })
        {
            old.SetMode(1);
            old.SetMode(0);
            Assert.Same(shown, old.GetComponent<MeshRenderer>()!.SharedMaterial);
        }
    }

    // A look destroyed with the frame's end is as good as gone: a cell shown in that frame took it up and drew
    // nothing from the next one on.
    [Fact]
    public void ACellLookDestroyedWithTheFramesEndIsMadeAnewForACellShownInThatFrame()
    {
        CellShader();
        var view = Container<Container2D>(0.4f, 0.4f).Cells[0, 0].cellView!;
        view.SetMode(0);
        var renderer = view.GetComponent<MeshRenderer>()!;
        EngineObject.Destroy(renderer.SharedMaterial!);
        view.SetMode(1);
        view.SetMode(0);
        rig.Step();
        Assert.False(EngineObject.IsMissing(renderer.SharedMaterial));
    }

    // A cell view whose renderer a script made anew shows its modes on the new one.
    [Fact]
    public void ACellViewShowsItsModeOnARendererMadeAnew()
    {
        var view = new SceneObject("cell").AddComponent<SouvenirMeshCell>();
        view.SceneObject.AddComponent<MeshRenderer>();
        view.enableMat = new Material(CellShader());
        view.SetMode(0);
        EngineObject.Destroy(view.GetComponent<MeshRenderer>());
        var fresh = view.SceneObject.AddComponent<MeshRenderer>();
        view.SetMode(0);
        Assert.Same(view.enableMat, fresh.SharedMaterial);
    }

    [Fact]
    public void AStandingContainerFitsOnItsBottomRowButShowsARefusalAtThePointer()
    {
        var c = Container<Container3D>(0.8f, 0.4f, 0.3f);
        var s = Souvenir(0.16f, 0.16f);
        c.PreHighLight(s, At(c, 4, 3));
        Assert.True(c.Cells[0, 3].preHighLight && c.Cells[1, 4].preHighLight);
        Assert.False(c.Cells[3, 4].preHighLight);
        Assert.Equal(2, c.Cells[0, 3].cellView!.Mode);

        c.CancelPreHighLight();
        c.AddSouvenir(s, c.GetInsertCell(At(c, 4, 3), s).cell!);
        var other = Souvenir(0.16f, 0.16f);
        c.PreHighLight(other, At(c, 4, 3));
        Assert.True(c.Cells[3, 3].failPreHighLight && c.Cells[2, 4].failPreHighLight);
        Assert.Equal(1, c.Cells[0, 3].cellView!.Mode);
        Assert.Equal(3, c.Cells[3, 3].cellView!.Mode);
        // The souvenir stands on the lower edge with its back to the container's back face.
        var local = c.Transform.InverseTransformPoint(s.Transform.Position);
        Assert.Equal(-0.2f, local.y, 4);
        Assert.Equal(0.15f - 0.025f, local.z, 4);
    }

    [Fact]
    public void ATimedPreviewClearsItsMarksEvenWhenItsContainerIsSwitchedOffMidway()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var s = Souvenir(0.16f, 0.16f);
        int calls = 0;
        c.PreHighLight(s, At(c, 4, 2), 0.5f, () => calls++);
        Assert.True(c.Cells[2, 4].preHighLight);
        rig.StepSeconds(1);
        Assert.Equal(1, calls);
        Assert.False(c.Cells[2, 4].preHighLight);

        c.PreHighLight(s, At(c, 4, 2), 0.5f, () => calls++);
        rig.Step(2);
        c.SceneObject.SetActive(false);
        Assert.Equal(1, calls); // not from inside the switch itself
        c.SceneObject.SetActive(true);
        foreach (var cell in c.Cells) Assert.False(cell.preHighLight || cell.failPreHighLight);
        Assert.Equal(0, c.Cells[2, 4].cellView!.Mode);
        rig.StepSeconds(1);
        Assert.Equal(2, calls);
    }

    // A preview cut short by its container being switched off or destroyed never called back: a script waiting on
    // it to go on (a tutorial step, a button held off) waited for good.
    [Theory]
    [InlineData("c.SceneObject:SetActive(false)")]
    [InlineData("Engine.EngineObject.Destroy(c.SceneObject)")]
    public void ATimedPreviewCutShortStillCallsTheScriptBackOnce(string cut)
    {
        using var lua = PreviewFromLua("ended = 0 c:PreHighLight(vase, point, 5, function() ended = ended + 1 end)");
        rig.Step(2);
        lua.DoString(cut);
        rig.StepSeconds(6);
        Assert.Equal(1.0, lua.GetGlobal("ended"));
        Assert.Empty(rig.Errors);
    }

    // A call back that raised was told as a bare routine ("routine on ..."), or, with the preview cut short, as a
    // routine of nothing at all ("routine: ..."): neither named the call the script made.
    [Theory]
    [InlineData("")]
    [InlineData("c.SceneObject:SetActive(false)")]
    [InlineData("Engine.EngineObject.Destroy(c.SceneObject)")]
    public void ATimedPreviewsCallBackThatRaisesIsToldUnderThePreview(string cut)
    {
        using var lua = PreviewFromLua("c:PreHighLight(vase, point, 1, function() error('no step to go on to') end)");
        rig.Step(2);
        if (cut != "") lua.DoString(cut);
        rig.StepSeconds(3);
        var e = Assert.Single(rig.Errors);
        Assert.StartsWith("Container2D.PreHighLight on Container2D: its call back: ", e, StringComparison.Ordinal);
        Assert.Contains("no step to go on to", e, StringComparison.Ordinal);
    }

    // A script's timed preview: a container as c, a vase as vase and a cell on it as point, then the script's call.
    private Orvella.Lua.LuaState PreviewFromLua(string call)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", c);
        lua.SetGlobal("vase", Souvenir(0.16f, 0.16f));
        lua.SetGlobal("point", At(c, 4, 2));
        lua.DoString(call);
        return lua;
    }

    // Two timed previews overlapping (a finger dragged on while the first still shows): each keeps its marks for its
    // own time and calls back once at its own end; the earlier one's end doesn't wipe the later one's marks.
    [Fact]
    public void OverlappingTimedPreviewsEachKeepTheirMarksForTheirOwnTime()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var s = Souvenir(0.16f, 0.16f);
        int first = 0, second = 0;
        c.PreHighLight(s, At(c, 1, 2), 1f, () => first++);
        rig.StepSeconds(0.5f);
        c.PreHighLight(s, At(c, 7, 2), 1f, () => second++);
        Assert.True(c.Cells[2, 1].preHighLight && c.Cells[2, 7].preHighLight);
        rig.StepSeconds(0.7f);
        Assert.Equal((1, 0), (first, second));
        Assert.False(c.Cells[2, 1].preHighLight);
        Assert.True(c.Cells[2, 7].preHighLight);
        Assert.Equal(2, c.Cells[2, 7].cellView!.Mode);
        rig.StepSeconds(0.5f);
        Assert.Equal((1, 1), (first, second));
        foreach (var cell in c.Cells) Assert.False(cell.preHighLight || cell.failPreHighLight);
    }

    // Marks cleared on purpose (the souvenir was put down) stay cleared: a timed preview ending later brings back
    // none of another's, and each still calls back at its own end.
    [Fact]
    public void A_cancel_clears_the_marks_of_timed_previews_for_good()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var s = Souvenir(0.16f, 0.16f);
        int first = 0, second = 0;
        c.PreHighLight(s, At(c, 1, 2), 2f, () => first++);
        c.PreHighLight(s, At(c, 7, 2), 1f, () => second++);
        rig.StepSeconds(0.5f);
        c.CancelPreHighLight();
        rig.StepSeconds(0.7f);
        Assert.Equal((0, 1), (first, second));
        foreach (var cell in c.Cells) Assert.False(cell.preHighLight || cell.failPreHighLight);

        // A preview started after the cancel is shown as before, and outlives the end of the older one.
        c.PreHighLight(s, At(c, 4, 2), 2f, () => { });
        rig.StepSeconds(1f);
        Assert.Equal(1, first);
        Assert.True(c.Cells[2, 4].preHighLight);
    }

    // A timed preview that could never end is refused by name, before any cell is marked: no routine runs on an
    // inactive container, so its call back would never come; nor is a preview taken without one.
    [Fact]
    public void ATimedPreviewThatCouldNeverCallBackIsRefusedByName()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var s = Souvenir(0.16f, 0.16f);
        c.SceneObject.SetActive(false);
        var inactive = Assert.Throws<InvalidOperationException>(() => c.PreHighLight(s, At(c, 4, 2), 0.1f, () => { }));
        Assert.Contains("PreHighLight", inactive.Message, StringComparison.Ordinal);
        c.SceneObject.SetActive(true);
        var none = Assert.Throws<ArgumentNullException>(() => c.PreHighLight(s, At(c, 4, 2), 0.1f, null!));
        Assert.Contains("PreHighLight", none.Message, StringComparison.Ordinal);
        foreach (var cell in c.Cells) Assert.False(cell.preHighLight || cell.failPreHighLight);
    }

    [Fact]
    public void AHighlightWithoutTheStaticSceneLayerStillSwitchesEveryCollider()
    {
        Assert.Equal(-1, Layers.NameToLayer("StaticScene"));
        var c = Container<Container2D>(0.8f, 0.4f);
        var a = Souvenir(0.08f, 0.08f);
        var b = Souvenir(0.08f, 0.08f);
        c.AddSouvenir(a, 0, 0);
        c.AddSouvenir(b, 2, 0);
        c.SetHighLight(true);
        Assert.True(c.BoxCollider!.Enabled);
        Assert.False(a.Collider!.Enabled || b.Collider!.Enabled);
        Assert.Contains(rig.Errors, e => e.Contains("StaticScene", StringComparison.Ordinal));
        c.SetHighLight(false);
        Assert.True(a.Collider.Enabled && b.Collider.Enabled);
    }

    // The list is open to scripts. A nil at its head stopped a highlight, a mode switch and a rebuilt grid at once:
    // no collider switched, no souvenir turned and the rebuilt cells all showed free under the souvenirs.
    [Fact]
    public void ANilOrDestroyedSouvenirAScriptPutInTheListIsPassedOver()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var a = Souvenir(0.08f, 0.08f);
        var b = Souvenir(0.08f, 0.08f);
        c.AddSouvenir(a, 0, 0);
        c.AddSouvenir(b, 2, 0);
        var gone = Souvenir(0.08f, 0.08f);
        EngineObject.DestroyImmediate(gone.SceneObject);
        c.SouvenirList.Insert(0, null!);
        c.SouvenirList.Insert(1, gone);

        c.SetHighLight(true);
        Assert.False(a.Collider!.Enabled || b.Collider!.Enabled);
        c.LowModeAngle = new Vector3(0f, 30f, 0f);
        c.SetSouvenirMode(true);
        Assert.Equal(30f, a.Transform.LocalEulerAngles.y, 3);
        Assert.Equal(30f, b.Transform.LocalEulerAngles.y, 3);
        c.ForceRefresh();
        Assert.Same(a, c.Cells[0, 0].Souvenir);
        Assert.Same(b, c.Cells[0, 2].Souvenir);

        c.SouvenirList = null!;
        c.SetHighLight(false);
        Assert.Empty(c.SouvenirList);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimedPreviewOfNoNumberOfSecondsIsRefusedBeforeAnyCellIsMarked(float time)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        int calls = 0;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.PreHighLight(Souvenir(0.16f, 0.16f), At(c, 4, 2), time, () => calls++));
        Assert.Contains("PreHighLight", e.Message, StringComparison.Ordinal);
        rig.Step(3);
        Assert.Equal(0, calls);
        foreach (var cell in c.Cells) Assert.False(cell.preHighLight);
        c.PreHighLight(Souvenir(0.16f, 0.16f), At(c, 4, 2), 0.01f, () => calls++);
        rig.Step(3);
        Assert.Equal(1, calls);
    }

    // A preview of no souvenir failed on reading its size: the bare call with the platform's null-reference text,
    // the timed one inside its routine, so its call back never came and the script heard nothing at the call. Its
    // place and its removal failed the same bare way.
    [Fact]
    public void APreviewOrFitOfNoSouvenirIsRefusedNamingTheCall()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        int calls = 0;
        var timed = Assert.Throws<ArgumentNullException>(() => c.PreHighLight(null!, At(c, 4, 2), 0.01f, () => calls++));
        var bare = Assert.Throws<ArgumentNullException>(() => c.PreHighLight(null!, At(c, 4, 2)));
        var fit = Assert.Throws<ArgumentNullException>(() => c.GetInsertCell(At(c, 4, 2), null!));
        var place = Assert.Throws<ArgumentNullException>(() => c.GetSouvenirInsertPos(null!, 1, 1));
        var remove = Assert.Throws<ArgumentNullException>(() => c.RemoveSouvenir(null!));
        Assert.Contains("Container2D.PreHighLight", timed.Message, StringComparison.Ordinal);
        Assert.Contains("Container2D.PreHighLight", bare.Message, StringComparison.Ordinal);
        Assert.Contains("Container2D.GetInsertCell", fit.Message, StringComparison.Ordinal);
        Assert.Contains("Container2D.GetSouvenirInsertPos", place.Message, StringComparison.Ordinal);
        Assert.Contains("Container2D.RemoveSouvenir", remove.Message, StringComparison.Ordinal);
        rig.Step(3);
        Assert.Equal(0, calls);
        Assert.Empty(rig.Errors);
    }

    // The same nil by the other roads: the solid container reads the souvenir's collider for its place, and a
    // place or a placing at no cell read the cell's column. Each failed with the platform's null-reference text.
    [Fact]
    public void APlaceOfNoSouvenirOrAtNoCellIsRefusedNamingTheCallInEitherContainer()
    {
        var flat = Container<Container2D>(0.8f, 0.4f);
        var solid = Container<Container3D>(0.8f, 0.4f);
        var s = Souvenir(0.16f, 0.16f);
        var refused = new (string Call, Action Act)[]
        {
            ("Container3D.GetInsertPos", () => solid.GetInsertPos(null!, 1, 1)),
            ("Container3D.GetSouvenirInsertPos", () => solid.GetSouvenirInsertPos(null!, 1, 1)),
            ("Container2D.GetSouvenirInsertPos", () => flat.GetSouvenirInsertPos(s, null!)),
            ("Container3D.GetSouvenirInsertPos", () => solid.GetSouvenirInsertPos(s, null!)),
            ("Container2D.AddSouvenir", () => flat.AddSouvenir(s, (Cell)null!)),
            ("Container2D.AddSouvenir", () => flat.AddSouvenir((SceneObject)null!, 1, 1)),
            ("Container2D.FindStartCell", () => flat.FindStartCell(null!, 1, 1)),
            ("Container3D.FindStartCell", () => solid.FindStartCell(null!, 1, 1)),
        };
        foreach (var (call, act) in refused)
            Assert.Contains(call, Assert.Throws<ArgumentNullException>(act).Message, StringComparison.Ordinal);
        Assert.Empty(flat.SouvenirList);
        Assert.Null(s.Container);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.08f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    // A cell this small made every footprint a count past what an int holds.
    [InlineData(1e-30f)]
    [InlineData(0.0009f)]
    public void ACellSizeThatIsNoLengthIsRefusedAndGridsKeepTheirs(float size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ContainerMgr.CellWidth = size);
        Assert.Contains("ContainerMgr.CellWidth must be a number of world units from 0.001", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => ContainerMgr.CellHigh = size);
        var c = Container<Container2D>(0.8f, 0.4f);
        Assert.Equal((10, 5), (c.Width, c.High));
        Assert.Equal((2, 2), (Souvenir(0.16f, 0.16f).Width, Souvenir(0.16f, 0.16f).High));
    }

    // A box or cell size off by powers of ten asked for a grid of millions of cells, each with a look of its own,
    // or for more than an array holds: the game ran out of memory instead of naming the container.
    [Theory]
    [InlineData(80f, 80f, 0.08f)]
    [InlineData(0.8f, 0.4f, 0.001f)]
    // No column, but rows past counting: the grid holds no cell, yet its rows were walked one by one.
    [InlineData(0.01f, 1e8f, 0.08f)]
    public void AGridOfMoreCellsThanAHouseHoldsIsRefusedByNameAndKeepsItsOwn(float width, float height, float cell)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var cells = c.Cells;
        c.BoxCollider!.Size = new Vector3(width, height, 0.02f);
        ContainerMgr.CellWidth = ContainerMgr.CellHigh = cell;
        var e = Assert.Throws<InvalidOperationException>(c.Init);
        Assert.Contains("container Container2D: a box of", e.Message, StringComparison.Ordinal);
        Assert.Same(cells, c.Cells);
        Assert.Equal((10, 5), (c.Width, c.High));
    }

    [Fact]
    public void ASouvenirDestroyedWhereItStandsGivesItsCellsBack()
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var vase = Souvenir(0.15f, 0.15f);
        c.AddSouvenir(vase, 3, 1);
        Assert.Same(vase, c.GetClickSouvenir(At(c, 3, 1)));
        EngineObject.Destroy(vase.SceneObject);
        rig.Step();
        Assert.Empty(c.SouvenirList);
        Assert.Null(c.GetClickSouvenir(At(c, 3, 1)));
        foreach (var cell in c.Cells) Assert.Equal(0, cell.Mode);
        Assert.Equal(0, c.GetInsertCell(At(c, 3, 1), Souvenir(0.15f, 0.15f)).ErrorCode);
        c.SetHighLight(true);
        Assert.Empty(rig.Errors);
    }

    // Placed after it was destroyed, a souvenir held its cells for good: its teardown, which gives them back, had run.
    [Fact]
    public void ADestroyedSouvenirAScriptPlacesIsRefusedByNameAndTakesNoCell()
    {
        var c = Container<Container2D>(0.4f, 0.4f);
        var vase = Souvenir(0.1f, 0.1f);
        EngineObject.Destroy(vase.SceneObject);
        rig.Step();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", c);
        lua.SetGlobal("vase", vase);
        var said = lua.DoString("""
            function try(...) local ok, err = pcall(c.AddSouvenir, c, ...) return tostring(ok) .. ' ' .. tostring(err) end
            return try(vase, 0, 0), try(vase, c:Cell(1, 1))
            """);
        Assert.All(said, s => Assert.Equal("false Container2D.AddSouvenir: argument #2 (souvenir): the souvenir has been destroyed, so it can't be placed", s));
        // No souvenir at all is not told as a destroyed one.
        Assert.Equal("false Container2D.AddSouvenir: argument #2 (souvenir) was nil", lua.DoString("return try(nil, c:Cell(1, 1))")[0]);
        Assert.Empty(c.SouvenirList);
        foreach (var cell in c.Cells) Assert.True(cell.enable);
    }

    // Resizing a piece by putting a new box in place of the old one: the grid, the highlight and the placing
    // all go by the box that is there now, both in the frame of the swap and after the old one is gone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AContainerOrSouvenirWhoseBoxWasPutAnewUsesTheNewBox(bool sameFrame)
    {
        var c = Container<Container2D>(0.4f, 0.24f);
        var cup = Souvenir(0.08f, 0.08f);
        EngineObject.Destroy(c.GetComponent<BoxCollider>()!);
        EngineObject.Destroy(cup.GetComponent<BoxCollider>()!);
        if (!sameFrame) rig.Step();
        var box = c.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.16f, 0.02f);
        var cupBox = cup.SceneObject.AddComponent<BoxCollider>();
        cupBox.Size = new Vector3(0.08f, 0.08f, 0.05f);

        c.ForceRefresh();
        Assert.Equal((10, 2), (c.Width, c.High));
        c.SetHighLight(false);
        Assert.False(box.Enabled); // a hidden container lets rays through to its souvenirs
        c.SetHighLight(true);
        Assert.True(box.Enabled);

        c.AddSouvenir(cup, 9, 1);
        Assert.False(cupBox.Enabled); // a placed souvenir answers no rays of its own
        Assert.Same(cup, c.GetClickSouvenir(At(c, 9, 1)));
        c.RemoveSouvenir(cup);
        Assert.True(cupBox.Enabled);
        rig.Step();
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ASouvenirPlacedAgainLeavesTheCellsItHeld()
    {
        var shelf = Container<Container2D>(0.8f, 0.4f);
        var desk = Container<Container2D>(0.8f, 0.4f);
        var vase = Souvenir(0.15f, 0.15f);
        shelf.AddSouvenir(vase, 0, 0);
        shelf.AddSouvenir(vase, 5, 2);
        desk.AddSouvenir(vase, 1, 1);
        Assert.Empty(shelf.SouvenirList);
        foreach (var cell in shelf.Cells) Assert.True(cell.enable);
        Assert.Equal(new[] { vase }, desk.SouvenirList);
        int taken = 0;
        foreach (var cell in desk.Cells) taken += cell.enable ? 0 : 1;
        Assert.Equal(4, taken);
        Assert.False(vase.Collider!.Enabled);
    }

    // Rebuilding the grid made every cell new and free while its souvenirs stayed placed: one could be put on top
    // of another, and a tap on a souvenir found nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGridBuiltAgainKeepsTheCellsOfItsSouvenirs(bool refresh)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var vase = Souvenir(0.15f, 0.15f);
        c.AddSouvenir(vase, 3, 1);
        if (refresh) c.ForceRefresh();
        else c.Init();
        Assert.Same(vase, c.GetClickSouvenir(At(c, 4, 2)));
        Assert.Equal(1, c.GetInsertCell(At(c, 3, 1), Souvenir(0.08f, 0.08f)).ErrorCode);
        int taken = 0;
        foreach (var cell in c.Cells) taken += cell.Mode == 1 ? 1 : 0;
        Assert.Equal(4, taken);
        c.RemoveSouvenir(vase);
        foreach (var cell in c.Cells) Assert.Equal(0, cell.Mode);
    }

    // A model the scene destroyed is as missing as one never set: the low one was switched silently (no word of it
    // in the log) and the medium one was switched on in its place.
    [Theory]
    [InlineData(false, false, "False", true, "")]
    [InlineData(true, false, "-", true, "没有低模")]
    [InlineData(false, true, "False", false, "没有中模")]
    public void ALowOrMediumModelThatWasDestroyedIsReportedMissing(bool lowGone, bool midGone, string lowActive, bool midActive, string logged)
    {
        var c = Container<Container2D>(0.8f, 0.4f);
        var s = new SceneObject("Lamp");
        s.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.15f, 0.05f);
        var lamp = s.AddComponent<Souvenir3D>();
        lamp.Low = new SceneObject("low");
        lamp.Mid = new SceneObject("mid");
        lamp.Mid.SetActive(true);
        if (lowGone) EngineObject.DestroyImmediate(lamp.Low);
        if (midGone) EngineObject.DestroyImmediate(lamp.Mid);
        c.AddSouvenir(lamp, 0, 0);
        c.SetSouvenirMode(false);
        Assert.Equal(lowActive, lowGone ? "-" : lamp.Low.ActiveSelf.ToString());
        Assert.Equal(midActive, !midGone && lamp.Mid.ActiveSelf);
        var errors = rig.Errors;
        if (logged.Length == 0) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("纪念品Lamp" + logged, StringComparison.Ordinal));
    }

    // A grid with no cells gave the script the bare range text of a clamp for a start cell, and sizes a script
    // wrote past the grid's own gave it "an index is out of range" from every call that looks at a cell.
    [Theory]
    [InlineData(0f, "c:FindStartCell(Cell(0, 0), 1, 1)", "has no cells")]
    [InlineData(0f, "c3:FindStartCell(Cell(0, 0), 1, 1)", "has no cells")]
    [InlineData(0.4f, "c.High = 9 c:GetInsertCell(c:GetSouvenirInsertPos(vase, 1, 1), vase)", "set to 5 × 9 cells (Width × High) but its grid holds 5 × 5")]
    [InlineData(0.4f, "c.Width = 9 c:PreHighLight(vase, c:GetSouvenirInsertPos(vase, 1, 1))", "set to 9 × 5 cells")]
    [InlineData(0.4f, "c.High = 9 c:AddSouvenir(vase, 0, 7)", "set to 5 × 9 cells")]
    [InlineData(0.4f, "c.Width = 9 c:AddSouvenir(vase, c:Cell(1, 1))", "set to 9 × 5 cells")]
    [InlineData(0.4f, "c.High = 9 c3:FindStartCell(Cell(0, 0), 1, 1) c:FindStartCell(c:Cell(1, 1), 1, 1)", "set to 5 × 9 cells")]
    [InlineData(0.4f, "c.Width = 9 c:OnPointerDown(c:GetSouvenirInsertPos(vase, 1, 1))", "Container2D.OnPointerDown: container Container2D is set to 9 × 5 cells")]
    [InlineData(0.4f, "ContainerMgr.CellWidth = 0.001 ContainerMgr.CellHigh = 0.001 c:Init()", "Container2D.Init: container Container2D: a box of 0.4 × 0.4 holds")]
    public void AGridWithoutTheCellsItIsAskedForIsNamed(float side, string call, string told)
    {
        var c = Container<Container2D>(side, side);
        var c3 = Container<Container3D>(side, side);
        var vase = Souvenir(0.1f, 0.1f);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", c);
        lua.SetGlobal("c3", c3);
        lua.SetGlobal("vase", vase);
        var r = lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(told, (string)r[1]!, StringComparison.Ordinal);
        Assert.Matches("container Container[23]D[ :]", (string)r[1]!);
        // The call is named once, in the container's words, without the runtime's name for the error.
        Assert.DoesNotContain("Exception", (string)r[1]!, StringComparison.Ordinal);
        Assert.Empty(c.SouvenirList);
    }
}
