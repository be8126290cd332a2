using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Audio;

/// <summary>
/// The scripts' door to the sound engine. Members that default to the global sound object do nothing (with a
/// warning) until an <see cref="AudioInitializer"/> has woken; the game's start-up scripts create it.
/// </summary>
[Orvella.Lua.LuaPublished]
public class SoundHelper
{
    public const string PlotGroup = "Plot";

    public static void PlaySoundUI(string soundEventName) => PostOnGlobal(Named(soundEventName, nameof(PlaySoundUI), "a sound event name"));

    public static void PlaySoundAmbient(string soundEventName) => PostOnGlobal(Named(soundEventName, nameof(PlaySoundAmbient), "a sound event name"));

    public static void PlaySoundCD(string soundEventName) => PostOnGlobal(Named(soundEventName, nameof(PlaySoundCD), "a sound event name"));

    public static void PlaySoundByGo(string soundEventName, SceneObject bankObj)
    {
        Named(soundEventName, nameof(PlaySoundByGo), "a sound event name");
        if (EngineObject.IsMissing(bankObj))
        {
            Log.Warning("Sound " + soundEventName + " posted on a missing object");
            return;
        }
        AudioEngine.PostEvent(soundEventName, bankObj);
    }

    /// <summary>
    /// Adds a bank holder for the bank and loads it at once; each call adds another holder. A bank that can't be
    /// loaded (logged by name) leaves no holder: kept, it held nothing, yet the next removal of that bank on the
    /// object took it in place of one that holds the bank, which then stayed loaded for good.
    /// </summary>
    public static void LoadSoundBank(string bankName, SceneObject? bankObj)
    {
        Named(bankName, nameof(LoadSoundBank), "a bank name");
        // The holder skips a bank of no name without a word: the load was lost in silence.
        if (bankName.Length == 0) throw new System.ArgumentException("SoundHelper.LoadSoundBank needs a bank name; it was empty.", nameof(bankName));
        var target = OrGlobal(bankObj, "LoadSoundBank " + bankName);
        if (target is null) return;
        var holder = target.AddComponent<SoundBankHolder>();
        holder.bankName = bankName;
        holder.loadTriggers.Clear();
        holder.LoadBank();
        if (!holder.IsLoaded) EngineObject.DestroyImmediate(holder);
    }

    /// <summary>
    /// Destroys the first holder of the bank on the object that holds it loaded, or else the first of that bank;
    /// its destruction unloads the bank. One waiting for its trigger holds no use: taken first, it left the bank
    /// a load had taken loaded for good.
    /// </summary>
    public static void RmSoundBank(string bankName, SceneObject? bankObj)
    {
        Named(bankName, nameof(RmSoundBank), "a bank name");
        var target = OrGlobal(bankObj, "RmSoundBank " + bankName);
        if (target is null) return;
        SoundBankHolder? first = null;
        foreach (var holder in target.GetComponents<SoundBankHolder>())
        {
            if (holder.IsDestroyDue || holder.bankName != bankName) continue;
            if (holder.IsLoaded)
            {
                EngineObject.Destroy(holder);
                return;
            }
            first ??= holder;
        }
        if (first is not null) EngineObject.Destroy(first);
    }

    /// <summary>Kept for the scripts that call it; banks go through <see cref="RmSoundBank"/>.</summary>
    public static void UnloadBank(string bankname)
    {
    }

    public static void SetSoundState(string state) => AudioEngine.SetState(PlotGroup, Named(state, nameof(SetSoundState), "a state"));

    public static void SetSoundState(string groupId, string state) =>
        AudioEngine.SetState(Named(groupId, nameof(SetSoundState), "a state group"), Named(state, nameof(SetSoundState), "a state"));

    public static void SetSoundSwitch(string groupId, string state)
    {
        Named(groupId, nameof(SetSoundSwitch), "a switch group");
        Named(state, nameof(SetSoundSwitch), "a switch value");
        var target = OrGlobal(null, "SetSoundSwitch " + groupId);
        if (target is not null) AudioEngine.SetSwitch(groupId, state, target);
    }

    public static void SetSoundSwitch(string groupId, string state, SceneObject bankObj)
    {
        Named(groupId, nameof(SetSoundSwitch), "a switch group");
        Named(state, nameof(SetSoundSwitch), "a switch value");
        if (EngineObject.IsMissing(bankObj))
        {
            Log.Warning("Sound object is gone: SetSoundSwitch " + groupId + " ignored");
            return;
        }
        AudioEngine.SetSwitch(groupId, state, bankObj);
    }

    public static void StopSound() => AudioEngine.StopAll();

    /// <summary>The scripts give 0..1 for a 0..100 parameter.</summary>
    public static void SetRTPC(string name, float value)
    {
        Named(name, nameof(SetRTPC), "a parameter name");
        // The engine takes a value that is no number as 0: a volume worked out as 0/0 went silent without a word.
        if (float.IsNaN(value)) throw new System.ArgumentOutOfRangeException(nameof(value), value, "SoundHelper.SetRTPC " + name + " needs a number from 0 to 1; it was not a number.");
        AudioEngine.SetParameter(name, value * 100f);
    }

    /// <summary>
    /// Switches the language and reloads each listed bank that was held, one frame after unloading it; banks that
    /// were not held stay unloaded. A holder destroyed before the reload takes its use of the bank with it.
    /// </summary>
    public static void ChangeLanguage(IList<string>? banks, string destLanguage)
    {
        if (banks is null) return;
        // No language would drop the language from every localised sound's path: every voice would go missing.
        if (string.IsNullOrEmpty(destLanguage)) throw new System.ArgumentException("SoundHelper.ChangeLanguage needs a language to change to; it was nil or empty.", nameof(destLanguage));
        if (AudioEngine.Language == destLanguage) return;
        AudioEngine.Language = destLanguage;
        foreach (var bank in banks)
            if (AudioEngine.UnloadBankForReload(bank)) CoroutineCall.Call(ReloadNextFrame(bank));
    }

    private static IEnumerator ReloadNextFrame(string bank)
    {
        yield return null;
        AudioEngine.ReloadBank(bank);
    }

    // A nil name is the script's mistake: it is named in the script's terms, before anything is posted or set.
    private static string Named(string? value, string member, string what) =>
        value ?? throw new System.ArgumentException("SoundHelper." + member + " needs " + what + "; it was nil.");

    private static void PostOnGlobal(string soundEventName)
    {
        var target = OrGlobal(null, "sound " + soundEventName);
        if (target is not null) AudioEngine.PostEvent(soundEventName, target);
    }

    // Only nil means the global object: an object that is already gone (a closed panel's) would otherwise move its
    // bank calls onto the global object, removing that object's own bank or leaving a holder there for good.
    private static SceneObject? OrGlobal(SceneObject? given, string what)
    {
        if (given is not null)
        {
            if (!EngineObject.IsMissing(given)) return given;
            Log.Warning("Sound object is gone: " + what + " ignored");
            return null;
        }
        var global = AudioEngine.GlobalObject;
        if (!EngineObject.IsMissing(global)) return global;
        Log.Warning("No sound engine yet: " + what + " ignored");
        return null;
    }
}
