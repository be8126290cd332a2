/*
 * Holds the "guide" table as two lists of rows that protobuf-net reads and writes through the tb
 * root message. The guidetotal and guide lists are filled independently, in the order their rows
 * are stored, and no index by id is built, so a lookup has to scan or build its own map. Flags and
 * type codes stay plain uints and positions stay text; turning them into something richer is left
 * to the code that reads the rows.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "guide"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace guide;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "guidetotal")]
    public List<guidetotal_item> guidetotal { get; } = new();

    /// <summary>
    /// Field 2 of the root message, repeated once per row; swapping its number with guidetotal's
    /// would make each list parse the other's rows.
    /// </summary>
    [ProtoMember(2, Name = "guide")]
    public List<guide_item> guide { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "guidetotal_item")]
public sealed class guidetotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    /// <summary>
    /// Null when the field is absent, since there is no initializer; a reader that parses it has to
    /// handle null as well as an empty string.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public string? num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "guide_item")]
public sealed class guide_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "CameraPosition"), DefaultValue("")]
    public string CameraPosition { get; set; } = "";

    [ProtoMember(3, Name = "CameraEuler"), DefaultValue("")]
    public string CameraEuler { get; set; } = "";

    [ProtoMember(4, Name = "BodyAnimationName"), DefaultValue("")]
    public string BodyAnimationName { get; set; } = "";

    [ProtoMember(5, Name = "FaceAnimationName"), DefaultValue("")]
    public string FaceAnimationName { get; set; } = "";

    [ProtoMember(6, Name = "VoiceName"), DefaultValue("")]
    public string VoiceName { get; set; } = "";

    /// <summary>
    /// Zero is left out on write and is also what a missing field yields, so a reader cannot tell
    /// an explicit 0 from an unset column.
    /// </summary>
    [ProtoMember(7, Name = "TextType")]
    public uint TextType { get; set; }

    [ProtoMember(8, Name = "Textids"), DefaultValue("")]
    public string Textids { get; set; } = "";

    /// <summary>
    /// Stored as four fixed bytes after tag 0x4D (9 &lt;&lt; 3 | 5); changing the type to uint
    /// would change the wire type, and existing data would no longer match.
    /// </summary>
    [ProtoMember(9, Name = "TextDelayTime")]
    public float TextDelayTime { get; set; }

    [ProtoMember(10, Name = "StepDelayTime")]
    public float StepDelayTime { get; set; }

    [ProtoMember(11, Name = "NextGuideStepType")]
    public uint NextGuideStepType { get; set; }

    /// <summary>
    /// A uint rather than a bool, so the type itself admits values above 1; test it with the
    /// comparison the content expects.
    /// </summary>
    [ProtoMember(12, Name = "IsKeyStep")]
    public uint IsKeyStep { get; set; }

    [ProtoMember(13, Name = "StepType")]
    public uint StepType { get; set; }

    [ProtoMember(14, Name = "OrvellaPosition"), DefaultValue("")]
    public string OrvellaPosition { get; set; } = "";

    [ProtoMember(15, Name = "OrvellaEuler"), DefaultValue("")]
    public string OrvellaEuler { get; set; } = "";

    [ProtoMember(16, Name = "AnimationDelayTime")]
    public float AnimationDelayTime { get; set; }

    [ProtoMember(17, Name = "CameraControlType")]
    public uint CameraControlType { get; set; }

    /// <summary>
    /// Text, unlike the float delay columns of this row, so it must be parsed before any
    /// arithmetic.
    /// </summary>
    [ProtoMember(18, Name = "CameraControlTime"), DefaultValue("")]
    public string CameraControlTime { get; set; } = "";

    [ProtoMember(19, Name = "IsOpenShadow")]
    public uint IsOpenShadow { get; set; }

    [ProtoMember(20, Name = "lightrotation"), DefaultValue("")]
    public string lightrotation { get; set; } = "";

    [ProtoMember(21, Name = "lightrange"), DefaultValue("")]
    public string lightrange { get; set; } = "";

    /// <summary>
    /// The row's one required column: a 0 is still stored, whereas a 0 in IsOpenShadow is dropped.
    /// </summary>
    [ProtoMember(22, Name = "IsEyeLookCamera", IsRequired = true)]
    public uint IsEyeLookCamera { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
