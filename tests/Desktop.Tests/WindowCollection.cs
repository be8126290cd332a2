using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>Tests that share the process's one window run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
