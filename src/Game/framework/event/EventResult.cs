namespace Zelk.Event;

/// <summary>Handed back by a handler to end a dispatch.</summary>
public class EventResult
{
    public object? Response;

    public EventResult() { }
    public EventResult(object? response) { Response = response; }
}
