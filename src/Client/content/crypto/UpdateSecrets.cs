using System;

namespace Common.Utils;

/// <summary>
/// The update's secrets, read from the settings when first needed. They are never logged; a missing one fails
/// the feature that needs it, naming the setting.
/// </summary>
public static class UpdateSecrets
{
    public const string VersionPasswordKey = "update.versionPassword";
    public const string AesSaltKey = "update.aesSalt";
    public const string AesIvKey = "update.aesIv";
    public const string RsaPrivateKeyKey = "update.rsaPrivateKey";

    /// <summary>Looks a setting up by key; null when it is not set. The launcher points it at the run's settings.</summary>
    public static Func<string, string?> Lookup { get; set; } = _ => null;

    public static string VersionPassword => Require(VersionPasswordKey);

    public static string AesSalt => Require(AesSaltKey);

    public static string AesIv => Require(AesIvKey);

    public static string RsaPrivateKey => Require(RsaPrivateKeyKey);

    private static string Require(string key)
    {
        var value = Lookup(key);
        return string.IsNullOrEmpty(value)
            ? throw new InvalidOperationException($"The setting {key} is missing.")
            : value;
    }
}
