using System.Collections.Generic;
using Engine;

/// <summary>
/// The registry of developer controls that scripts add at run time: named buttons and text fields, each with a
/// callback. Registrations are kept for the life of the component; nothing draws them.
/// </summary>
public class DebugGUIWin : SceneBehaviour
{
    public static DebugGUIWin? ins;

    public List<DebugBtn>? debugBtns = new();
    public List<DebugTxtfiled>? debugtxts = new();

    static DebugGUIWin() => EngineStatics.Register(static () => ins = null);

    public void RegDebugBtn(string s, System.Action? callback)
    {
        debugBtns ??= new List<DebugBtn>();
        debugBtns.Add(new DebugBtn { name = s, onclick = callback });
    }

    // Unlike the button list, a missing field list is not made again.
    public void RegDebugTxtfield(System.Action? onchanged) =>
        debugtxts!.Add(new DebugTxtfiled { txtfiled = string.Empty, onChanged = onchanged });

    private bool enabledBefore;

    // Only a registry's first enabling makes it current: re-enabling an older one doesn't take over.
    private void OnEnable()
    {
        if (enabledBefore) return;
        enabledBefore = true;
        ins = this;
    }

    public sealed class DebugBtn
    {
        public string? name;
        public System.Action? onclick;
    }

    public sealed class DebugTxtfiled
    {
        public string txtfiled = string.Empty;
        public string? lasttxt;
        public System.Action? onChanged;
    }
}
