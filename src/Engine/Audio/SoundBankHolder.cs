using System;
using System.Collections.Generic;

namespace Engine.Audio;

/// <summary>
/// Holds one use of a bank for its object's life: it loads on the triggers it lists ("Start" by default) or when
/// told to, never at wake, and unloads when destroyed.
/// </summary>
public class SoundBankHolder : SceneBehaviour
{
    public const string StartTrigger = "Start";

    public string bankName = string.Empty;

    public List<string> loadTriggers = new() { StartTrigger };

    public bool IsLoaded => loadedBank is not null;

    // The bank this holder took a use of: the one it gives back, whatever the bank name says by then.
    private string? loadedBank;

    /// <summary>Loads the bank now, once.</summary>
    public void LoadBank()
    {
        if (IsLoaded || string.IsNullOrEmpty(bankName)) return;
        if (AudioEngine.LoadBank(bankName)) loadedBank = bankName;
    }

    /// <summary>Loads the bank if the holder lists this trigger.</summary>
    public void HandleTrigger(string trigger)
    {
        if (loadTriggers.Contains(trigger)) LoadBank();
    }

    private void Start() => HandleTrigger(StartTrigger);

    private void OnDestroy()
    {
        if (loadedBank is not { } bank) return;
        loadedBank = null;
        AudioEngine.UnloadBank(bank);
    }
}
