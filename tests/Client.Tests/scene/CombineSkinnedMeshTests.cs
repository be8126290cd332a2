using System;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>
/// Garments on their own skeleton copies made to follow the character's: a top with an extra ribbon bone in
/// the middle of its bone list, and a belt on the spine alone.
/// </summary>
public sealed class CombineSkinnedMeshTests : RigTest
{
    private readonly SceneObject character = new("Character");
    private readonly Transform spine;
    private readonly SceneObject clothes = new("Clothes");
    private int meshChanged;

    public CombineSkinnedMeshTests() : base(10)
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Cloth", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "cloth.glsl", ""));
        Vortan.EventCenter.RecordMainThread();
        Vortan.Events.add("CharacterMeshChanged", () => meshChanged++);
        var bip = Bone("Bip001", character.Transform, Vector3.Zero);
        spine = Bone("Spine", bip, new Vector3(0f, 1f, 0f));
        Bone("Head", spine, new Vector3(0f, 0.5f, 0f));
        clothes.Transform.SetParent(character.Transform, false);
    }

    private static Transform Bone(string name, Transform parent, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(8, 8);
        var px = new Color[64];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A garment model with its own copy of the skeleton: Bip001, Spine, Head.</summary>
    private (SceneObject Model, Transform Root, Transform Spine) Model(string name)
    {
        var model = new SceneObject(name);
        model.Transform.SetParent(clothes.Transform, false);
        var root = Bone("Bip001", model.Transform, Vector3.Zero);
        var copySpine = Bone("Spine", root, new Vector3(0f, 1f, 0f));
        Bone("Head", copySpine, new Vector3(0f, 0.5f, 0f));
        return (model, root, copySpine);
    }

    /// <summary>One vertex at each bone's rest place, weighted fully to it; with two sub-meshes, vertex 0 and vertex 1 each make one.</summary>
    private static SkinnedMeshRenderer Skin(SceneObject model, Transform[] bones, Color color, bool twoSubMeshes = false)
    {
        var v = new Vector3[bones.Length];
        var w = new BoneWeight[bones.Length];
        var bind = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            v[i] = bones[i].Position;
            w[i] = new BoneWeight { boneIndex0 = i, weight0 = 1f };
            bind[i] = bones[i].WorldToLocalMatrix;
        }
        var mesh = new Mesh { Name = model.Name, Vertices = v, BoneWeights = w, Bindposes = bind, Uv = Array.ConvertAll(v, _ => new Vector2(1f, 1f)) };
        if (twoSubMeshes)
        {
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(new[] { 0, 0, 0 }, 0);
            mesh.SetTriangles(new[] { 1, 1, 1 }, 1);
        }
        else
        {
            var all = new int[bones.Length * 3];
            for (int i = 0; i < all.Length; i++) all[i] = i % bones.Length;
            mesh.Triangles = all;
        }
        var skin = new SceneObject(model.Name + "_mesh").AddComponent<SkinnedMeshRenderer>();
        skin.Transform.SetParent(model.Transform, false);
        skin.SharedMesh = mesh;
        skin.Bones = Array.ConvertAll(bones, b => (Transform?)b);
        var material = new Material(Shader.Find("Test/Cloth")!) { MainTexture = Solid(color) };
        skin.SharedMaterials = twoSubMeshes ? new[] { material, new Material(material) { MainTexture = Solid(Color.Blue) } } : new[] { material };
        return skin;
    }

    /// <summary>A top whose bones are its skeleton copy's root, a ribbon the character lacks, and the spine.</summary>
    private (SkinnedMeshRenderer Skin, Transform Ribbon) Top(bool twoSubMeshes = false)
    {
        var (model, root, copySpine) = Model("Top");
        var ribbon = Bone("Ribbon", copySpine, new Vector3(0.5f, 0f, 0f));
        var springs = model.AddComponent<SpringManager>();
        springs.stiffnessForce = 0.25f;
        springs.springBones = new SpringBone?[] { ribbon.SceneObject.AddComponent<SpringBone>() };
        return (Skin(model, new[] { root, ribbon, copySpine }, Color.Red, twoSubMeshes), ribbon);
    }

    private SkinnedMeshRenderer Belt()
    {
        var (model, _, copySpine) = Model("Belt");
        return Skin(model, new[] { copySpine }, Color.Green);
    }

    private static Vector3[] Deformed(SkinnedMeshRenderer r)
    {
        r.Deform(force: true);
        return r.DrawMesh!.Vertices;
    }

    [Fact]
    public void ReBoundGarmentsFollowTheCharactersBonesAndAnExtraBoneMidListKeepsItsVertices()
    {
        var (top, ribbon) = Top();
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        rig.Step();
        Assert.Equal(1, meshChanged);
        Assert.Same(spine, ribbon.Parent); // moved under the character's spine, local place kept
        Assert.Equal(0.5f, ribbon.LocalPosition.x, 4);
        Assert.Null(clothes.Transform.Find("Top/Bip001")); // the skeleton copy is gone
        var springs = character.Transform.Find("Bip001")!.SceneObject.GetComponent<SpringManager>()!;
        Assert.Equal(0.25f, springs.stiffnessForce);
        Assert.Null(clothes.GetComponentInChildren<SpringManager>(true));

        spine.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var v = Deformed(top);
        Assert.True((v[1] - ribbon.Position).Magnitude < 1e-4f, "the ribbon's vertex stays on the ribbon: " + v[1]);
        Assert.True((v[2] - spine.Position).Magnitude < 1e-4f);
        Assert.True((v[0] - Vector3.Zero).Magnitude < 1e-4f);
    }

    // Garments held by the character itself: its own root is one of the group's children named "Bip001", and was
    // destroyed with the garments' skeleton copies, as was the spring manager already on it.
    [Fact]
    public void GarmentsHeldByTheCharacterItselfLeaveItsSkeletonAndSpringsInPlaceAndMergeOnce()
    {
        var (top, ribbon) = Top();
        top.Transform.Parent!.SetParent(character.Transform, false);
        CombineSkinnedMesh.CombineObject(character, character, false, false);
        var belt = Belt();
        belt.Transform.Parent!.SetParent(character.Transform, false);
        CombineSkinnedMesh.CombineObject(character, character, false, false);
        rig.Step();
        var root = character.Transform.Find("Bip001");
        Assert.NotNull(root);
        Assert.Same(spine, root!.Find("Spine"));
        Assert.Same(spine, ribbon.Parent);
        Assert.Null(character.Transform.Find("Top/Bip001"));
        Assert.Null(character.Transform.Find("Belt/Bip001"));
        Assert.Equal(new[] { spine }, belt.Bones);
        Assert.Equal(0.25f, Assert.Single(root.SceneObject.GetComponents<SpringManager>()).stiffnessForce);

        // Merged there, the skin an earlier merge put on the character was merged in again, once more each time.
        CombineSkinnedMesh.CombineObject(character, character, true, false);
        CombineSkinnedMesh.CombineObject(character, character, true, false);
        var merged = character.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal((2, 2), (merged.SharedMesh!.SubMeshCount, merged.SharedMaterials.Length));
    }

    // The top put on again (a fresh copy, as the wardrobe loads it): its ribbon is the character's one now, and the
    // one manager there drives it with the new settings.
    [Fact]
    public void AGarmentBoundAgainKeepsOneSpringManagerDrivingTheCharactersBones()
    {
        var (_, ribbon) = Top();
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        rig.Step();
        var (again, _) = Top();
        again.SceneObject.Transform.Parent!.SceneObject.GetComponent<SpringManager>()!.stiffnessForce = 0.5f;
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        rig.Step();
        var springs = Assert.Single(character.Transform.Find("Bip001")!.SceneObject.GetComponents<SpringManager>());
        Assert.Equal(0.5f, springs.stiffnessForce);
        Assert.Same(ribbon.SceneObject.GetComponent<SpringBone>(), Assert.Single(springs.springBones));
        Assert.Same(ribbon, again.Bones[1]);
    }

    // A spring manager's bones set to nil are none: a garment's so left, or the character's manager so left after an
    // earlier dressing, failed the dressing with the platform's null argument.
    [Fact]
    public void SpringManagersWhoseBonesAreNilAreDressedAsHavingNone()
    {
        var (first, _) = Top();
        first.Transform.Parent!.SceneObject.GetComponent<SpringManager>()!.springBones = null!;
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        var springs = Assert.Single(character.Transform.Find("Bip001")!.SceneObject.GetComponents<SpringManager>());
        Assert.Empty(springs.springBones);
        springs.springBones = null!;
        Top();
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        rig.Step();
        Assert.Empty(rig.Errors);
        Assert.Contains(character.Transform.Find("Bip001")!.SceneObject.GetComponents<SpringManager>(), m => m.springBones is { Length: 1 });
    }

    // Dressed again, the character's earlier merged skin, atlas and material are freed; the garments' own stay.
    [Fact]
    public void MergingAgainFreesWhatTheEarlierMergeMade()
    {
        var (top, _) = Top();
        Belt();
        CombineSkinnedMesh.CombineObject(character, clothes, true, true);
        var first = character.GetComponent<SkinnedMeshRenderer>()!;
        var (mesh, material) = (first.SharedMesh!, first.SharedMaterials[0]!);
        var atlas = material.MainTexture!;
        CombineSkinnedMesh.CombineObject(character, clothes, true, true);
        rig.Step();
        Assert.True(mesh.IsDestroyed && material.IsDestroyed && atlas.IsDestroyed);
        var second = character.GetComponent<SkinnedMeshRenderer>()!;
        Assert.False(second.SharedMesh!.IsDestroyed || second.SharedMaterials[0]!.IsDestroyed || second.SharedMaterials[0]!.MainTexture!.IsDestroyed);
        Assert.False(top.SharedMesh!.IsDestroyed || top.SharedMaterials[0]!.IsDestroyed || top.SharedMaterials[0]!.MainTexture!.IsDestroyed);

        CombineSkinnedMesh.CombineObject(character, clothes, true, false);
        rig.Step();
        Assert.True(second.SharedMesh.IsDestroyed && second.SharedMaterials[0]!.IsDestroyed);
        Assert.False(top.SharedMaterials[0]!.IsDestroyed);
    }

    // A destroyed group merged as no garments at all: the character's skin was swapped for an empty one and the
    // change announced. A destroyed character failed half way, in the engine's words.
    [Theory]
    [InlineData(true, "modelsGroup")]
    [InlineData(false, "skeleton")]
    public void ADestroyedCharacterOrGroupIsRefusedByNameAndTheSkinStays(bool group, string named)
    {
        Top();
        CombineSkinnedMesh.CombineObject(character, clothes, true, false);
        var skin = character.GetComponent<SkinnedMeshRenderer>()!;
        var dead = new SceneObject("Gone");
        Bone("Bip001", dead.Transform, Vector3.Zero);
        EngineObject.DestroyImmediate(dead);
        foreach (var merge in new[] { true, false })
        {
            var e = Assert.Throws<ArgumentException>(() => CombineSkinnedMesh.CombineObject(group ? character : dead, group ? dead : clothes, merge, false));
            Assert.Equal(named, e.ParamName);
            Assert.Contains("destroyed", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(1, meshChanged);
        Assert.Same(skin, character.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal(1, skin.SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void MergedGarmentsBecomeOneSkinWhoseVerticesKeepTheirBones()
    {
        var (_, ribbon) = Top();
        var belt = Belt();
        CombineSkinnedMesh.CombineObject(character, clothes, true, false);
        Assert.Equal(1, meshChanged);
        var merged = character.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(2, merged.SharedMesh!.SubMeshCount);
        Assert.Equal(2, merged.SharedMaterials.Length);
        Assert.False(EngineObject.IsMissing(belt)); // the garments' own renderers stay

        spine.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var v = Deformed(merged);
        Assert.True((v[1] - ribbon.Position).Magnitude < 1e-4f, "ribbon vertex " + v[1]);
        Assert.True((v[2] - spine.Position).Magnitude < 1e-4f);
        Assert.True((v[3] - spine.Position).Magnitude < 1e-4f, "belt vertex " + v[3]);
    }

    // A garment's materials need not match its parts one for one: each merged part keeps the material it was drawn with.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EachMergedPartKeepsItsGarmentsMaterialWhateverTheGarmentsMaterialCount(int topMaterials)
    {
        var (top, _) = Top(twoSubMeshes: true);
        var topMaterial = top.SharedMaterials[0]!;
        top.SharedMaterials = Array.ConvertAll(new int[topMaterials], _ => topMaterial);
        var belt = Belt();
        CombineSkinnedMesh.CombineObject(character, clothes, true, false);
        var merged = character.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(3, merged.SharedMesh!.SubMeshCount);
        Assert.Equal(new[] { top.MaterialFor(0), top.MaterialFor(1), belt.MaterialFor(0) }, new[] { merged.MaterialFor(0), merged.MaterialFor(1), merged.MaterialFor(2) });
    }

    [Fact]
    public void AnAtlasHoldsEveryMainTextureAndOnlyTheMergedMeshUsesIt()
    {
        var (top, _) = Top(twoSubMeshes: true);
        Belt();
        var sourceUv = top.SharedMesh!.Uv;
        CombineSkinnedMesh.CombineObject(character, clothes, true, true);
        var merged = character.GetComponent<SkinnedMeshRenderer>()!;
        var material = Assert.Single(merged.SharedMaterials);
        var atlas = (Texture2D)material!.MainTexture!;
        Assert.Equal(sourceUv, top.SharedMesh.Uv);

        // Every vertex's corner (1, 1) lands inside its own sub-mesh's picture: red, blue, then green.
        var uv = merged.SharedMesh!.Uv;
        Color At(int vertex) => atlas.GetPixelBilinear(uv[vertex].x - 0.5f / atlas.Width, uv[vertex].y - 0.5f / atlas.Height);
        Assert.Equal(Color.Red, At(0));
        Assert.Equal(Color.Blue, At(1));
        Assert.Equal(Color.Green, At(3));
    }

    // In the window a garment's picture lives on the graphics card once drawn (its CPU copy is dropped on upload):
    // the atlas still gets it, and dressing completes.
    [Fact]
    public void AnAtlasTakesMainTexturesThatOnlyTheGraphicsCardHolds()
    {
        _ = DesktopRig.Window;
        var (top, _) = Top();
        Belt();
        var main = (Texture2D)top.SharedMaterials[0]!.MainTexture!;
        main.Apply(makeNoLongerReadable: true);
        var drawn = RenderTexture.GetTemporary(8, 8);
        Graphics.Blit(main, drawn);
        RenderTexture.ReleaseTemporary(drawn);
        Assert.False(main.IsReadable);

        CombineSkinnedMesh.CombineObject(character, clothes, true, true);
        Assert.Equal(1, meshChanged);
        var merged = character.GetComponent<SkinnedMeshRenderer>()!;
        var atlas = (Texture2D)merged.SharedMaterials[0]!.MainTexture!;
        var uv = merged.SharedMesh!.Uv;
        Color At(int vertex) => atlas.GetPixelBilinear(uv[vertex].x - 0.5f / atlas.Width, uv[vertex].y - 0.5f / atlas.Height);
        Assert.Equal(Color.Red, At(0));
        Assert.Equal(Color.Green, At(3));
    }

    // Dressing while the character or the garments' group is hidden found no garments: re-bound, they still lost
    // their skeleton copies, bones and all; merged, the character's skin became an empty one. A garment hidden on
    // its own within the group stays out of a merge.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void GarmentsDressedWhileHiddenAreDressedAsWhenShown(bool merge, bool hideCharacter)
    {
        var (top, ribbon) = Top();
        var belt = Belt();
        var (hat, _, hatSpine) = Model("Hat");
        var hatSkin = Skin(hat, new[] { hatSpine }, Color.Blue);
        hat.SetActive(false);
        (hideCharacter ? character : clothes).SetActive(false);
        CombineSkinnedMesh.CombineObject(character, clothes, merge, false);
        (hideCharacter ? character : clothes).SetActive(true);
        rig.Step();
        Assert.Same(spine, ribbon.Parent);
        if (merge)
        {
            var merged = character.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal(2, merged.SharedMesh!.SubMeshCount);
        }
        else
        {
            Assert.Equal(new Transform?[] { character.Transform.Find("Bip001"), ribbon, spine }, top.Bones);
            Assert.Equal(new Transform?[] { spine }, belt.Bones);
            // A garment hidden on its own is re-bound too: its skeleton copy goes with the others', and once shown
            // it follows the character.
            Assert.Equal(new Transform?[] { spine }, hatSkin.Bones);
            hat.SetActive(true);
            spine.LocalPosition = new Vector3(0f, 2f, 0f);
            Assert.True((Deformed(hatSkin)[0] - spine.Position).Magnitude < 1e-4f, "the hat's vertex stays on the spine");
        }
    }

    // A garment taken off and the new one put on in the same frame, as a change of clothes does: the one taken off
    // still stood until the frame's end and was merged into the skin, so the character went on wearing it.
    [Fact]
    public void AGarmentTakenOffInTheSameFrameIsNotMerged()
    {
        Top();
        var belt = Belt();
        EngineObject.Destroy(belt.SceneObject);
        CombineSkinnedMesh.CombineObject(character, clothes, true, false);
        rig.Step();
        Assert.Equal(1, character.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount);
    }

    // Re-bound in the frame it was taken off, a garment's own bones and springs moved onto the character's skeleton
    // and outlived it there: the character kept a ribbon and its spring after the top was gone.
    [Fact]
    public void AGarmentTakenOffInTheSameFrameIsNotReBound()
    {
        var (top, _) = Top();
        var belt = Belt();
        EngineObject.Destroy(top.Transform.Parent!.SceneObject);
        CombineSkinnedMesh.CombineObject(character, clothes, false, false);
        rig.Step();
        Assert.Null(spine.Find("Ribbon"));
        Assert.Null(character.Transform.Find("Bip001")!.SceneObject.GetComponent<SpringManager>());
        Assert.Same(spine, belt.Bones[0]);
    }

    [Fact]
    public void ACharacterWithoutARootBoneIsReportedAndLeftAlone()
    {
        var (top, _) = Top();
        CombineSkinnedMesh.CombineObject(new SceneObject("Nobody"), clothes, false, false);
        Assert.Equal(0, meshChanged);
        Assert.Contains(rig.Logs, l => l.Text.Contains("Bip001", StringComparison.Ordinal));
        Assert.NotNull(top.Bones[0]);
    }
}
