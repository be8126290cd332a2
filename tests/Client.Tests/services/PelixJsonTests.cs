using System;
using System.Collections.Generic;
using Kitbay;
using Nimbra.Pelix;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The login layer's own JSON rules, its records, and the credential masking of its log lines.</summary>
public sealed class PelixJsonTests
{
    [Theory]
    [InlineData("{\"retCode\":5}", 5)]
    [InlineData("{\"retCode\":\"5\"}", 5)]
    [InlineData("{\"retCode\":1e5}", 100000)]
    [InlineData("{\"retCode\":2.5}", 2)]
    [InlineData("{\"retCode\":3.5}", 4)]
    [InlineData("{\"retCode\":true}", 1)]
    [InlineData("{\"retCode\":0,\"retCode\":7}", 7)]
    [InlineData(" {\"retCode\":7}\r\n ", 7)]
    public void Codes_convert_by_the_layers_rules(string json, int code) => Assert.Equal(code, new PelixBaseRet(json).RetCode);

    [Fact]
    public void A_fraction_read_into_a_whole_number_field_is_said_by_record_field_and_value()
    {
        using var capture = new Orvella.Client.Tests.Framework.LogCapture();
        var info = new PelixToolsFreeFlowInfo("{\"is_free\":1.5,\"ipConnect\":\"a😀b\"}");
        Assert.Equal(2, info.ISFree);
        Assert.Equal("a😀b", info.IPConnect);
        Assert.Single(capture.Texts, t => t.Contains("PelixToolsFreeFlowInfo.ISFree (\"is_free\"): 1.5 is not a whole number; read as 2", StringComparison.Ordinal));

        _ = new PelixToolsFreeFlowInfo("{\"is_free\":1.0}");
        Assert.Single(capture.Texts, t => t.Contains("is_free", StringComparison.Ordinal));
    }

