using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Common.HotFix.Models;
using Common.Utils;
using Engine;

namespace Common.HotFix;

public sealed partial class Updater
{
    /// <summary>Status of a version query when the server has nothing newer.</summary>
    public const int NoUpdateStatus = 202;

    /// <summary>The setting of the seconds a patch-server request may go without a byte before it fails.</summary>
    private const string StallSecondsKey = "update.stallSeconds";

    // Every request of the run, the archive downloads too: a server that stops sending must fail the run (a
    // download keeps its bytes for the next run to resume), never leave it waiting for ever.
    private static int StallSeconds => AppSettings.GetInt(StallSecondsKey, 15, 1, int.MaxValue);

    // A query is a few bytes: one that trickles in, a byte now and then inside the stall time-out, is given four
    // times that in all and then fails, so that no server keeps the update waiting on a question.
    private static float QueryDeadline => StallSeconds * 4f;

    // A version record is a few hundred bytes and a listing some hundred per patch: a reply past these is no answer of
    // a patch server, and held in memory whole it could take all of it.
    private const long MaxRecordBytes = 1 << 20;
    private const long MaxListingBytes = 16 << 20;

    /// <summary>The query path of a patch-server request: "api/query/" and the URL-safe Base64 of the query text.</summary>
    public static string QueryPath(string query)
        => "api/query/" + string.Format(System.Globalization.CultureInfo.InvariantCulture, query, VersionManager.CurAppChannel, VersionManager.CurAppPlatformCode, "*").EncodeBase64Url();

