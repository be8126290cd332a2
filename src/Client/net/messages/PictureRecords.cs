using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Pictures, outings, news, letters, mail and diary.

/// <summary>One illustration: id, count, time got and a new flag.</summary>
[ProtoContract]
public class Illustration : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "id", IsRequired = true)]
    public uint id { get; set; }

    [ProtoMember(2, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    [ProtoMember(3, Name = "getTM", IsRequired = true)]
    public uint getTM { get; set; }

    [ProtoMember(4, Name = "isNew", IsRequired = true)]
    public bool isNew { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One picture: id, time got and a new flag.</summary>
[ProtoContract]
public class PicInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "picId", IsRequired = true)]
    public uint picId { get; set; }

    [ProtoMember(2, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    [ProtoMember(3, Name = "isNew", IsRequired = true)]
    public bool isNew { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for the pictures of outings: the current time (timeNow) and an optional user id.</summary>
[ProtoContract]
public class GetOutDoorPic : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "timeNow", IsRequired = true)]
    public uint timeNow { get; set; }

    [ProtoMember(2, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetOutDoorPic: a text signStr, the pictures and the ids of newly added anecdotes (newAddAncdoteId).</summary>
[ProtoContract]
public class OutDoorPic : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "signStr", IsRequired = true)]
    public string? signStr { get; set; }

    [ProtoMember(2, Name = "picInfo")]
    public List<PicInfo> picInfo { get; } = new();

    [ProtoMember(3, Name = "newAddAncdoteId")]
    public List<uint> newAddAncdoteId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for all pictures; the user id is optional.</summary>
[ProtoContract]
public class GetAllPicInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All pictures and all illustrations.</summary>
[ProtoContract]
public class AllPicInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "picInfo")]
    public List<Illustration> picInfo { get; } = new();

    [ProtoMember(2, Name = "illustrationInfo")]
    public List<Illustration> illustrationInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for a picture reward; the user id is optional.</summary>
[ProtoContract]
public class GetPicReward : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetPicReward: the picture id and the time got.</summary>
[ProtoContract]
public class PicReward : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "picId", IsRequired = true)]
    public uint picId { get; set; }

    [ProtoMember(2, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Whether a picture reward can be collected.</summary>
[ProtoContract]
public class CanGetPicReward : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "canGot", IsRequired = true)]
    public bool canGot { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to a click: an event id, an optional picture id and illustrations.</summary>
[ProtoContract]
public class RetClickOrvella : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "eventId", IsRequired = true)]
    public uint eventId { get; set; }

    [ProtoMember(2, Name = "picId")]
    public uint picId { get; set; }

    [ProtoMember(3, Name = "picInfo")]
    public List<Illustration> picInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The photo wall: pictures, illustrations and pictures waiting to be collected.</summary>
[ProtoContract]
public class RetPhotoWall : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "picInfo")]
    public List<Illustration> picInfo { get; } = new();

    [ProtoMember(2, Name = "illustrationInfo")]
    public List<Illustration> illustrationInfo { get; } = new();

    [ProtoMember(3, Name = "waitGetPic")]
    public List<uint> waitGetPic { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One news item: its own id, the news id, its time as a signed 64-bit number, a picture id, a collect flag, the choices made and a text aiPhotoSrc.</summary>
[ProtoContract]
public class NewsInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "selfNewsId", IsRequired = true)]
    public uint selfNewsId { get; set; }

    [ProtoMember(2, Name = "newsId", IsRequired = true)]
    public uint newsId { get; set; }

    [ProtoMember(3, Name = "newsTM", IsRequired = true)]
    public long newsTM { get; set; }

    [ProtoMember(4, Name = "picID", IsRequired = true)]
    public uint picID { get; set; }

    [ProtoMember(5, Name = "canGot", IsRequired = true)]
    public bool canGot { get; set; }

    [ProtoMember(6, Name = "choose")]
    public List<uint> choose { get; } = new();

    [ProtoMember(7, Name = "aiPhotoSrc", IsRequired = true)]
    public string? aiPhotoSrc { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All news items. Its only field has tag 2; tag 1 is not used.</summary>
[ProtoContract]
public class AllNewsInfo2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(2, Name = "allNewsInfo")]
    public List<NewsInfo> allNewsInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer for a news picture: picture id and illustrations.</summary>
[ProtoContract]
public class RetGetNewsPic : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "picId", IsRequired = true)]
    public uint picId { get; set; }

    [ProtoMember(2, Name = "picInfo")]
    public List<Illustration> picInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Makes choice choose for news newsId.</summary>
[ProtoContract]
public class SetNewsChoose : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "newsId", IsRequired = true)]
    public uint newsId { get; set; }

    [ProtoMember(2, Name = "choose", IsRequired = true)]
    public uint choose { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to SetNewsChoose: the result and the news item.</summary>
[ProtoContract]
public class NewsChoose : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode", IsRequired = true)]
    public ErrorCode? errorCode { get; set; }

    [ProtoMember(2, Name = "newsInfo", IsRequired = true)]
    public NewsInfo? newsInfo { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One letter: id and time got.</summary>
[ProtoContract]
public class Letter : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "letterId", IsRequired = true)]
    public uint letterId { get; set; }

    [ProtoMember(2, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All letters.</summary>
[ProtoContract]
public class AllLetterInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allLetterInfo")]
    public List<Letter> allLetterInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One mail: a new flag, its own id, a list of time settings (TMConf), its text lines (conText) and reward ids.</summary>
[ProtoContract]
public class Mail : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "isNewMail", IsRequired = true)]
    public bool isNewMail { get; set; }

    [ProtoMember(2, Name = "selfId", IsRequired = true)]
    public uint selfId { get; set; }

    [ProtoMember(3, Name = "TMConf")]
    public List<uint> TMConf { get; } = new();

    [ProtoMember(4, Name = "conText")]
    public List<string> conText { get; } = new();

    [ProtoMember(5, Name = "reward")]
    public List<uint> reward { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All mails.</summary>
[ProtoContract]
public class AllMailInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allMail")]
    public List<Mail> allMail { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Acts on mail selfId; touchType says how.</summary>
[ProtoContract]
public class TouchMail : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "selfId", IsRequired = true)]
    public uint selfId { get; set; }

    [ProtoMember(2, Name = "touchType", IsRequired = true)]
    public uint touchType { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to TouchMail: the mails and the shop list.</summary>
[ProtoContract]
public class RetTouchMail : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allMail")]
    public List<Mail> allMail { get; } = new();

    [ProtoMember(2, Name = "canBuyList")]
    public List<BuyInfo> canBuyList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One diary entry: id and time got.</summary>
[ProtoContract]
public class Diary : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "diaryId", IsRequired = true)]
    public uint diaryId { get; set; }

    [ProtoMember(2, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An optional diary id and all diary entries.</summary>
[ProtoContract]
public class AllDiary : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "diaryId")]
    public uint diaryId { get; set; }

    [ProtoMember(2, Name = "allDiary")]
    public List<Diary> allDiary { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
