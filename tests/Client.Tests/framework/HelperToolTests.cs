using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The scene, maths and file utilities, each checked where it is easy to get wrong.</summary>
public sealed class HelperToolTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private static (Transform r, Transform a, Transform b, Transform c) Chain()
    {
        var r = new SceneObject("r").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(r);
        b.SetParent(a);
        c.SetParent(b);
        return (r, a, b, c);
    }

    [Fact]
    public void Hierarchy_paths_layers_and_searches_walk_the_whole_tree()
    {
        var (r, a, b, c) = Chain();
        Assert.Equal("r/a/b/c", HelperTool.GetRelativeName(c, r, true));
        Assert.Equal("a/b/c", HelperTool.GetRelativeName(c, r));
        Assert.Equal("r", HelperTool.GetRelativeName(r, r));
        Assert.Equal("", HelperTool.GetRelativeNodePath(r, r));

        b.SceneObject.SetActive(false);
        Assert.Same(c, HelperTool.FindChild("c", r)); // inactive ones included
        Assert.Null(HelperTool.FindChild("nobody", r));
        Assert.Same(c.SceneObject, HelperTool.FindGameObjectByPath("a//b/c/", r));
        Assert.Null(HelperTool.FindGameObjectByPath("a/x/c", r));
        Assert.Null(HelperTool.FindGameObjectByPath("//", r));

        HelperTool.SetLayerRecursively(5, r);
        Assert.All(new[] { r, a, b, c }, t => Assert.Equal(5, t.SceneObject.Layer));

        a.LocalScale = new Vector3(2, 2, 2);
        c.LocalScale = new Vector3(1, 3, 1);
        Assert.Equal(new Vector3(2, 6, 2), HelperTool.GetWorldScale(c));
    }

    [Fact]
    public void Angles_and_turns()
    {
        Assert.Equal(-170f, HelperTool.ConvertAngle(190f));
        Assert.Equal(160f, HelperTool.ConvertAngle(-200f));
        Assert.Equal(180f, HelperTool.ConvertAngle(180f));
        var cw = HelperTool.HorizRotate(new Vector3(1, 0, 0), 90f, true);
        var ccw = HelperTool.HorizRotate(new Vector3(1, 0, 0), 90f, false);
        Assert.Equal(-1f, cw.z, 4);
        Assert.Equal(1f, ccw.z, 4);
        Assert.Equal(0f, cw.x, 4);

        var eye = new SceneObject("eye").Transform;
        Assert.Equal(-45f, HelperTool.GetTargetHoriAngleTo(eye, new Vector3(-1, 0, 1)), 3);
        Assert.Equal(45f, HelperTool.GetTargetVertAngleTo(eye, new Vector3(0, 1, 1)), 3);
        Assert.Equal(90f, HelperTool.GetTargetAngleTo(eye, new Vector3(1, 0, 0)), 3);
    }

    // Straight overhead the point's shadow on the horizontal plane has no length, and the angle to it read 0.
    [Theory]
    [InlineData(0f, 5f, 0f, 90f)]
    [InlineData(0f, -5f, 0f, -90f)]
    [InlineData(0.001f, 1000f, 0f, 90f)]
    [InlineData(3f, 0f, 4f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_pitch_to_a_point_reaches_a_right_angle_straight_up_and_down(float x, float y, float z, float pitch)
    {
        var eye = new SceneObject("eye").Transform;
        eye.Position = new Vector3(10, 2, -3);
        Assert.Equal(pitch, HelperTool.GetTargetVertAngleTo(eye, eye.Position + new Vector3(x, y, z)), 2);
    }

    // A camera that went with its scene answered for its last place, as if the point were still on a screen.
    [Fact]
    public void A_destroyed_camera_sees_no_point_and_gives_way_to_the_main_one()
    {
        var lens = new SceneObject("lens").AddComponent<Engine.Rendering.Camera>();
        var ahead = new Vector3(0, 0, 5);
        Assert.True(HelperTool.IsWorldPointInScreen(ahead, lens));
        EngineObject.DestroyImmediate(lens.SceneObject);
        Assert.False(HelperTool.IsWorldPointInScreen(ahead, lens));
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        main.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        Assert.False(HelperTool.IsWorldPointInScreen(ahead, lens));
        Assert.True(HelperTool.IsWorldPointInScreen(-ahead, lens));
    }

    [Fact]
    public void Digit_split_drops_signs_and_scratch_lists_are_shared_per_type()
    {
        Assert.Equal(new List<int> { 12, 7, 305 }, HelperTool.Split("12,7,305", ","));
        Assert.Equal(new List<int> { 4, 5 }, HelperTool.Split("-4,5", ","));
        Assert.Equal(new List<int> { 2147483647 }, HelperTool.Split("2147483647", ","));
        var tooLong = Assert.Throws<OverflowException>(() => HelperTool.Split("1,99999999999", ","));
        Assert.Equal("HelperTool.Split: the number 99999999999 in \"1,99999999999\" does not fit a 32-bit integer", tooLong.Message);
        // A separator outside the BMP is one character: a neighbour sharing its first half is skipped, not split on.
        Assert.Equal(new List<int> { 12, 345 }, HelperTool.Split("1😁2😀345", "😀"));
        Assert.Equal(new List<int> { 12 }, HelperTool.Split("1,2", ""));
        Assert.Null(HelperTool.GetTempList<long>());
        var first = HelperTool.GetTempList<int>()!;
        first.Add(3);
        var second = HelperTool.GetTempList<int>();
        Assert.Same(first, second);
        Assert.Empty(second!);
    }

    private sealed class Fields
    {
        public int Count = 4;
        public string Name = "x";
        public Vector3 Where = new(1, 2, 3);
        public int[]? Items = { 1 };
        public double Ratio = 0.5;
        private int hidden = 9;

        public int Hidden => hidden;
    }

    [Fact]
    public void Zeroing_public_fields_leaves_unknown_types_as_they_are_and_says_so()
    {
        using var log = new LogCapture();
        var f = new Fields();
        HelperTool.SetMemberZero(f);
        Assert.Equal((0, "", Vector3.Zero, (int[]?)null), (f.Count, f.Name, f.Where, f.Items));
        Assert.Equal(0.5, f.Ratio);
        Assert.Contains(log.Lines, l => l.Text.Contains("FieldType Not Found Type:System.Double"));
        Assert.Equal(9, HelperTool.GetMemberValue(f, "hidden"));
        Assert.Null(HelperTool.GetMemberValue(f, "absent"));
    }

    [Fact]
    public void Text_files_compare_line_by_line_and_folders_are_made_and_removed()
    {
        using var temp = new TempFolder();
        string F(string name, string text)
        {
            var path = Path.Combine(temp.Path, name);
            File.WriteAllText(path, text);
            return path;
        }
        var a = F("a.txt", "one\ntwo\n");
        var same = F("b.txt", "one\ntwo\nextra\n");
        var other = F("c.txt", "one\nTWO\n");
        using var log = new LogCapture();
        Assert.True(HelperTool.compareTextFile(new[] { a, same }));
        Assert.False(HelperTool.compareTextFile(new[] { a, same, other }));
        Assert.Contains(log.Lines, l => l.Text.Contains("file not equal " + a + " " + other + " in line 2"));
        // All files are closed again: they can be deleted.
        HelperTool.CreateFolder(temp.Path + "/", "x/y/z.txt");
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "x", "y")));
        File.WriteAllText(Path.Combine(temp.Path, "x", "y", "z.txt"), "z");
        HelperTool.DeleteFolder(Path.Combine(temp.Path, "x"));
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "x")));
        File.Delete(a);
    }

    // A pipe among the files to compare was read as one, and the call waited for a writer that never came.
    [Fact]
    public void A_pipe_among_the_text_files_to_compare_is_refused_by_name()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var temp = new TempFolder();
        var a = Path.Combine(temp.Path, "a.txt");
        File.WriteAllText(a, "one\n");
        var pipe = Pipes.Make(Path.Combine(temp.Path, "b.txt"));
        Exception? error = null;
        Pipes.AssertEnds(() => error = Record.Exception(() => HelperTool.compareTextFile(new[] { a, pipe })), "the comparison waited on the pipe",
            () => File.WriteAllText(pipe, ""));
        Assert.Equal(pipe + " was not read: it is a pipe, socket or device, not a file", Assert.IsType<IOException>(error).Message);
    }

    // A folder to delete that is itself a link: emptied as a folder, it took everything in the one it leads to.
    [Theory]
    [InlineData("link")]
    [InlineData("link/")]
    [InlineData("link/.")]
    public void Deleting_a_folder_named_as_a_link_removes_the_link_alone(string named)
    {
        using var temp = new TempFolder();
        var outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));
        File.WriteAllText(Path.Combine(outside, "kept.txt"), "kept");
        File.WriteAllText(Path.Combine(outside, "sub", "deep.txt"), "deep");
        var link = Path.Combine(temp.Path, "link");
        Directory.CreateSymbolicLink(link, outside);
        HelperTool.DeleteFolder(Path.Combine(temp.Path, named));
        Assert.False(Directory.Exists(link) || File.Exists(link));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "kept.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(outside, "sub", "deep.txt")));
    }

    [Fact]
    public void Random_names_are_eight_characters_of_their_alphabet()
    {
        for (int i = 0; i < 50; i++)
        {
            var name = HelperTool.getRandString(true);
            Assert.Matches("^[a-zA-Z0-8]{8}$", name);
            Assert.Matches("^[0-9a-f]{8}$", HelperTool.getRandString(false));
        }
        var drawn = HelperTool.RandomNumInSum(5, 5);
        Array.Sort(drawn);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, drawn);
        Assert.Throws<ArgumentOutOfRangeException>(() => HelperTool.RandomNumInSum(2, 3));
    }

    // At the largest sum the draw's upper end wrapped round to the most negative number: every draw came out 0,
    // which is never kept, and the call never returned. A negative count met the array's own overflow text.
    [Fact]
    public void Draws_reach_the_top_of_the_range_and_a_negative_count_is_refused_by_name()
    {
        var drawn = HelperTool.RandomNumInSum(int.MaxValue, 3);
        Assert.Equal(3, drawn.Distinct().Count());
        Assert.All(drawn, v => Assert.InRange(v, 1, int.MaxValue));
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => HelperTool.RandomNumInSum(5, -1));
        Assert.Equal("count", refused.ParamName);
    }

    // Drawing every value of a large sum went on for minutes: a draw was made again until it was new, and each was
    // looked up among all before it. The work is one draw a value and one to shuffle it, however much of the sum is
    // asked; every value comes once, and not in the values' own order.
    [Fact]
    public void Drawing_every_value_of_a_sum_takes_one_draw_a_value()
    {
        EngineRandom.InitState(7);
        var drawn = HelperTool.RandomNumInSum(1000, 1000);
        var next = EngineRandom.Range(0, int.MaxValue);
        EngineRandom.InitState(7);
        for (int i = 0; i < (2 * 1000) - 1; i++) EngineRandom.Range(0, 2);
        Assert.Equal(EngineRandom.Range(0, int.MaxValue), next);
        Assert.NotEqual(Enumerable.Range(1, 1000), drawn);
        Array.Sort(drawn);
        Assert.Equal(Enumerable.Range(1, 1000), drawn);
    }
}
