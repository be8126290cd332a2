namespace Kitbay;

/// <summary>A start-up step, run once in priority order before the providers are initialised.</summary>
public interface IBootstrap
{
    void Bootstrap();
}
