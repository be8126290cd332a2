using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Rendering;

/// <summary>
/// Scene, maths, file and reflection utilities. Only <see cref="SetLayerRecursively"/> has callers (layer
/// changes of transforms and of models dragged out of the UI); the rest complete the set. Main thread only.
/// </summary>
public static class HelperTool
{
    // Shared scratch lists: a caller finishes with one before the next GetTempList of the same type.
    private static readonly List<uint> _tempList_uint = new();
    private static readonly List<int> _tempList_int = new();
    private static readonly List<string> _tempList_str = new();

    // The 61 characters random names are made of; the digits stop at 8, as in every name made so far.
    private const string RandAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ012345678";

    public static void SetLayerRecursively(int layer, Transform trans)
    {
        trans.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++) SetLayerRecursively(layer, trans.GetChild(i));
    }

    /// <summary>Sets the queue on shared materials, so every user of such a material changes.</summary>
    public static void SetRenderQueue(Transform trans, int value)
    {
        foreach (var renderer in trans.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            var shared = renderer.SharedMaterial;
            if (shared != null) shared.RenderQueue = value;
        }
    }

    public static void SetMatRecursively(Transform root, string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is null) return;
        ForEachDescendantRenderer(root, renderer =>
        {
            foreach (var m in renderer.Materials) if (m != null) m.Shader = shader;
        });
    }

    public static void SetMatColorRecursively(Transform root, string colorName, Color color) =>
        ForEachDescendantRenderer(root, renderer =>
        {
            foreach (var m in renderer.Materials) m?.SetColor(colorName, color);
        });

    public static void DestroyColliderRecursively(Transform root) =>
        ForEachDescendant(root, t =>
        {
            var collider = t.SceneObject.GetComponent<Collider>();
            if (collider != null) EngineObject.Destroy(collider);
        });

    public static void DisableColliderRecursively(Transform root) =>
        ForEachDescendant(root, t =>
        {
            var collider = t.SceneObject.GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
        });

    /// <summary>Destruction waits for the end of the frame, so walking the children while destroying is safe.</summary>
    public static void DestroyChildren(Transform trans)
    {
        for (int i = 0; i < trans.ChildCount; i++) EngineObject.Destroy(trans.GetChild(i).SceneObject);
    }

    public static Transform AddChildFromPrefab(Transform parent, Transform prefab, string? name = null)
    {
        var copy = EngineObject.Instantiate(prefab.SceneObject, parent, false);
        copy.SetActive(true);
        if (name != null) copy.Name = name;
        return copy.Transform;
    }

    public static T CreateGameObject<T>(string name, Transform parent)
        where T : SceneComponent
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, true);
        return go.AddComponent<T>();
    }

    /// <summary>A zero position or a rotation with the all-zero quaternion's angles means "keep the world one".</summary>
    public static void ChangeParentAtOrigin(Transform? obj, Transform? newParent, Vector3 position = default, Quaternion rotation = default)
    {
        if (EngineObject.IsMissing(obj) || EngineObject.IsMissing(newParent)) return;
        var worldPosition = obj!.Position;
        var worldRotation = obj.Rotation;
        obj.SetParent(newParent);
        obj.LocalPosition = position == Vector3.Zero ? worldPosition : position;
        obj.LocalRotation = rotation.EulerAngles == default(Quaternion).EulerAngles ? worldRotation : rotation;
    }

    public static Transform? FindChild(string name, Transform? trans)
    {
        if (EngineObject.IsMissing(trans)) return null;
        if (trans!.Name == name) return trans;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var found = FindChild(name, trans.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    public static SceneObject? FindChildGameObjectByName(string name, SceneObject parent) => parent.Transform.Find(name)?.SceneObject;

    public static SceneObject? FindGameObjectByPath(string path, Transform? root = null)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        int first = 0;
        var current = root;
        if (current is null)
        {
            current = SceneObject.Find(parts[0])?.Transform;
            first = 1;
        }
        for (int i = first; i < parts.Length && current != null; i++) current = current.Find(parts[i]);
        return current?.SceneObject;
    }

    public static T? FindInParents<T>(SceneObject? go)
        where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public static List<string> GetAllChildrenOfComponent<T>(SceneObject go)
        where T : SceneComponent
    {
        var paths = new List<string>();
        foreach (var c in go.GetComponentsInChildren<T>())
            paths.Add(c.Transform == go.Transform ? go.Name : GetRelativeNodePath(c.Transform, go.Transform));
        return paths;
    }

    public static string GetRelativeNodePath(Transform current, Transform root)
    {
        if (current == root) return string.Empty;
        var names = new List<string>();
        for (var t = current; t != null && t != root; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static string GetRelativeName(Transform child, Transform root, bool includeRoot = false)
    {
        if (child == root) return child.Name;
        var path = GetRelativeNodePath(child, root);
        return includeRoot ? root.Name + "/" + path : path;
    }

    public static Vector3 GetWorldScale(Transform trans)
    {
        var scale = trans.LocalScale;
        for (var t = trans.Parent; t != null; t = t.Parent) scale = Vector3.Scale(scale, t.LocalScale);
        return scale;
    }

    public static float GetVector3Length2(Vector3 a, Vector3 b)
    {
        var d = a - b;
        return d.x * d.x + d.y * d.y + d.z * d.z;
    }

    public static float GetTargetAngleTo(Transform trans, Vector3 point) =>
        Vector3.Angle(Vector3.Forward, trans.InverseTransformPoint(point));

    public static float GetTargetHoriAngleTo(Transform trans, Vector3 point)
    {
        var local = trans.InverseTransformPoint(point);
        var angle = Vector3.Angle(new Vector3(local.x, 0f, local.z), Vector3.Forward);
        return local.x < 0f ? -angle : angle;
    }

    /// <summary>
    /// The pitch of the point above (or below) the transform's horizontal plane. Measured as the rise over the
    /// horizontal distance, not as the angle to the point's shadow on that plane: straight overhead the shadow has no
    /// length, and the angle to it read 0 where the point stands at 90.
    /// </summary>
    public static float GetTargetVertAngleTo(Transform trans, Vector3 point)
    {
        var local = trans.InverseTransformPoint(point);
        var across = Math.Sqrt(((double)local.x * local.x) + ((double)local.z * local.z));
        return (float)(Math.Atan2(local.y, across) * (180d / Math.PI));
    }

    /// <summary>Brings an angle of up to 360 degrees either way into -180..180; smaller ones pass unchanged.</summary>
    public static float ConvertAngle(float angle)
    {
        if (Math.Abs(angle) <= 180f) return angle;
        var rest = angle % 360f;
        if (Math.Abs(rest) <= 180f) return rest;
        return angle > 0f ? rest - 360f : rest + 360f;
    }

    public static Vector3 HorizRotate(Vector3 dir, float angle, bool clockwise)
    {
        float radians = angle * 0.017453292f;
        float s = MathF.Sin(radians), c = MathF.Cos(radians);
        return clockwise
            ? new Vector3(s * dir.z + c * dir.x, dir.y, c * dir.z - s * dir.x)
            : new Vector3(c * dir.x - s * dir.z, dir.y, s * dir.x + c * dir.z);
    }

    public static bool IsWorldPointInScreen(Vector3 point, Camera? camera = null)
    {
        // A camera destroyed with its scene is no camera: its last place still projected points onto the screen.
        if (EngineObject.IsMissing(camera)) camera = Camera.Main;
        if (EngineObject.IsMissing(camera)) return false;
        // Behind the camera the pixel is mirrored back onto the screen, though nothing there is seen.
        if (!camera!.TryWorldToScreenPoint(point, out var p)) return false;
        return p.x >= 0f && p.x <= Screen.Width && p.y >= 0f && p.y <= Screen.Height;
    }

    public static List<string> ArrayToList(string[] array) => new(array);

    /// <summary>
    /// Digits collect into a number until a separator or the end; any other character is skipped, signs included.
    /// Characters are whole code points, so a separator outside the BMP matches only itself.
    /// </summary>
    public static List<int> Split(string text, string separator)
    {
        var result = new List<int>();
        var digits = new System.Text.StringBuilder();
        void Flush()
        {
            if (digits.Length == 0) return;
            // A run of digits past the 32-bit range has no value to give: it is refused by name, not with the
            // parser's own text.
            if (!int.TryParse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                throw new OverflowException($"HelperTool.Split: the number {digits} in \"{text}\" does not fit a 32-bit integer");
            result.Add(number);
            digits.Clear();
        }
        Rune? split = separator.Length > 0 && Rune.TryGetRuneAt(separator, 0, out var first) ? first : null;
        foreach (var ch in text.EnumerateRunes())
        {
            if (ch.Value is >= '0' and <= '9') digits.Append((char)ch.Value);
            else if (ch == split) Flush();
        }
        Flush();
        return result;
    }

    public static List<T>? GetTempList<T>()
    {
        object? list = typeof(T) == typeof(uint) ? _tempList_uint
            : typeof(T) == typeof(int) ? _tempList_int
            : typeof(T) == typeof(string) ? _tempList_str
            : null;
        if (list is not List<T> typed) return null;
        typed.Clear();
        return typed;
    }

    public static object? GetMemberValue(object obj, string fieldName) =>
        obj.GetType().GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(obj);

    public static void SetMemberZero(object obj)
    {
        foreach (var field in obj.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            object? zero;
            switch (field.FieldType.Name)
            {
                case "Int32": zero = 0; break;
                case "Int32[]" or "Single[]" or "Char[]" or "String[]" or "Vector3[]": zero = null; break;
                case "Boolean": zero = false; break;
                case "Single": zero = 0f; break;
                case "Char": zero = '\0'; break;
                case "String": zero = string.Empty; break;
                case "Vector3": zero = Vector3.Zero; break;
                default:
                    TDebug.logError("FieldType Not Found Type:{0}", field.FieldType);
                    continue;
            }
            field.SetValue(obj, zero);
        }
    }

    /// <summary>Makes every parent folder of <paramref name="relativeFile"/> below <paramref name="baseDir"/>.</summary>
    public static void CreateFolder(string baseDir, string relativeFile)
    {
        for (int i = relativeFile.IndexOf('/'); i >= 0; i = relativeFile.IndexOf('/', i + 1))
            Directory.CreateDirectory(baseDir + relativeFile.Substring(0, i));
    }

    public static void DeleteFolder(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // A link named as the folder goes alone, also named "link/" or "link/.": emptied first, it took everything
        // in the folder it leads to with it.
        var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        if (new DirectoryInfo(top).LinkTarget != null)
        {
            Directory.Delete(top);
            return;
        }
        foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
        foreach (var sub in Directory.GetDirectories(dir))
        {
            // A link to a folder goes, not what it points at.
            if (new DirectoryInfo(sub).LinkTarget != null) Directory.Delete(sub);
            else DeleteFolder(sub);
        }
        Directory.Delete(dir);
    }

    /// <summary>
    /// Compares the others line by line with the first file; lines are counted from 1 in the message. Lines the
    /// others have past the first file's end are not looked at.
    /// </summary>
    public static bool compareTextFile(string[] files)
    {
        var readers = new List<StreamReader>();
        try
        {
            foreach (var f in files)
            {
                Common.Utils.FileIOHelper.RefuseNoRegularFile(f);
                readers.Add(new StreamReader(f));
            }
            if (readers.Count == 0) return true;
            int line = 0;
            string? text;
            while ((text = readers[0].ReadLine()) != null)
            {
                line++;
                for (int i = 1; i < readers.Count; i++)
                {
                    if (readers[i].ReadLine() == text) continue;
                    TDebug.logError("file not equal {0} {1} in line {2}", files[0], files[i], line);
                    return false;
                }
            }
            return true;
        }
        finally
        {
            foreach (var r in readers) r.Dispose();
        }
    }

    public static string getRandString(bool uuidInfo)
    {
        if (!uuidInfo) return Guid.NewGuid().ToString("N").Substring(0, 8);
        EngineRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        var chars = new char[8];
        for (int i = 0; i < chars.Length; i++) chars[i] = RandAlphabet[EngineRandom.Range(0, RandAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>Each slot takes the last j below <paramref name="sum"/> with j + 1 not in the input and j not yet taken.</summary>
    public static int[] SelectNumInArr(int[] arr, int sum)
    {
        var result = new int[Math.Max(0, sum - arr.Length)];
        for (int slot = 0; slot < result.Length; slot++)
        {
            for (int j = 0; j < sum; j++)
            {
                if (Array.IndexOf(arr, j + 1) < 0 && Array.IndexOf(result, j) < 0) result[slot] = j;
            }
        }
        return result;
    }

    /// <summary>Distinct draws from 1..sum (unfilled slots hold 0, so 0 never stays). More slots than values is refused.</summary>
    public static int[] RandomNumInSum(int sum, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "count must not be negative");
        if (count > sum) throw new ArgumentOutOfRangeException(nameof(count), "count must not exceed sum: only " + sum + " distinct values exist");
        // One draw a value, whatever share of the sum is asked: drawing again until a value was new looked each draw
        // up among all before it, and drawing most of a large sum went on for minutes. Each of the top count values
        // in turn draws from 1 up to itself and takes itself where that draw is taken already, which leaves every
        // set of count values as likely; the order is then shuffled. The draws' upper end stays within the sum, so
        // the largest sum does not wrap.
        var result = new int[count];
        var taken = new HashSet<int>(count);
        for (int i = 0; i < count; i++)
        {
            var top = sum - count + 1 + i;
            var v = 1 + EngineRandom.Range(0, top);
            if (!taken.Add(v))
            {
                v = top;
                taken.Add(v);
            }
            result[i] = v;
        }
        for (int i = count - 1; i > 0; i--)
        {
            var k = EngineRandom.Range(0, i + 1);
            (result[i], result[k]) = (result[k], result[i]);
        }
        return result;
    }

    private static void ForEachDescendant(Transform root, System.Action<Transform> action)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            action(child);
            ForEachDescendant(child, action);
        }
    }

    private static void ForEachDescendantRenderer(Transform root, System.Action<Renderer> action) =>
        ForEachDescendant(root, t =>
        {
            var renderer = t.SceneObject.GetComponent<Renderer>();
            if (renderer != null) action(renderer);
        });
}
