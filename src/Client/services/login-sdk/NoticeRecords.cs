using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>Notices of a group, or a push-service result routed the same way.</summary>
[Orvella.Lua.LuaPublished]
public class PelixNoticeRet : PelixBaseRet
{
    public PelixNoticeRet()
    {
    }

    public PelixNoticeRet(string? json)
        : base(json)
    {
    }

    public PelixNoticeRet(object? json)
        : base(json)
    {
    }

    [JsonProp("notice_list")]
    [JsonListProp(typeof(PelixNoticeInfo))]
    public List<PelixNoticeInfo?>? NoticeInfoList { get; set; }

    [JsonProp("reqID")]
    public string? ReqID { get; set; }
}

/// <summary>One notice.</summary>
[Orvella.Lua.LuaPublished]
public class PelixNoticeInfo : JsonSerializable
{
    public PelixNoticeInfo()
    {
    }

    public PelixNoticeInfo(string? json)
        : base(json)
    {
    }

    public PelixNoticeInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("notice_id")]
    public int NoticeId { get; set; }

    [JsonProp("notice_type")]
    public int NoticeType { get; set; }

    [JsonProp("notice_group")]
    public string? NoticeGroup { get; set; }

    [JsonProp("start_time")]
    public int BeginTime { get; set; }

    [JsonProp("end_time")]
    public int EndTime { get; set; }

    [JsonProp("update_time")]
    public int UpdateTime { get; set; }

    [JsonProp("order")]
    public int Order { get; set; }

    [JsonProp("content_type")]
    public int ContentType { get; set; }

    [JsonProp("language")]
    public string? Language { get; set; }

    [JsonProp("notice_text_obj")]
    public PelixNoticeTextInfo? TextInfo { get; set; }

    [JsonProp("notice_pic_list")]
    [JsonListProp(typeof(PelixNoticePictureInfo))]
    public List<PelixNoticePictureInfo?>? PicUrlList { get; set; }

    [JsonProp("notice_web_url")]
    public string? WebUrl { get; set; }

    [JsonProp("extra_data")]
    public string? ExtraJson { get; set; }
}

/// <summary>A notice's text part.</summary>
[Orvella.Lua.LuaPublished]
public class PelixNoticeTextInfo : JsonSerializable
{
    public PelixNoticeTextInfo()
    {
    }

    public PelixNoticeTextInfo(string? json)
        : base(json)
    {
    }

    public PelixNoticeTextInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("notice_title")]
    public string? NoticeTitle { get; set; }

    [JsonProp("notice_content")]
    public string? NoticeContent { get; set; }

    [JsonProp("notice_redirect_url")]
    public string? NoticeRedirectUrl { get; set; }
}

/// <summary>A notice picture.</summary>
public class PelixNoticePictureInfo : JsonSerializable
{
    public PelixNoticePictureInfo()
    {
    }

    public PelixNoticePictureInfo(string? json)
        : base(json)
    {
    }

    public PelixNoticePictureInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("pic_url")]
    public string? NoticePicUrl { get; set; }

    [JsonProp("pic_hash")]
    public string? NoticePicHashcode { get; set; }

    [JsonProp("pic_title")]
    public string? NoticePicTitle { get; set; }

    [JsonProp("pic_size")]
    public string? NoticePicSize { get; set; }

    [JsonProp("pic_dir")]
    public int ScreenDir { get; set; }
}
