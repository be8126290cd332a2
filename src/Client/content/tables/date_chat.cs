/*
 * Describes the date_chat table to protobuf-net as one tb root with five lists, one per sheet,
 * whose rows are plain property holders. The serializer creates the rows, fills them by field
 * number and appends them in the order in which they occur in the data. Columns that carry plan
 * numbers are stored as they come, so joining the sheets is left to the code that reads the lists.
 * Field numbers a class does not know go to its extension object rather than being lost.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "date_chat"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace date_chat;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// A sheet with no rows writes nothing at all, and after reading such data the list is empty,
    /// not null, so callers can loop over it without a null check.
    /// </summary>
    [ProtoMember(1, Name = "date_settings")]
    public List<date_settings_item> date_settings { get; } = new();

    [ProtoMember(2, Name = "date_total")]
    public List<date_total_item> date_total { get; } = new();

    /// <summary>
    /// Mixed case matters to code that reaches the member by name, such as scripts or reflection.
    /// The binary form carries only the number 3, so a rename would leave existing data readable
    /// but break those callers.
    /// </summary>
    [ProtoMember(3, Name = "txtDate")]
    public List<txtDate_item> txtDate { get; } = new();

    [ProtoMember(4, Name = "txtRoom")]
    public List<txtRoom_item> txtRoom { get; } = new();

    [ProtoMember(5, Name = "date_choose")]
    public List<date_choose_item> date_choose { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "date_settings_item")]
public sealed class date_settings_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "settingsName"), DefaultValue("")]
    public string settingsName { get; set; } = "";

    /// <summary>
    /// Numeric half of a pair with settingsValue2, which is text. The two are separate fields, and
    /// setting one does not change or convert the other.
    /// </summary>
    [ProtoMember(3, Name = "settingsValue")]
    public uint settingsValue { get; set; }

    [ProtoMember(4, Name = "settingsValue2", IsRequired = true)]
    public string? settingsValue2 { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "date_total_item")]
public sealed class date_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Under protobuf-net's defaults a uint of 0 is not written, and an absent field reads as 0. A
    /// reader therefore cannot tell a column set to 0 from one left out; the same holds for the
    /// other uint columns of this row.
    /// </summary>
    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(4, Name = "unlock")]
    public uint unlock { get; set; }

    [ProtoMember(5, Name = "unlockNeed")]
    public uint unlockNeed { get; set; }

    /// <summary>
    /// The plan columns of this row are bare numbers. Nothing here resolves them against the plan
    /// column of txtDate_item or txtRoom_item, and a number without matching rows loads without
    /// complaint.
    /// </summary>
    [ProtoMember(6, Name = "roomTxtPlan")]
    public uint roomTxtPlan { get; set; }

    [ProtoMember(7, Name = "repeatRoomTxtPlan")]
    public uint repeatRoomTxtPlan { get; set; }

    [ProtoMember(8, Name = "roomChoosePlan")]
    public uint roomChoosePlan { get; set; }

    [ProtoMember(9, Name = "dateTxtPlan")]
    public uint dateTxtPlan { get; set; }

    [ProtoMember(10, Name = "repeatDateTxtPlan")]
    public uint repeatDateTxtPlan { get; set; }

    [ProtoMember(11, Name = "dateChoosePlan")]
    public uint dateChoosePlan { get; set; }

    [ProtoMember(12, Name = "repeatTime")]
    public uint repeatTime { get; set; }

    /// <summary>
    /// Kept as raw text and null until set; whoever uses the list has to handle null before
    /// splitting or parsing it.
    /// </summary>
    [ProtoMember(13, Name = "rewardList", IsRequired = true)]
    public string? rewardList { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Shares fields 1 to 4 with txtRoom_item but not field 5. Here that is the number second, with key
/// (5 &lt;&lt; 3) | 0 = 40, while txtRoom_item has the string artIcon, with key (5 &lt;&lt; 3) | 2
/// = 42. Rows of the two sheets are therefore not interchangeable.
/// </summary>
[ProtoContract(Name = "txtDate_item")]
public sealed class txtDate_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "plan")]
    public uint plan { get; set; }

    [ProtoMember(3, Name = "chat"), DefaultValue("")]
    public string chat { get; set; } = "";

    [ProtoMember(4, Name = "person")]
    public uint person { get; set; }

    [ProtoMember(5, Name = "second")]
    public uint second { get; set; }

    [ProtoMember(6, Name = "artAct", IsRequired = true)]
    public string? artAct { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "txtRoom_item")]
public sealed class txtRoom_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "plan")]
    public uint plan { get; set; }

    [ProtoMember(3, Name = "chat"), DefaultValue("")]
    public string chat { get; set; } = "";

    [ProtoMember(4, Name = "person")]
    public uint person { get; set; }

    [ProtoMember(5, Name = "artIcon", IsRequired = true)]
    public string? artIcon { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "date_choose_item")]
public sealed class date_choose_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "chooseNum")]
    public uint chooseNum { get; set; }

    [ProtoMember(3, Name = "hintTxt"), DefaultValue("")]
    public string hintTxt { get; set; } = "";

    [ProtoMember(4, Name = "chooseTxt"), DefaultValue("")]
    public string chooseTxt { get; set; } = "";

    [ProtoMember(5, Name = "chooseReward"), DefaultValue("")]
    public string chooseReward { get; set; } = "";

    /// <summary>
    /// Text, although the plan columns of the other sheets are uint, so its content must be parsed
    /// before it can be compared with them.
    /// </summary>
    [ProtoMember(6, Name = "followTxtPlan", IsRequired = true)]
    public string? followTxtPlan { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
