namespace Kitbay;

/// <summary>An object that forwards its dispatcher operations to <see cref="Dispatcher"/>.</summary>
public interface IOriginalDispatcher
{
    IDispatcher Dispatcher { get; }
}
