using System.Collections.Generic;
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// Makes garments, each skinned to its own copy of the character's skeleton, follow the character's
/// skeleton (root "Bip001"): either re-bound in place to the character's bones, or merged into one skinned
/// mesh on the character, optionally with their main textures in one atlas. Bones are matched by name;
/// a garment bone the character lacks (a hair or cloth chain) moves into the character's skeleton under
/// its nearest namesake ancestor. Every vertex keeps its bone: bone lists keep the garment's order, and the
/// garments' own meshes are never changed. Ends with the hub event "CharacterMeshChanged".
/// </summary>
[Orvella.Lua.LuaPublished]
public static class CombineSkinnedMesh
{
    public const int COMBINE_TEXTURE_MAX = 512;
    public const string COMBINE_DIFFUSE_TEXTURE = "_MainTex";
    private const string RootBoneName = "Bip001";

    // What a merge made for the renderer it put on a character: freed when the next merge replaces that renderer.
    private sealed record MergeOutput(Mesh Mesh, Texture2D? Atlas, Material? Material);

    private static System.Runtime.CompilerServices.ConditionalWeakTable<SkinnedMeshRenderer, MergeOutput> made = new();

    static CombineSkinnedMesh() => EngineStatics.Register(static () => made = new());

    public static void CombineObject(SceneObject skeleton, SceneObject modelsGroup, bool combinemesh, bool combinemat)
    {
        // A dead group holds no garments: merged, it would swap the character's skin for an empty one.
        Alive(skeleton, nameof(skeleton));
        Alive(modelsGroup, nameof(modelsGroup));
        var root = skeleton.Transform.Find(RootBoneName);
        if (root is null)
        {
            TDebug.logError("CombineObject: " + skeleton.Name + " has no " + RootBoneName);
            return;
        }
        var skeletonBones = new Skeleton(root);
        // A merge takes what the group shows. A re-bind takes every garment, hidden ones too: it destroys every
        // skeleton copy in the group, and a garment left on its copy would follow no bone once shown. Neither takes one
        // going this frame (taken off for the one put on): re-bound, its own bones and springs moved onto the
        // character's skeleton and outlived it there.
        if (combinemesh) Merge(skeleton, root, skeletonBones, ObjectLifetime.ShownWithin<SkinnedMeshRenderer>(modelsGroup), combinemat);
        else Rebind(root, skeletonBones, System.Array.FindAll(modelsGroup.GetComponentsInChildren<SkinnedMeshRenderer>(true), static r => !ObjectLifetime.IsGoing(r)), modelsGroup);
        skeleton.GetComponent<Character>()?.DressedByCombiner();
        Vortan.Events.fire("CharacterMeshChanged");
    }

    private static void Alive(SceneObject o, string name)
    {
        if (o.IsDestroyed) throw new System.ArgumentException(o.Name + " has been destroyed", name);
    }

    /// <summary>The character's bones by name, looked up as they were before any garment bone moved in.</summary>
    private sealed class Skeleton
    {
        private readonly Dictionary<string, Transform> _first = new(System.StringComparer.Ordinal);
        private readonly Dictionary<string, Transform> _last = new(System.StringComparer.Ordinal);

        public Skeleton(Transform root)
        {
            Add(root);
            Walk(root);
        }

        private void Walk(Transform t)
        {
            Add(t);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }

        private void Add(Transform t)
        {
            _first.TryAdd(t.Name, t);
            _last[t.Name] = t;
        }

        public Transform? Namesake(Transform? bone) => bone is not null && _first.TryGetValue(bone.Name, out var b) ? b : null;

        public Transform? LastNamed(Transform? bone) => bone is not null && _last.TryGetValue(bone.Name, out var b) ? b : null;
    }

    /// <summary>
    /// The character's bone for each garment bone, index for index. A bone without a namesake stays itself but
    /// moves, with those of its ancestors the character lacks, under the character's bone named like its nearest
    /// such ancestor (its parent, usually); were it left on the garment's skeleton copy it would go with it.
    /// </summary>
    private static Transform?[] MapBones(SkinnedMeshRenderer r, Skeleton skeleton, Transform root)
    {
        var bones = r.Bones;
        var mapped = new Transform?[bones.Length];
        var leftover = new List<Transform>();
        for (int i = 0; i < bones.Length; i++)
        {
            mapped[i] = skeleton.Namesake(bones[i]) ?? bones[i];
            if (bones[i] is { } b && mapped[i] == b && !b.IsChildOf(root)) leftover.Add(b);
        }
        foreach (var d in leftover) Relocate(d, skeleton, root);
        if (skeleton.Namesake(r.RootBone) is { } newRoot) r.RootBone = newRoot;
        return mapped;
    }

    private static void Relocate(Transform d, Skeleton skeleton, Transform root)
    {
        if (d.IsChildOf(root)) return;
        for (var moving = d; moving.Parent is { } parent; moving = parent)
        {
            if (skeleton.LastNamed(parent) is { } home)
            {
                moving.SetParent(home, false);
                return;
            }
        }
    }

