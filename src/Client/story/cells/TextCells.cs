namespace Orvella_Event;

/// <summary>Shows a story text and hands on once it has been printed; the text stays until replaced or the stop.</summary>
[CellMenu("UI界面/文本/显示")]
public sealed class TextCell : FlowCell
{
    public static TextCell? singleton;

    public TextType textType = TextType.TalkContent;
    public int contentid;
    public string contentStr = string.Empty;
    public string emojiPath = string.Empty;
    public float printTime;

    static TextCell() => Engine.EngineStatics.Register(static () => singleton = null);

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        if (singleton is { } previous && !ReferenceEquals(previous, this)) previous.onExit();
        singleton = this;
        var run = enteredRun;
        var entry = entries;
        // A text replaced before it was printed still leads its own road on once the print comes back.
        var printed = OrvellaContext.Once(() =>
        {
            if (IsLatestEntry(run, entry)) onFinished();
        })!;
        if (context.OpenEventText((int)textType, contentid, contentStr, emojiPath, printTime, printed) is { } failure)
        {
            GoOnAfterScriptFailure(failure, printed);
        }
    }

    public override void onFinished() => ContinueIfEnabled("to");

    public override void onKill()
    {
        context.CloseEventText();
        onExit();
    }
}

/// <summary>Closes the story text; it stays live and leaves the text cell to the event's stop.</summary>
[CellMenu("UI界面/文本/隐藏")]
public sealed class TextCloseCell : NormalCell
{
    // Live before the scripts hear it, as every cell that tells them something is: a story they stop right there
    // kills this cell with the rest instead of finding it listed in a run that has ended.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        context.CloseEventText();
    }
}

/// <summary>Opens the scripts' photo screen while live.</summary>
[CellMenu("UI界面/截屏/开启")]
public sealed class CaptureOpenCell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        Vortan.Events.fire2Lua("CapturePhoto", true);
    }

    public override void onExit()
    {
        Vortan.Events.fire2Lua("CapturePhoto", false);
        base.onExit();
    }
}

[CellMenu("UI界面/截屏/关闭")]
public sealed class CaptureCloseCell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        Vortan.Events.fire2Lua("CapturePhoto", false);
    }
}
