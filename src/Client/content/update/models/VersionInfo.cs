using System.Globalization;
using Orvella.Lua;

namespace Common.HotFix.Models;

/// <summary>The version record of the installed content, of the package and of the patch server's reply.</summary>
[LuaPublished]
public sealed class VersionInfo
{
    /// <summary>Where a record that names no server looks: this device's loopback interface.</summary>
    public const string LoopbackUrl = "http://127.0.0.1:5001";

    public uint dis_version;

    /// <summary>A server record with a greater value means a new app is needed.</summary>
    public uint build_version;

    /// <summary>Advanced by each applied patch.</summary>
    public uint res_version;

    /// <summary>2 on iOS, 1 everywhere else.</summary>
    public int platform;

    public string channel = "";

    /// <summary>Base address of the patch server.</summary>
    public string update_url = LoopbackUrl;

    public string app_url = LoopbackUrl;

    public string VersionToString()
        => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", dis_version, build_version, res_version);

    public string VersionToDesc()
        => string.Format(CultureInfo.InvariantCulture, "发布版本:{0} 构建版本:{1} 资源版本:{2}", dis_version, build_version, res_version);
}
