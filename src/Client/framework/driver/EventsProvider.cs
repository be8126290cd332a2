using Hollis.API.Events;
using Kitbay;

namespace Hollis.Events;

/// <summary>Binds the events service.</summary>
public sealed class EventsProvider : Kitbay.IServiceProvider
{
    public void Init()
    {
    }

    public void Register() => Kbay.Handler.Singleton<Events, IEvents>();
}
