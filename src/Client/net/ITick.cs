namespace Vortan;

/// <summary>Everything the main thread ticks once a frame: scaled and unscaled frame time in seconds.</summary>
public interface ITick
{
    void Tick(float elapseSeconds, float realElapseSeconds);
}