    // Text that is no JSON at all was refused as "json cannot be null", naming neither the record nor what was wrong.
    [Theory]
    [InlineData("", "PelixBaseRet: the text is no JSON (it is empty)")]
    // JSON of another shape named the parser's type and no record.
    [InlineData("[1,2]", "PelixBaseRet: the text is a JSON list, not a record")]
    [InlineData("7", "PelixBaseRet: the text is a JSON number, not a record")]
    [InlineData("true", "PelixBaseRet: the text is a JSON true, not a record")]
    [InlineData(" null", "PelixBaseRet: the text is a JSON null, not a record")]
    // A JSON string was read again as the text itself: one holding a record's text was taken for that record.
    [InlineData("\"abc\"", "PelixBaseRet: the text is a JSON string, not a record")]
    [InlineData("\"\"", "PelixBaseRet: the text is a JSON string, not a record")]
    [InlineData("\"null\"", "PelixBaseRet: the text is a JSON string, not a record")]
    [InlineData("\"{\\\"retCode\\\":1}\"", "PelixBaseRet: the text is a JSON string, not a record")]
    [InlineData("{\"retCode\":1", "PelixBaseRet: the text is no JSON (it breaks off at its end, after character 12)")]
    [InlineData("{\"ret😀\" 1}", "PelixBaseRet: the text is no JSON (it stops at character 9 ('1'))")]
    // A bad escape was said at the character after its letter, half of a pair when the letter is outside the BMP.
    [InlineData("{\"retMsg\":\"a\\qb\"}", "PelixBaseRet: the text is no JSON (it stops at character 14 ('q'))")]
    [InlineData("{\"a\":\"\\😀\"}", "PelixBaseRet: the text is no JSON (it stops at character 8 ('😀'))")]
    [InlineData("{\"retCode\":abc}", "PelixBaseRet: the text is no JSON (not a JSON value: abc, it stops at character 12 ('a'))")]
    [InlineData("{\"retMsg\":NaN}", "PelixBaseRet: the text is no JSON (not a JSON value: NaN, it stops at character 11 ('N'))")]
    [InlineData("😀{", "PelixBaseRet: the text is no JSON (not a JSON value: 😀, it stops at character 1 ('😀'))")]
    // What follows a whole value was never looked at: a result with another cut into it read as its first part.
    [InlineData("{\"retCode\":0}{\"retCode\":5}", "PelixBaseRet: the text is no JSON (more follows its value, it stops at character 14 ('{'))")]
    [InlineData("{\"retCode\":0} x😀", "PelixBaseRet: the text is no JSON (more follows its value, it stops at character 15 ('x'))")]
    public void Text_that_is_no_object_fails_by_name(string json, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new PelixBaseRet(json)).Message);

    [Theory]
    [InlineData("{\"retCode\":null}", "null is not an Int32")]
    [InlineData("{\"retCode\":\"five\"}", "a JSON string \"five\" is not a whole number")]
    [InlineData("{\"retCode\":99999999999}", "a JSON number 99999999999 is beyond an Int32's range, -2147483648 to 2147483647")]
    [InlineData("{\"retCode\":1e300}", "a JSON number 1E+300 is beyond a whole number's range")]
    [InlineData("{\"retCode\":-1e400}", "a JSON number -1e400 is beyond a whole number's range")]
    [InlineData("{\"retCode\":\"99999999999999999999\"}", "a JSON string \"99999999999999999999\" is not a whole number")]
    [InlineData("{\"retCode\":[1]}", "a JSON array is not a number")]
    [InlineData("{\"retCode\":18446744073709551615}", "a JSON number 18446744073709551615 is beyond a whole number's range")]
    [InlineData("{\"retCode\":-9223372036854775809}", "a JSON number -9223372036854775809 is beyond a whole number's range")]
    // Digits past every range are cut by their start as a long text is.
    [InlineData("{\"retCode\":" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1" + "}",
        "a JSON number 123456789012345678901234567890123456789012345678901234567890... (81 characters) is beyond a whole number's range")]
    public void A_value_that_does_not_convert_fails_the_record_by_record_field_and_value(string json, string why) =>
        Assert.Equal("PelixBaseRet.RetCode (\"retCode\"): " + why, Assert.ThrowsAny<Exception>(() => new PelixBaseRet(json)).Message);

    // The value was named by the host's type ("a JSON String is not a boolean", "a JSON Double 1E+39"), and a
    // text that is no boolean not at all.
    [Theory]
    [InlineData("{\"need_name_auth\":\"yes\"}", "PelixLoginRet.RealNameAuth (\"need_name_auth\"): a JSON string \"yes\" is not a boolean")]
    [InlineData("{\"embedProgress\":1e39}", "PelixWebViewRet.EmbedProgress (\"embedProgress\"): a JSON number 1E+39 is not a finite Single")]
    [InlineData("{\"embedProgress\":\"-Infinity\"}", "PelixWebViewRet.EmbedProgress (\"embedProgress\"): a JSON string \"-Infinity\" is not a finite Single")]
    [InlineData("{\"embedProgress\":" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1e400}",
        "PelixWebViewRet.EmbedProgress (\"embedProgress\"): a JSON number 123456789012345678901234567890123456789012345678901234567890... (85 characters) is not a finite Single")]
    // Whole digits past every range that a double holds and a float does not were shown in full.
    [InlineData("{\"embedProgress\":" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1234567890" + "1}",
        "PelixWebViewRet.EmbedProgress (\"embedProgress\"): a JSON number 123456789012345678901234567890123456789012345678901234567890... (81 characters) is not a finite Single")]
    // A long text is shown by its start: in full, a page of a server's text made the one error line.
    [InlineData("{\"need_name_auth\":\"" + "0123456789" + "0123456789" + "0123456789" + "0123456789" + "0123456789" + "0123456789" + "0123456789" + "0123456789" + "😀" + "\"}",
        "PelixLoginRet.RealNameAuth (\"need_name_auth\"): a JSON string \"012345678901234567890123456789012345678901234567890123456789...\" (82 characters) is not a boolean")]
    public void A_value_that_does_not_convert_is_named_by_its_json_kind(string json, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => json.Contains("need_name_auth", StringComparison.Ordinal) ? new PelixLoginRet(json) : new PelixWebViewRet(json)).Message);

    // A whole number past a long's range was read as a double: a text field holding an unsigned 64-bit id got
    // "1.8446744073709552E+19", its last digits gone, and the record wrote that back.
    [Fact]
    public void A_whole_number_past_a_longs_range_keeps_its_digits_in_a_text_field()
    {
        var person = new PelixPersonInfo("{\"openid\":18446744073709551615,\"user_name\":9223372036854775808,\"gender\":1}");
        Assert.Equal("18446744073709551615", person.Openid);
        Assert.Equal("9223372036854775808", person.UserName);
        Assert.Contains("\"openid\":\"18446744073709551615\"", person.ToString(), StringComparison.Ordinal);

        // Just past an unsigned long, and below a long, the digits were lost the same way.
        person = new PelixPersonInfo("{\"openid\":18446744073709551616,\"user_name\":-9223372036854775809,\"gender\":1}");
        Assert.Equal("18446744073709551616", person.Openid);
        Assert.Equal("-9223372036854775809", person.UserName);

        // Past a decimal's range, the digits were lost again; a number field still takes such a number as it can.
        person = new PelixPersonInfo("{\"openid\":123456789012345678901234567890,\"user_name\":-98765432109876543210987654321012,\"gender\":1}");
        Assert.Equal(("123456789012345678901234567890", "-98765432109876543210987654321012"), (person.Openid, person.UserName));
        Assert.Equal(1.2345678901234568E+29, new PelixLBSLocationRet("{\"longitude\":123456789012345678901234567890}").Longitude);
        Assert.Contains("beyond a whole number's range", Assert.Throws<OverflowException>(() => new PelixPersonInfo("{\"gender\":123456789012345678901234567890}")).Message, StringComparison.Ordinal);
        Assert.Equal("PelixWebViewRet.EmbedProgress (\"embedProgress\"): a JSON number " + new string('9', 40) + " is not a finite Single",
            Assert.Throws<OverflowException>(() => new PelixWebViewRet("{\"embedProgress\":" + new string('9', 40) + "}")).Message);

        // Past a double's range the number was an infinity, and the text field held "Infinity".
        person = new PelixPersonInfo("{\"openid\":5e400,\"user_name\":-1.5E+999,\"gender\":1}");
        Assert.Equal(("5e400", "-1.5E+999"), (person.Openid, person.UserName));
    }

    // A float or double the field cannot hold fails like an integer out of range, and what a script sets beyond
    // JSON's numbers is written as null: either way the text handed on stays JSON.
    [Theory]
    [InlineData("{\"embedProgress\":1e39}")]
    [InlineData("{\"embedProgress\":\"NaN\"}")]
    [InlineData("{\"embedProgress\":\"-Infinity\"}")]
    [InlineData("{\"longitude\":1e999}")]
    public void A_number_beyond_the_fields_range_fails_the_record_and_none_is_written_as_no_json(string json)
    {
        var e = Assert.Throws<OverflowException>(() => json.Contains("longitude", StringComparison.Ordinal) ? new PelixLBSLocationRet(json) : new PelixWebViewRet(json));
        Assert.Contains("is not a finite", e.Message, StringComparison.Ordinal);

        var set = new PelixWebViewRet { EmbedProgress = float.PositiveInfinity };
        var written = set.ToString();
        Assert.Contains("\"embedProgress\":null", written, StringComparison.Ordinal);
        System.Text.Json.JsonDocument.Parse(written).Dispose();
        Assert.Equal("[null,null,1.5]", PelixJson.Serialize(new List<object?> { double.NaN, double.NegativeInfinity, 1.5f }));
    }

    [Fact]
    public void Records_fill_nest_and_write_back_in_both_key_sets()
    {
        var ret = new PelixNoticeRet("""
            {"methodNameID":611,"retCode":0,"reqID":"r1","notice_list":[{"notice_id":7,"start_time":100,"end_time":200,
             "notice_text_obj":{"notice_title":"T \u00e9"},"notice_pic_list":[{"pic_url":"u","pic_dir":1}]},null]}
            """);
        var notice = ret.NoticeInfoList![0]!;
        Assert.Equal((611, "r1", 7, 100, 200, "T é"), (ret.MethodNameId, ret.ReqID, notice.NoticeId, notice.BeginTime, notice.EndTime, notice.TextInfo!.NoticeTitle));
        Assert.Equal(("u", 1), (notice.PicUrlList![0]!.NoticePicUrl, notice.PicUrlList[0]!.ScreenDir));
        Assert.Null(ret.NoticeInfoList[1]);

        // A second fill replaces scalars and keeps the list the first one built.
        ret.Fill("{\"retCode\":3,\"notice_list\":[]}");
        Assert.Equal((3, 2), (ret.RetCode, ret.NoticeInfoList.Count));

        var login = new PelixBaseRet { MethodNameId = 112, ExtraJson = "{}" };
        Assert.Equal("{\"methodNameID\":112,\"retCode\":0,\"ret\":0,\"extraJson\":\"{}\"}", Sorted(login.ToString()));
        Assert.Equal("{\"MethodNameId\":112,\"RetCode\":0,\"ThirdCode\":0,\"ExtraJson\":\"{}\"}", Sorted(login.ToJsonString()));

        // Lists of records are written as arrays of strings, each one element's own JSON.
        var friends = new PelixFriendRet("{\"lists\":[{\"openid\":\"a\"},{\"openid\":\"b\"}]}");
        Assert.Contains("\"lists\":[\"{\\\"openid\\\":\\\"a\\\",\\\"gender\\\":0}\",\"{\\\"openid\\\":\\\"b\\\",\\\"gender\\\":0}\"]", friends.ToString(), StringComparison.Ordinal);
    }

    // A nested record sent as null failed the whole answer with "expected an object": the rest of the answer is read,
    // the record left absent as a null text is, also over one a fill before had set.
    [Fact]
    public void A_nested_record_given_as_null_is_absent_and_the_rest_is_read()
    {
        var ret = new PelixToolsFreeFlowRet("{\"retCode\":3,\"retMsg\":\"ok\",\"freeflow_info\":null}");
        Assert.Equal((3, "ok", (PelixToolsFreeFlowInfo?)null), (ret.RetCode, ret.RetMsg, ret.FreeFlowInfo));
        Assert.DoesNotContain("freeflow_info", ret.ToString(), StringComparison.Ordinal);

        var notice = new PelixNoticeInfo("{\"notice_id\":7,\"notice_text_obj\":{\"notice_title\":\"T\"}}");
        notice.Fill("{\"notice_text_obj\":null}");
        Assert.Equal((7, (PelixNoticeTextInfo?)null), (notice.NoticeId, notice.TextInfo));
        // Anything else that is no object still fails by name.
        Assert.Equal("freeflow_info: expected an object", Assert.Throws<FormatException>(() => new PelixToolsFreeFlowRet("{\"freeflow_info\":1}")).Message);
    }

    // A list the SDK sent in another shape was passed over without a word, and the script read no friends with no
    // sign why; it is said by record, field and key, once, and the rest of the answer is read. A null list is absent.
    [Theory]
    [InlineData("{\"openid\":\"a\"}", "object")]
    [InlineData("\"[]\"", "string")]
    [InlineData("3", "number")]
    [InlineData("true", "boolean")]
    public void A_list_sent_as_no_array_is_said_by_record_field_and_key(string lists, string kind)
    {
        using var capture = new Orvella.Client.Tests.Framework.LogCapture();
        var ret = new PelixFriendRet("{\"retCode\":3,\"lists\":" + lists + "}");
        Assert.Equal((3, (List<PelixPersonInfo?>?)null), (ret.RetCode, ret.FriendInfoList));
        Assert.Single(capture.Texts, t => t.Contains("PelixFriendRet.FriendInfoList (\"lists\"): a JSON " + kind + " is not an array; the list is left as it was", StringComparison.Ordinal));

        _ = new PelixFriendRet("{\"lists\":null}");
        Assert.Single(capture.Texts, t => t.Contains("lists", StringComparison.Ordinal));
    }

    // A record's view holds its fields' own kinds; built from it, a record failed on the first Int32 ("a JSON Int32
    // is not a number") and a single came back as the double nearest it.
    [Fact]
    public void A_record_built_from_another_records_view_is_the_same_record()
    {
        var login = new PelixLoginRet("{\"methodNameID\":112,\"openid\":\"a😀b\",\"token_expire_time\":9007199254740993,\"need_name_auth\":true,\"gender\":2}");
        var page = new PelixWebViewRet("{\"methodNameID\":413,\"msgType\":3,\"embedProgress\":0.1}");
        var notice = new PelixNoticeInfo("{\"notice_id\":7,\"notice_text_obj\":{\"notice_title\":\"T\"}}");
        // Its lists hold records, not parsed objects: built from it, a record had no list at all.
        var notices = new PelixNoticeRet("{\"methodNameID\":611,\"notice_list\":[{\"notice_id\":7,\"notice_pic_list\":[{\"pic_url\":\"u\"},null]},null]}");
        JsonSerializable[] copies = [new PelixLoginRet(login.EngineJsonDict), new PelixWebViewRet(page.EngineJsonDict), new PelixNoticeInfo(notice.EngineJsonDict), new PelixNoticeRet(notices.EngineJsonDict)];
        Assert.Equal([login.ToString(), page.ToString(), notice.ToString(), notices.ToString()], Array.ConvertAll(copies, c => c.ToString()));
        var copied = ((PelixNoticeRet)copies[3]).NoticeInfoList!;
        Assert.NotSame(notices.NoticeInfoList![0], copied[0]);
        Assert.Equal(("u", (PelixNoticePictureInfo?)null), (copied[0]!.PicUrlList![0]!.NoticePicUrl, copied[0]!.PicUrlList![1]));
        Assert.Equal(0.1f, ((PelixWebViewRet)copies[1]).EmbedProgress);
        Assert.Equal("0.1", Assert.IsType<PelixLoginRet>(new PelixLoginRet(new Dictionary<string, object?> { ["user_name"] = 0.1f })).UserName);
    }

    // A script handing a record its table or a function was told of the host's LuaTable and LuaFunction.
    [Fact]
    public void A_script_giving_a_record_a_table_or_a_function_hears_it_in_its_own_words()
    {
        var lua = LuaScripting.CreateState(null);
        try
        {
            lua.DoString("""
                local P = Nimbra.Pelix
                _, table_given = pcall(P.PelixBaseRet, { retCode = 5 })
                _, function_given = pcall(function() P.PelixNoticeRet():Fill(print) end)
                """);
            Assert.EndsWith("PelixBaseRet: a Lua table is no parsed JSON object (give the record its JSON text), not a record", (string)lua.GetGlobal("table_given")!, StringComparison.Ordinal);
            Assert.EndsWith("PelixNoticeRet: a Lua function is no parsed JSON object (give the record its JSON text), not a record", (string)lua.GetGlobal("function_given")!, StringComparison.Ordinal);
        }
        finally
        {
            lua.Close();
        }
    }

    [Fact]
    public void The_writer_escapes_as_the_sdk_reads()
    {
        var text = PelixJson.Serialize(new Dictionary<string, object?> { ["a"] = "q\"\\\n\u00e9", ["b"] = 1.5, ["c"] = null, ["d"] = new List<object?> { true, 2L } });
        Assert.Equal("{\"a\":\"q\\\"\\\\\\n\\u00e9\",\"b\":1.5,\"c\":null,\"d\":[true,2]}", text);
    }

    [Theory]
    [InlineData("{\"token\":\"abc\",\"openid\":\"o\"}", "{\"token\":\"***\",\"openid\":\"o\"}")]
    [InlineData("{\"a\":{\"pfKey\" : \"k\\\"ey\"},\"confirm_code\":123}", "{\"a\":{\"pfKey\" : \"***\"},\"confirm_code\":\"***\"}")]
    [InlineData("{\"channel_info\":\"{\\\"token\\\":\\\"abc\\\"}\"}", "{\"channel_info\":\"{\\\"token\\\":\\\"***\\\"}\"}")]
    [InlineData("{\"token\":\"cut-off", "{\"token\":\"***\"")]
    [InlineData("login token=abc&x=1", "login token=***&x=1")]
    [InlineData("{\"token_expire_time\":600}", "{\"token_expire_time\":600}")]
    // Keys spelled with escapes read as the keys themselves.
    [InlineData("{\"\\u0074oken\":\"abc\",\"pf\\u004Bey\":\"k\",\"retMsg\":\"\\u00e9\"}", "{\"\\u0074oken\":\"***\",\"pf\\u004Bey\":\"***\",\"retMsg\":\"\\u00e9\"}")]
    // ... and so inside a JSON text carried as a string, by the outer text's escape or the inner one's.
    [InlineData("{\"channel_info\":\"{\\\"\\\\u0074oken\\\":\\\"abc\\\",\\\"pf\\u004Bey\\\":\\\"k\\\"}\"}", "{\"channel_info\":\"{\\\"\\\\u0074oken\\\":\\\"***\\\",\\\"pf\\u004Bey\\\":\\\"***\\\"}\"}")]
    // ... and a query's key in percent escapes reads as the key itself.
    [InlineData("login %74oken=abc&pf%4bey=k&x=50%", "login %74oken=***&pf%4bey=***&x=50%")]
    // A value that is a list or an object is masked whole, to its closing bracket (brackets inside its strings
    // counting for nothing), or to the end when cut off; the keys after it are left as they are.
    [InlineData("{\"token\":[\"abc\", {\"p\":\"x]}\"}],\"openid\":\"o\"}", "{\"token\":\"***\",\"openid\":\"o\"}")]
    [InlineData("{\"pfKey\" : {\"v\":[1,2],\"w\":\"k\"}}", "{\"pfKey\" : \"***\"}")]
    [InlineData("{\"token\":[\"abc\",\"de", "{\"token\":\"***\"")]
    [InlineData("{\"channel_info\":\"{\\\"token\\\":[\\\"abc\\\"],\\\"x\\\":1}\"}", "{\"channel_info\":\"{\\\"token\\\":\\\"***\\\",\\\"x\\\":1}\"}")]
    [InlineData("{\"\\u0074oken\":[\"abc\"]}", "{\"\\u0074oken\":\"***\"}")]
    // A value cut off just after a backslash, in any shape, is masked to the end as any cut-off value is; so is one
    // whose backslash stands before a line break.
    [InlineData("{\"token\":\"abc\\", "{\"token\":\"***\"")]
    [InlineData("{\"token\":[\"abc\",\"d\\", "{\"token\":\"***\"")]
    [InlineData("{\"channel_info\":\"{\\\"token\\\":\\\"abc\\", "{\"channel_info\":\"{\\\"token\\\":\\\"***\\\"")]
    [InlineData("{\"channel_info\":\"{\\\"token\\\":[\\\"abc\\", "{\"channel_info\":\"{\\\"token\\\":\\\"***\\\"")]
    [InlineData("{\"token\":\"ab\\\ncd\"}", "{\"token\":\"***\"}")]
    public void Credentials_are_masked_in_any_shape(string line, string masked) => Assert.Equal(masked, SecretMasker.Apply(line));

    private static string Sorted(string json)
    {
        // Only the set of keys is fixed; compare in a fixed order.
        var parsed = (Dictionary<string, object?>)PelixJson.Parse(json)!;
        var order = new[] { "methodNameID", "MethodNameId", "retCode", "RetCode", "ret", "ThirdCode", "extraJson", "ExtraJson" };
        var sorted = new Dictionary<string, object?>();
        foreach (var k in order)
        {
            if (parsed.TryGetValue(k, out var v)) sorted[k] = v;
        }
        Assert.Equal(parsed.Count, sorted.Count);
        return PelixJson.Serialize(sorted);
    }
}
