namespace Nimbra;

/// <summary>A record that starts with its 4-byte action code.</summary>
public abstract class ActionBufferBase : ZephanBufferBase
{
    protected int action;

    protected ActionBufferBase()
    {
    }

    protected ActionBufferBase(int action) => this.action = action;

    public int Action
    {
        get => action;
        set => action = value;
    }

    public override void BeforeEncode(ZephanBufferWriter writer) => writer.Write(action);

    public override void BeforeDecode(ZephanBufferReader reader) => reader.Read(ref action);
}

/// <summary>An action with no body: its encoding is the action code alone.</summary>
public class Action : ActionBufferBase
{
    public Action()
    {
    }

    public Action(int action)
        : base(action)
    {
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
    }
}

/// <summary>Action codes of the service layer's responses.</summary>
public static class ServiceAction
{
    /// <summary>The account service's initialisation response.</summary>
    public const int AccountInitialize = 101;
}

public delegate void ActionDelegate(Result result, ActionBufferBase action);
