using Engine;

namespace Common.Utils;

/// <summary>
/// The update's secrets, read from the run's settings when needed. They are never logged; a missing one fails
/// the feature that needs it, naming the setting.
/// </summary>
public static class UpdateSecrets
{
    public const string VersionPasswordKey = "update.versionPassword";
    public const string AesSaltKey = "update.aesSalt";
    public const string AesIvKey = "update.aesIv";
    public const string RsaPrivateKeyKey = "update.rsaPrivateKey";

    public static string VersionPassword => AppSettings.Require(VersionPasswordKey, "version files");

    public static string AesSalt => AppSettings.Require(AesSaltKey, "version files");

    public static string AesIv => AppSettings.Require(AesIvKey, "version files");

    public static string RsaPrivateKey => AppSettings.Require(RsaPrivateKeyKey, "package configuration");
}
