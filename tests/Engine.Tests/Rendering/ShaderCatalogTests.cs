using System;
using System.IO;
using System.Text.Json;
using Engine.Rendering;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class ShaderCatalogTests
{
    // The shader Test/Glass of glass.shader.json, its table holding `fields` after its name.
    private static ShaderDefinition Glass(string fields)
    {
        using var doc = JsonDocument.Parse("{ \"name\": \"Test/Glass\", " + fields + " }");
        return ShaderCatalog.Parse("glass.shader.json", doc.RootElement, "glass.glsl", "");
    }

    private static string Refusal(string fields) => Assert.Throws<FormatException>(() => Glass(fields)).Message;

    [Theory]
    [InlineData("\"Transparent\"", "3000")]
    [InlineData("2450", "2450")]
    [InlineData("\"99999999999\"", "glass.shader.json: field \"queue\": \"99999999999\" is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number")]
    [InlineData("\"Geometry+1\"", "glass.shader.json: field \"queue\": \"Geometry+1\" is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number")]
    [InlineData("1e12", "glass.shader.json: field \"queue\": 1e12 is no whole number")]
    [InlineData("[1, 2]", "glass.shader.json: field \"queue\": [1, 2] is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number")]
    [InlineData("true", "glass.shader.json: field \"queue\": true is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number")]
    // A list written over lines in the file is shown on the one line: its breaks made the line several.
    [InlineData("[1,\r\n2]", "glass.shader.json: field \"queue\": [1, 2] is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number")]
    public void A_queue_that_is_no_band_or_whole_number_is_named_with_its_file_and_field(string queue, string expected)
    {
        var fields = "\"queue\": " + queue;
        if (int.TryParse(expected, out var number))
        {
            Assert.Equal(number, Glass(fields).Queue);
            return;
        }
        Assert.Equal(expected, Refusal(fields));
    }

    // A queue of thousands of digits, or a text as long, was put in the one line whole.
    [Theory]
    [InlineData("9{0}", "9000", " is no whole number")]
    [InlineData("\"9{0}x\"", "\"9000", " is no render queue")]
    public void A_long_queue_at_fault_is_shown_by_its_start_and_length(string shape, string start, string said)
    {
        var queue = string.Format(System.Globalization.CultureInfo.InvariantCulture, shape, new string('0', 5000));
        var message = Refusal("\"queue\": " + queue);
        Assert.StartsWith("glass.shader.json: field \"queue\": " + start, message, StringComparison.Ordinal);
        Assert.Contains("... (" + queue.Length + " characters)" + said, message, StringComparison.Ordinal);
        Assert.InRange(message.Length, 0, 300);
    }

    // A field of the wrong kind is named with its file, never given in the reader's words nor passed over.
    [Theory]
    [InlineData("\"zWrite\": \"yes\"", "glass.shader.json: field \"zWrite\" must be true or false, not \"yes\"")]
    [InlineData("\"properties\": [\"_Color\"]", "glass.shader.json: field \"properties\" must be an object of property names, not [\"_Color\"]")]
    [InlineData("\"properties\": { \"_Color\": \"Color\" }", "glass.shader.json: field \"properties._Color\" must be an object with a type, not \"Color\"")]
    [InlineData("\"properties\": { \"_Gloss\": { \"type\": \"Float\", \"default\": true } }", "glass.shader.json: field \"properties._Gloss.default\" is not a number, a list of up to 4 or a texture name")]
    [InlineData("\"properties\": { \"_Tint\": { \"type\": \"Color\", \"default\": { \"r\": 1 } } }", "glass.shader.json: field \"properties._Tint.default\" is not a number, a list of up to 4 or a texture name")]
    public void A_field_of_the_wrong_kind_is_named_with_its_file(string field, string expected)
    {
        Assert.Equal(expected, Refusal(field));
    }

    [Fact]
    public void A_table_that_is_no_JSON_is_named_by_line_and_column()
    {
        var folder = Directory.CreateTempSubdirectory("shaders").FullName;
        try
        {
            var table = Path.Combine(folder, "glass.shader.json");
            File.WriteAllText(table, "{\n  \"name\": Test\n}");
            Assert.Equal("glass.shader.json: not valid JSON at line 2, column 11: 'T' is an invalid start of a value",
                Assert.Throws<FormatException>(() => ShaderCatalog.Read(table)).Message);
            // Counted in characters: the name before the fault is three of them but eight bytes.
            File.WriteAllText(table, "{ \"name\": \"é😀\" Test }");
            Assert.StartsWith("glass.shader.json: not valid JSON at line 1, column 16:", Assert.Throws<FormatException>(() => ShaderCatalog.Read(table)).Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // A table named otherwise has no program by its name: it reads the program it names, and without one is refused
    // naming the field; a short name failed in the runtime's words, cutting the suffix off a name that had none.
    [Fact]
    public void A_table_not_named_for_its_program_must_name_one()
    {
        var folder = Directory.CreateTempSubdirectory("shaders").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "glass.glsl"), "");
            File.WriteAllText(Path.Combine(folder, "g😀"), "{ \"name\": \"Test/Glass\" }");
            File.WriteAllText(Path.Combine(folder, "g.json"), "{ \"name\": \"Test/Glass\", \"program\": \"glass.glsl\" }");
            Assert.Equal("g😀: field \"program\" is missing, and the name is not NAME.shader.json to give it",
                Assert.Throws<FormatException>(() => ShaderCatalog.Read(Path.Combine(folder, "g😀"))).Message);
            Assert.Equal("Test/Glass", ShaderCatalog.Read(Path.Combine(folder, "g.json")).Name);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
