using System;
using System.Diagnostics.CodeAnalysis;

namespace Kitbay;

/// <summary>
/// The static face of the current framework application; the container and dispatcher forms are in the
/// other parts of this class. Reading <see cref="Handler"/> with no application makes a plain one.
/// </summary>
public abstract partial class Kbay
{
    private static IKbay? instance;

    // The test rig's reset forgets the application; the typed facades start afresh with it.
    static Kbay() => Engine.EngineStatics.Register(static () => Handler = null);

    /// <summary>Called with each new current application, and with null when one terminates.</summary>
    public static event Action<IKbay?>? OnNewApplication;

    [AllowNull]
    public static IKbay Handler
    {
        get
        {
            if (instance == null)
            {
                // The constructor makes itself current.
                _ = new KbayFramework();
            }

            return instance!;
        }

        set
        {
            instance = value;
            // Every handler hears of it, also past one that raises: the typed facades forget the old application here,
            // and the constructor that sets the value must not stop half way, leaving an application without its
            // core services current.
            ListenerWalk.Walk(ref OnNewApplication, h => h(value), e => Engine.Log.Exception(e, "A handler of a new application"));
        }
    }

    /// <summary>The current application, or null; reading it never makes one.</summary>
    public static IKbay? Current => instance;

    public static bool IsMainThread => Handler.IsMainThread;

    public static string Version => Handler.Version;

    public static DebugLevels DebugLevel
    {
        get => Handler.DebugLevel;
        set => Handler.DebugLevel = value;
    }

    public static void Terminate() => Handler.Terminate();

    public static void Register(IServiceProvider provider) => Handler.Register(provider);

    public static bool IsRegisted(IServiceProvider provider) => Handler.IsRegisted(provider);

    public static long GetRuntimeId() => Handler.GetRuntimeId();

    public static int Compare(int major, int minor, int revised) => Handler.Compare(major, minor, revised);

    public static int Compare(string version) => Handler.Compare(version);

    public static int GetPriority(Type type, string method) => Handler.GetPriority(type, method);
}

/// <summary>A second name for <see cref="Kbay"/>.</summary>
public abstract class App : Kbay
{
}
