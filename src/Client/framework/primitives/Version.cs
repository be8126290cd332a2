using System;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kitbay;

/// <summary>
/// A semantic version text, parsed on the first comparison. Build metadata never takes part in ordering;
/// a numeric pre-release identifier sorts below an alphanumeric one.
/// </summary>
public class Version
{
    // Closed with \z rather than "$", which also matches before a final line feed and would let "1.0.0\n" through.
    private const string Pattern =
        @"^(?<major>((?![0])\d+?|[0]))\.(?<minor>((?![0])\d+?|[0]))\.(?<revised>((?![0])\d+?|[0]))" +
        @"(?:-(?!\.)(?<pre_release>([a-zA-Z]\w*?|(?![0])\d+?|[0])(\.([a-zA-Z]\w*?|(?![0])\d+?|[0]))*?))?" +
        @"(?:\+(?!\.)(?<build_metadata>([a-zA-Z]\w*?|(?![0])\d+?|[0])(\.([a-zA-Z]\w*?|(?![0])\d+?|[0]))*?))?\z";

    // Built on first use without a lock: two racing threads build equal patterns and one stays.
    private static Regex? versionMatcher;

    private readonly string version;
    private VersionData? current;

    public Version(string version)
    {
        this.version = version;
    }

    public Version(int major, int minor, int revised)
        : this(major.ToString(CultureInfo.InvariantCulture) + "." + minor.ToString(CultureInfo.InvariantCulture) + "." +
               revised.ToString(CultureInfo.InvariantCulture))
    {
    }

    private static Regex VersionMatcher => versionMatcher ??= new Regex(Pattern, RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Negative when this version is lower than <paramref name="version"/>, 0 when equal, positive when higher.</summary>
    public int Compare(string version)
    {
        if (current == null)
        {
            GuardVersion(this.version);
            current = Parse(this.version)!;
        }

        GuardVersion(version);
        var other = Parse(version)!;
        return Compare(current, other);
    }

    /// <summary>Raises "version is invalid" for a text outside the grammar.</summary>
    public void GuardVersion(string version)
    {
        if (version == null || !VersionMatcher.IsMatch(version) || Parse(version) == null)
        {
            throw new RuntimeException("version is invalid");
        }
    }

    public override string ToString() => version;

    // Null when a number does not fit 32 bits or uses digits other than 0 to 9, which the pattern's \d lets through.
    private static VersionData? Parse(string text)
    {
        var match = VersionMatcher.Match(text);
        if (!Number(match, "major", out var major) || !Number(match, "minor", out var minor) || !Number(match, "revised", out var revised))
        {
            return null;
        }

        return new VersionData
        {
            Major = major,
            Minor = minor,
            Revised = revised,
            PreRelease = match.Groups["pre_release"].Value,
            BuildMetadata = match.Groups["build_metadata"].Value,
        };
    }

    private static bool Number(Match match, string group, out int value)
        => int.TryParse(match.Groups[group].Value, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static int Compare(VersionData a, VersionData b)
    {
        if (a.Major != b.Major)
        {
            return a.Major < b.Major ? -1 : 1;
        }

        if (a.Minor != b.Minor)
        {
            return a.Minor < b.Minor ? -1 : 1;
        }

        if (a.Revised != b.Revised)
        {
            return a.Revised < b.Revised ? -1 : 1;
        }

        var aHas = a.PreRelease.Length > 0;
        var bHas = b.PreRelease.Length > 0;
        if (aHas != bHas)
        {
            return aHas ? -1 : 1;
        }

        if (a.PreRelease == b.PreRelease)
        {
            return 0;
        }

        var left = a.PreRelease.Split('.');
        var right = b.PreRelease.Split('.');
        var n = Math.Max(left.Length, right.Length);
        for (var i = 0; i < n; i++)
        {
            if (i >= left.Length)
            {
                return -1;
            }

            if (i >= right.Length)
            {
                return 1;
            }

            var leftNumeric = IsNumber(left[i]);
            var rightNumeric = IsNumber(right[i]);
            int result;
            if (leftNumeric && rightNumeric)
            {
                // The grammar allows no leading zeros, so the longer run of digits is the larger number; this
                // keeps identifiers too wide for 32 bits (date stamps such as 20261230123000) in numeric order.
                result = left[i].Length != right[i].Length
                    ? left[i].Length.CompareTo(right[i].Length)
                    : string.CompareOrdinal(left[i], right[i]);
            }
            else if (!leftNumeric && !rightNumeric)
            {
                // By character code, as every other version text is compared: the order must not follow the user's language.
                result = string.CompareOrdinal(left[i], right[i]);
            }
            else
            {
                result = leftNumeric ? -1 : 1;
            }

            if (result != 0)
            {
                return Math.Sign(result);
            }
        }

        return 0;
    }

    private static bool IsNumber(string identifier)
    {
        foreach (var c in identifier)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return identifier.Length > 0;
    }

    /// <summary>The parsed form of a version text; absent parts are empty texts.</summary>
    public sealed class VersionData
    {
        public int Major;
        public int Minor;
        public int Revised;
        public string PreRelease = string.Empty;
        public string BuildMetadata = string.Empty;
    }
}
