/*
 * Defines the two forms an event handler can take, a delegate or an interface method, with a
 * returned EventResult ending the dispatch.
 */
namespace Zelk.Event;

public delegate EventResult? EventCallback(object? eventData);

public interface IEventListener
{
    EventResult? OnEvent(int eventName, object? eventData);
}
