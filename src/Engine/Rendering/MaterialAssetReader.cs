/*
 * Turns a JSON object into a Material through a converter that Register hands to the asset reader.
 * Read either follows a reference to a material elsewhere or builds one: it finds the shader
 * first, creates the material, then applies the remaining fields in file order, passing each
 * property to SetProperty. Errors made through the context carry a dotted field path, so that the
 * author of an asset can find the bad entry.
 */
using System;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Reads a material in the asset form (a .mat file, or inline where a field holds a material):
/// <c>{ "$type": "Material", "name": "wood", "shader": "Orvella/Lit", "renderQueue": 2000, "keywords": [..],
/// "properties": { "_Color": [1, 0.5, 0.2, 1], "_RampSmooth": 0.1, "_MainTex": { "$asset": "Textures/wood.png" } } }</c>.
/// Numbers are floats, lists of up to four numbers colours or vectors (by the shader's table), and asset
/// references textures.
/// </summary>
internal static class MaterialAssetReader
{
    /// <summary>
    /// Must run before materials are read, since this is what ties the Material type to Read.
    /// </summary>
    public static void Register() => AssetReadContext.RegisterConverter(typeof(Material), Read);

    private static object? Read(JsonElement json, Type type, AssetReadContext context, string field)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(field, "a material is an object with a \"shader\"");
        }
        // A reference stands in for the whole material, so other fields beside it are not looked
        // at.
        if (json.TryGetProperty("$asset", out _) || json.TryGetProperty("$ref", out _))
        {
            // Asked for as EngineObject rather than Material, the type this converter is
            // registered for; the cast then turns down a reference to something else.
            return context.ReadValue(json, typeof(EngineObject), field) as Material
                ?? throw context.Error(field, "the reference is not a material");
        }
        // At the root the field is empty and the name stands alone, "shader"; under a field "skin"
        // it becomes "skin.shader".
        string Join(string name) => field.Length == 0 ? name : field + "." + name;
        if (!json.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
        {
            throw context.Error(Join("shader"), "missing: a material names its shader");
        }
        // Looked up ahead of the loop because the constructor needs a shader and SetProperty
        // consults its table. The file may therefore list "properties" before "shader".
        var shader = Shader.Find(shaderName.GetString()!) ?? throw context.Error(Join("shader"), $"no shader \"{shaderName.GetString()}\" is loaded");
        // The constructor names the material after its shader, which is the name it keeps if the
        // file gives none.
        var material = new Material(shader);
        foreach (var p in json.EnumerateObject())
        {
            string at = Join(p.Name);
            switch (p.Name)
            {
                case "$type":
                // Both were dealt with before the loop; they are listed so that they don't reach
                // the default case, which refuses unknown fields and so catches misspellings.
                case "shader":
                    break;
                case "name":
                    material.Name = p.Value.GetString() ?? "";
                    break;
                case "renderQueue":
                    material.RenderQueue = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : throw context.Error(at, "expected a number");
                    break;
                case "keywords":
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        material.EnableKeyword(k.GetString() ?? throw context.Error(at, "keywords are strings"));
                    }
                    break;
                case "properties":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw context.Error(at, "expected an object of property values");
                    }
                    foreach (var prop in p.Value.EnumerateObject())
                    {
                        SetProperty(material, prop.Name, prop.Value, context, at + "." + prop.Name);
                    }
                    break;
                default:
                    throw context.Error(at, "no such field on Material");
            }
        }
        return material;
    }

    private static void SetProperty(Material material, string name, JsonElement value, AssetReadContext context, string field)
    {
        int id = Shader.PropertyToID(name);
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                material.SetFloat(id, value.GetSingle());
                return;
            case JsonValueKind.Array:
                var f = new float[4];
                int n = 0;
                foreach (var e in value.EnumerateArray())
                {
                    // Checked before the write, so a fifth entry is refused instead of running
                    // past the array.
                    if (n == 4 || e.ValueKind != JsonValueKind.Number)
                    {
                        throw context.Error(field, "expected up to four numbers");
                    }
                    f[n++] = e.GetSingle();
                }
                // The shader's table decides, as the JSON looks the same for both. An id the
                // shader doesn't declare counts as a vector.
                bool color = material.Shader.FindProperty(id)?.Type == ShaderPropertyType.Color;
                if (color)
                {
                    // A colour without a fourth number is opaque: [1, 0.5, 0.2] gets alpha 1,
                    // while the same list for a vector gets w = 0. Other missing numbers are 0 in
                    // both.
                    material.SetColor(id, new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f));
                }
                else
                {
                    material.SetVector(id, new Vector4(f[0], f[1], f[2], f[3]));
                }
                return;
            case JsonValueKind.Object:
            case JsonValueKind.Null:
                // The slot is filled even when the read gives no texture, and a held null hides
                // the shader's default texture.
                material.SetTexture(id, context.ReadValue(value, typeof(Texture), field) as Texture);
                return;
            default:
                throw context.Error(field, "expected a number, a list of numbers or a texture");
        }
    }
}