    /// <summary>
    /// Where a patch archive lies on the server, relative to its base address. The name is one path segment: a "%",
    /// "#" or "?" in it is escaped, or the request would name another file ("r%41.zip" asked for "rA.zip", and
    /// "res#1.zip" for "res").
    /// </summary>
    public static string PatchPath(string patchName)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "VersionFilesPool/{0}/{1}/", VersionManager.CurAppChannel,
            VersionManager.GetPlatformName(DeviceProfile.Platform))
            + (patchName ?? "").Replace("%", "%25", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal);

    private IEnumerator GetLocalVersion()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        var number = runNumber;
        ChangeStep(UpdateStep.GetLocalVersion);
        RefreshProgress(0, 1);
        if (number != runNumber)
        {
            yield break;
        }

        Directory.CreateDirectory(VersionManager.CACHE_PATH);

        // Nothing resumes from unpacked files: what an earlier run left there (killed, or ended by a failure it
        // never came back from) goes now, whatever this run finds to do.
        DeleteFolder(VersionManager.UNZIP_CACHE_FILE_PATH);
        localVersionCfg = VersionManager.GetOrCreateLocalVersionInfo(false, false);
        AppVersion.SetResVersion(localVersionCfg.res_version);
        current_url_ = "";
        RefreshProgress(0.2f, 1);
        yield return null;
    }

    private void SetBaseUrl()
    {
        var url = localVersionCfg?.update_url ?? "";
        current_url_ = url.EndsWith('/') ? url : url + "/";
    }

    // The patch server's address comes from the shipped version record; without a usable one no request is sent,
    // and the failure says which field to fix instead of what the web layer made of it.
    private bool HasServerAddress()
    {
        var url = localVersionCfg?.update_url;
        var usable = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (!usable)
        {
            Error(ErrorCode.GetRemoteVersionFailed, string.IsNullOrWhiteSpace(url)
                ? "the version record has no update_url, the patch server's address"
                : "the version record's update_url \"" + url + "\" is not an http address");
            return false;
        }

        // The request paths are appended to the address: behind a query or a fragment they would not be paths at all,
        // and the server's answer for its base page read as an unreadable version record.
        if (url!.IndexOfAny(['?', '#']) >= 0)
        {
            Error(ErrorCode.GetRemoteVersionFailed, "the version record's update_url \"" + url + "\" carries a query or a fragment; the patch server's address is a plain folder");
            return false;
        }

        // Around the address, the web layer's parse passes over white space, but the request paths follow it: a space
        // or a line break left after the address went into every path, and the server answered 404.
        if (url.Trim().Length != url.Length)
        {
            Error(ErrorCode.GetRemoteVersionFailed, "the version record's update_url \"" + url + "\" has white space around it; the patch server's address is a plain folder");
            return false;
        }

        return true;
    }

    private IEnumerator GetRemoteVersion()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        var number = runNumber;
        SetBaseUrl();
        ChangeStep(UpdateStep.GetRemoteVersion);
        if (number != runNumber || !HasServerAddress())
        {
            yield break;
        }

        using var request = WebRequest.Get(current_url_ + QueryPath("versioninfo?{0}&{1}&{2}"));
        request.Timeout = StallSeconds;
        request.Deadline = QueryDeadline;
        request.MaxResponseBytes = MaxRecordBytes;
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Error(ErrorCode.GetRemoteVersionFailed, request.Error ?? "version query failed");
            yield break;
        }

        if (request.ResponseCode == NoUpdateStatus)
        {
            Error(ErrorCode.Skip, "");
            RefreshProgress(1, 1);
            yield break;
        }

        var path = VersionManager.CACHE_PATH + "VersionInfo";
        try
        {
            WriteReplaced(path, request.Data);
        }
        catch (IOException e) when (Engine.DiskErrors.IsNoSpace(e))
        {
            NoSpace("no space left on the disk for the server's version record", ErrorCode.RamSizeTooSmall);
            yield break;
        }

        remoteVersionCfg = VersionManager.GetRemoteVersionCfg();
        if (remoteVersionCfg == null)
        {
            Error(ErrorCode.GetRemoteVersionFailed, "the server's version record is unreadable");
        }
        else if (remoteVersionCfg.build_version > localVersionCfg!.build_version)
        {
            Error(ErrorCode.NeedDownloadApp, "the server needs a newer app");
        }

        yield return null;
    }

    private IEnumerator GetPatchList()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        var number = runNumber;
        SetBaseUrl();
        ChangeStep(UpdateStep.GetServerPatchList);
        if (number != runNumber)
        {
            yield break;
        }

        using var request = WebRequest.Get(current_url_ + QueryPath("allpatches?{0}&{1}&{2}"));
        request.Timeout = StallSeconds;
        request.Deadline = QueryDeadline;
        request.MaxResponseBytes = MaxListingBytes;
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Error(ErrorCode.GetPacketsListFailed, request.Error ?? "patch list query failed");
            yield break;
        }

        _packetsLeader = ParseList(request.Data, out var unreadable);
        if (_packetsLeader == null)
        {
            Error(ErrorCode.GetPacketsListFailed, "the patch list is unreadable" + unreadable);
        }
        else if (_packetsLeader.patches?.IndexOf(null!) is >= 0 and var empty)
        {
            // A listing tool that writes a missing entry as null: the list is not one a run can pick from.
            Error(ErrorCode.GetPacketsListFailed, "the patch list is unreadable: its entry " + empty.ToString(CultureInfo.InvariantCulture) + " is null");
        }
        else if (_packetsLeader.patches?.Find(p => !IsPlainFileName(p.patchName)) is { } bad)
        {
            // The name becomes a file in the download cache: a path would let the server write anywhere.
            Error(ErrorCode.GetPacketsListFailed, "refused the patch name \"" + bad.patchName + "\"");
        }
        else if (Repeated(_packetsLeader.patches) is { } repeated)
        {
            // Two patches of one name share one file in the download cache; two of one version leave the order of
            // their installs to the sort.
            Error(ErrorCode.GetPacketsListFailed, "the patch list is unreadable: it names " + repeated + " more than once");
        }
        else if (remoteVersionCfg is { } remote && remote.res_version > localVersionCfg!.res_version
            && _packetsLeader.patches?.Exists(p => p.version == remote.res_version) != true)
        {
            // The record and the listing disagree about what there is: installing from either could end on content
            // that neither describes.
            Error(ErrorCode.GetPacketsListFailed, string.Format(CultureInfo.InvariantCulture,
                "the server's version record names resource version {0}, which no listed patch reaches", remote.res_version));
        }

        yield return null;
    }

    // The list, or null with the reason: where, by line and column, and the field, as "$.patches[0].unzipSize".
    private static AllPatchList? ParseList(byte[] body, out string reason)
    {
        reason = "";
        // A leading byte-order mark, as some editors write, is no part of the list.
        var skip = body.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? System.Text.Encoding.UTF8.Preamble.Length : 0;
        try
        {
            return JsonSerializer.Deserialize<AllPatchList>(body.AsSpan(skip), VersionManager.Json);
        }
        catch (JsonException e)
        {
            // The column counts characters, as an editor does: the list's names may be Chinese.
            reason = ": " + Engine.Text.JsonFault.Describe(e, System.Text.Encoding.UTF8.GetString(body, skip, body.Length - skip));
            return null;
        }
    }

    // The first patch name or version the list repeats, as words; null when each is listed once.
    private static string? Repeated(List<PatchInfo>? patches)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var versions = new HashSet<uint>();
        foreach (var patch in patches ?? [])
        {
            if (!names.Add(patch.patchName))
            {
                return "the patch \"" + patch.patchName + "\"";
            }

            if (!versions.Add(patch.version))
            {
                return "version " + patch.version.ToString(CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    /// <summary>A name with no folder part, no ".." and nothing the file system would read as a path.</summary>
    public static bool IsPlainFileName(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    internal static void WriteReplaced(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        try
        {
            // The temporary's name is fixed, and whatever stands under it is stale: a link left there had the server's
            // record written where it points, and the record's own name left a link to it.
            File.Delete(temporary);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, true);
        }
        catch
        {
            // A refused write keeps no half of itself on the disk.
            File.Delete(temporary);
            throw;
        }
    }
}