    private static void Rebind(Transform root, Skeleton skeleton, SkinnedMeshRenderer[] renderers, SceneObject modelsGroup)
    {
        bool springsMoved = false;
        foreach (var r in renderers)
        {
            r.UpdateWhenOffscreen = true;
            var mapped = MapBones(r, skeleton, root);
            if (!springsMoved)
            {
                springsMoved = true;
                MoveSpringManagers(modelsGroup, root.SceneObject, skeleton);
            }
            r.Bones = mapped;
        }
        var t = modelsGroup.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var copy = c.Name == RootBoneName ? c : c.Find(RootBoneName);
            // Garments may hang on the character itself, whose own skeleton is then among the group's children.
            if (copy is not null && !root.IsChildOf(copy)) EngineObject.Destroy(copy.SceneObject);
        }
    }

    /// <summary>
    /// The garments' spring settings go to the character's root bone, field by field. A garment bound again finds
    /// its springs already on the character (its bones now have namesakes there): its settings go to the manager
    /// that drives them, so that each garment keeps one manager, and that manager drives the character's bones.
    /// </summary>
    private static void MoveSpringManagers(SceneObject modelsGroup, SceneObject rootBone, Skeleton skeleton)
    {
        foreach (var old in modelsGroup.GetComponentsInChildren<SpringManager>(true))
        {
            if (ObjectLifetime.IsGoing(old)) continue;
            // One the character's skeleton holds already (garments hung on the character itself) stays as it is.
            if (old.Transform.IsChildOf(rootBone.Transform)) continue;
            // A script may have set a manager's bones to nil: that is none, as the manager steps them.
            var springs = System.Array.ConvertAll(old.springBones ?? System.Array.Empty<SpringBone?>(), b => OnCharacter(b, skeleton));
            var moved = Driving(rootBone, springs) ?? rootBone.AddComponent<SpringManager>();
            for (var type = typeof(SpringManager); type is not null && type != typeof(SceneBehaviour); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    f.SetValue(moved, f.GetValue(old));
                }
            }
            moved.springBones = springs;
            EngineObject.DestroyImmediate(old);
        }
    }

    // The character's own spring on the bone named like the garment's, when it has one; else the garment's.
    private static SpringBone? OnCharacter(SpringBone? spring, Skeleton skeleton) =>
        spring is not null && !spring.IsDestroyed && skeleton.Namesake(spring.Transform)?.SceneObject.GetComponent<SpringBone>() is { } own ? own : spring;

    private static SpringManager? Driving(SceneObject rootBone, SpringBone?[] springs)
    {
        foreach (var manager in rootBone.GetComponents<SpringManager>())
        {
            foreach (var b in manager.springBones ?? System.Array.Empty<SpringBone?>())
                if (b is not null && System.Array.IndexOf(springs, b) >= 0) return manager;
        }
        return null;
    }

    private static void Merge(SceneObject skeleton, Transform root, Skeleton skeletonBones, SkinnedMeshRenderer[] renderers, bool combinemat)
    {
        var materials = new List<Material?>();
        var parts = new List<(int Source, int SubMesh, Material? Material)>();
        var bones = new List<Transform?>();
        var binds = new List<Matrix4x4>();
        var sources = new List<(Mesh Mesh, int BoneOffset)>();
        // The skin this merge replaces is no garment: with garments hung on the character itself it is among them.
        var replaced = skeleton.GetComponent<SkinnedMeshRenderer>();
        foreach (var r in renderers)
        {
            if (r.SharedMesh is not { } mesh || ReferenceEquals(r, replaced)) continue;
            var own = r.Materials;
            materials.AddRange(own);
            for (int s = 0; s < mesh.SubMeshCount; s++) parts.Add((sources.Count, s, r.MaterialFor(s)));
            sources.Add((mesh, bones.Count));
            var mapped = MapBones(r, skeletonBones, root);
            var meshBinds = mesh.Bindposes;
            for (int i = 0; i < mapped.Length; i++)
            {
                bones.Add(mapped[i]);
                binds.Add(i < meshBinds.Length ? meshBinds[i] : Matrix4x4.Identity);
            }
        }
        Rect[]? atlasRects = null;
        Material? atlasMaterial = null;
        Texture2D? atlas = null;
        if (combinemat)
        {
            var shader = Shader.Find("Mobile/Diffuse") ?? Shader.Find(GltfLoader.LitShader) ?? materials.Find(m => m is not null)?.Shader;
            var textures = parts.ConvertAll(p => p.Material?.GetTexture(COMBINE_DIFFUSE_TEXTURE) as Texture2D);
            atlas = new Texture2D(COMBINE_TEXTURE_MAX, COMBINE_TEXTURE_MAX, TextureFormat.RGBA32, true) { Name = "Combined Atlas" };
            atlasRects = TexturePacker.Pack(atlas, textures);
            if (shader is not null) atlasMaterial = new Material(shader) { Name = "Combined" };
            atlasMaterial?.SetTexture(COMBINE_DIFFUSE_TEXTURE, atlas);
            if (atlasMaterial is null)
            {
                EngineObject.Destroy(atlas);
                atlas = null;
            }
        }
        var merged = MergedMesh.Build(sources, parts, atlasRects);
        merged.Bindposes = binds.ToArray();
        if (replaced is { } existing)
        {
            // A merge replacing an earlier one frees what that one made; nothing else holds them.
            if (made.TryGetValue(existing, out var earlier))
            {
                made.Remove(existing);
                EngineObject.Destroy(earlier.Mesh);
                if (earlier.Atlas is not null) EngineObject.Destroy(earlier.Atlas);
                if (earlier.Material is not null) EngineObject.Destroy(earlier.Material);
            }
            EngineObject.DestroyImmediate(existing);
        }
        var smr = skeleton.AddComponent<SkinnedMeshRenderer>();
        smr.UpdateWhenOffscreen = true;
        smr.SharedMesh = merged;
        made.AddOrUpdate(smr, new MergeOutput(merged, atlas, atlasMaterial));
        smr.Bones = bones.ToArray();
        smr.RootBone = root;
        // One material per merged sub-mesh, the one its garment drew it with: a garment with fewer materials than
        // parts, or with more, would otherwise shift every later garment onto a neighbour's material.
        smr.SharedMaterials = atlasMaterial is not null ? new[] { atlasMaterial } : parts.ConvertAll(p => p.Material).ToArray();
    }
}
