/*
 * Constructing an instance sorts the device into a height, a quality level and a memory class,
 * leaves them in static properties and passes the height and the quality on as the limit and the
 * current level. The Windows player and Apple models get fixed values, the latter by the number in
 * the model name; any other device follows the stored preference. That preference is filled from
 * the hardware checks the first time it is read. IsLowestDevice and SupportASTC are separate
 * questions that change none of this state.
 */
using System;
using System.Globalization;
using Engine;

/// <summary>
/// Classifies the device by model, memory, graphics memory and processor speed: keeps the player's quality
/// preference and says whether the device is below the game's minimum.
/// </summary>
[Orvella.Lua.LuaPublished]
public class OrvellaVideoSettingConfig : GameGraphic.VideoSettingConfig
{
    public const string QUALITY_LOW = "Low";
    public const string QUALITY_MEDIUM = "Medium";
    public const string QUALITY_HIGH = "High";
    public const string PreferenceKey = "GraphicsQuality";

    public static int height { get; set; } = 720;
    public static int quality { get; set; } = 1;
    public static int memory { get; set; } = 1;
    public static bool treeReceiveShadows { get; set; } = true;
    public static bool lowEffect { get; set; }
    public static bool lowUnit { get; set; }
    public static bool economy { get; set; } = true;

    /// <summary>
    /// The reset repeats the initial values of the properties above, so a changed default or a new
    /// static setting has to be written in both places.
    /// </summary>
    static OrvellaVideoSettingConfig() => EngineStatics.Register(static () =>
    {
        height = 720;
        quality = memory = 1;
        treeReceiveShadows = economy = true;
        lowEffect = lowUnit = false;
    });

    public OrvellaVideoSettingConfig()
    {
        var model = DeviceProfile.DeviceModel;
        var platform = DeviceProfile.Platform;
        if (platform == RuntimePlatform.WindowsPlayer)
        {
            (height, quality, memory) = (1080, 2, 2);
        }
        else if (model.StartsWith("iPhone", StringComparison.Ordinal))
        {
            // "iPhone7,2" gives 7, hence 640, 1, 0, while "iPhone10,3" gives 10, hence 720, 2, 1.
            int n = Number(model, "iPhone");
            (height, quality, memory) = n <= 5 ? (640, 0, 0) : n <= 7 ? (640, 1, 0) : (720, 2, 1);
        }
        else if (model.StartsWith("iPod", StringComparison.Ordinal))
        {
            (height, quality, memory) = (640, 1, 0);
        }
        else if (model.StartsWith("iPad", StringComparison.Ordinal))
        {
            int n = Number(model, "iPad");
            (height, quality, memory) = n <= 4 ? (640, 1, 0) : n == 5 ? (720, 2, 1) : (1080, 2, 1);
            // No other branch writes economy, so elsewhere it keeps the value it already had.
            economy = false;
        }
        else
        {
            // On a first run this call also stores the choice it makes. A stored text other than
            // Low or High lands on the middle values, 720 and 1.
            var pref = GetGraphicsQuality();
            height = pref == QUALITY_LOW ? 640 : pref == QUALITY_HIGH ? 1080 : 720;
            quality = pref == QUALITY_LOW ? 0 : pref == QUALITY_HIGH ? 2 : 1;
            // Memory is classed from the hardware alone: a player on Low with 4096 still gets 2.
            // The bounds belong to the upper class, so 1024 gives 1 and 2048 gives 2.
            int mem = DeviceProfile.SystemMemorySize;
            memory = mem < 1024 ? 0 : mem < 2048 ? 1 : 2;
            // Set both ways: a device classified again after the player chose a higher quality drops the low effects.
            lowEffect = lowUnit = quality <= 1;
        }
        TDebug.logInfo("DeviceModel:" + model + " Height:" + height + " Quality:" + quality + " Memory:" + memory + " TreeReceiveShadows:" + treeReceiveShadows);
        TDebug.logInfo("graphicsDeviceType:" + DeviceProfile.GraphicsDeviceType + "graphicsDeviceName:" + DeviceProfile.GraphicsDeviceName +
            " graphicsMemorySize:" + DeviceProfile.GraphicsMemorySize + " systemMemorySize:" + DeviceProfile.SystemMemorySize +
            " processorFrequency:" + DeviceProfile.ProcessorFrequency);
        // Height and quality must be final by here, since these two calls put them into force.
        SetLimitHeight(height);
        SetCurrentLevel(quality);
    }

    /// <summary>The number after the name, up to the comma ("iPhone10,3" → 10); a model without one is an error.</summary>
    private static int Number(string model, string name)
    {
        var rest = model[name.Length..];
        int comma = rest.IndexOf(',');
        var digits = comma < 0 ? rest : rest[..comma];
        // NumberStyles.None admits digits only, so a sign, a space or an empty rest fails too, and
        // the exception ends the constructor before any level is applied.
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            throw new FormatException("device model \"" + model + "\" has no version number after \"" + name + "\"");
        }
        return n;
    }

    public string GetGraphicsQuality()
    {
        var saved = Preferences.GetString(PreferenceKey);
        if (!string.IsNullOrEmpty(saved)) return saved;
        // With OpenGL ES 3, system memory 3000, graphics memory 2048 and processor 2000, neither
        // check holds and the choice is Medium.
        var choice = IsLowDevice() ? QUALITY_LOW : IsHighDevice() ? QUALITY_HIGH : QUALITY_MEDIUM;
        // Once stored, the guess reads like a player's own choice, and the hardware is not judged
        // again while the key holds text.
        Preferences.SetString(PreferenceKey, choice);
        return choice;
    }

    /// <summary>
    /// A version text with any other start fails here, which alone makes IsLowDevice true and
    /// IsHighDevice false.
    /// </summary>
    public bool SupportsOpenGLES3() => DeviceProfile.GraphicsDeviceVersion.StartsWith("OpenGL ES 3", StringComparison.Ordinal);

    public bool IsLowDevice() => !SupportsOpenGLES3() || DeviceProfile.SystemMemorySize < 2000 || DeviceProfile.GraphicsMemorySize < 1024 ||
        DeviceProfile.ProcessorFrequency < 1550;

    public bool IsHighDevice() => SupportsOpenGLES3() && DeviceProfile.SystemMemorySize > 3600 && DeviceProfile.GraphicsMemorySize >= 1536 &&
        DeviceProfile.ProcessorFrequency >= 2400;

    public bool IsLowestDevice()
    {
        // These two platforms are exempt whatever their hardware; elsewhere one value under its
        // limit is enough, and a value equal to the limit passes.
        if (DeviceProfile.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.IPhonePlayer) return false;
        return DeviceProfile.SystemMemorySize < GameGraphic.VideoSettings.lowestSystemMemorySize ||
            DeviceProfile.GraphicsMemorySize < GameGraphic.VideoSettings.lowestGraphicsMemorySize ||
            DeviceProfile.ProcessorFrequency < GameGraphic.VideoSettings.lowestProcessorFrequency;
    }

    public bool SupportASTC()
    {
        var model = DeviceProfile.DeviceModel;
        if (DeviceProfile.Platform == RuntimePlatform.WindowsPlayer) return true;
        // The bound is exclusive: "iPhone6,1" gives false and "iPhone7,2" true.
        if (model.StartsWith("iPhone", StringComparison.Ordinal)) return Number(model, "iPhone") > 6;
        if (model.StartsWith("iPod", StringComparison.Ordinal)) return Number(model, "iPod") > 6;
        if (model.StartsWith("iPad", StringComparison.Ordinal)) return Number(model, "iPad") > 4;
        return SupportsOpenGLES3();
    }
}
