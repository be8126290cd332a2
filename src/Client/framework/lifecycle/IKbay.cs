using System;

namespace Kitbay;

/// <summary>The framework application: a container and a dispatcher with a start-up and a shutdown.</summary>
public interface IKbay : IContainer, IDispatcher
{
    void Register(IServiceProvider provider);

    bool IsRegisted(IServiceProvider provider);

    /// <summary>1, 2, 3… unique within the application; safe from any thread.</summary>
    long GetRuntimeId();

    bool IsMainThread { get; }

    string Version { get; }

    int Compare(int major, int minor, int revised);

    int Compare(string version);

    int GetPriority(Type type, string method);

    DebugLevels DebugLevel { get; set; }

    void Terminate();
}
