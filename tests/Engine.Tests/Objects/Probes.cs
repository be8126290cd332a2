using System.Collections.Generic;
using Engine;

namespace Orvella.Engine.Tests.Objects;

/// <summary>Records every lifecycle callback it receives into a shared journal, prefixed by its object's name.</summary>
public class Probe : SceneBehaviour
{
    public static readonly List<string> Journal = new();

    public int Updates;

    private void Note(string what) => Journal.Add(Name + "." + what);

    private void Awake() => Note("Awake");
    private void OnEnable() => Note("OnEnable");
    private void Start() => Note("Start");
    private void Update()
    {
        Updates++;
        Note("Update");
    }
    private void LateUpdate() => Note("LateUpdate");
    private void OnDisable() => Note("OnDisable");
    private void OnDestroy() => Note("OnDestroy");
    private void OnApplicationQuit() => Note("OnApplicationQuit");
    private void OnApplicationFocus(bool focus) => Note("Focus:" + focus);
    private void OnApplicationPause(bool paused) => Note("Pause:" + paused);
}

/// <summary>Callbacks declared virtual in a base and overridden, to check dispatch reaches the override.</summary>
public class VirtualBase : SceneBehaviour
{
    public readonly List<string> Calls = new();

    protected virtual void Update() => Calls.Add("base");
}

public class VirtualDerived : VirtualBase
{
    protected override void Update() => Calls.Add("derived");
}

/// <summary>On waking, looks itself up by type, as code in Awake commonly does.</summary>
public class SelfFinder : SceneBehaviour
{
    public SelfFinder? FoundInAwake;
    public bool EnabledInAwake;

    private void Awake()
    {
        FoundInAwake = SceneObject.GetComponent<SelfFinder>();
        EnabledInAwake = Enabled;
    }
}

public sealed class AuthoredRecord
{
    public string Label = string.Empty;
    public List<int> Numbers = new();
}

/// <summary>A component with every kind of field that Instantiate treats differently.</summary>
public class Holder : SceneBehaviour
{
    public int Count;
    public Transform? Inner;
    public SceneObject? Outside;
    public AuthoredRecord Record = new();
    public System.Action? Callback;
    [Authored] private string secret = string.Empty;
    private string scratch = "default";
    public Holder? Self;

    public string Secret
    {
        get => secret;
        set => secret = value;
    }

    public string Scratch
    {
        get => scratch;
        set => scratch = value;
    }

    public string? MessageSeen;

    private void Hello(string text) => MessageSeen = text;
}
