using System.Text.Json;
using Tabletop.Engine.UI;

namespace Tabletop.Engine;

/// <summary>
/// Method bindings of buttons, inputs and event triggers are checked while the document loads: a binding to a
/// method that does not exist or does not fit the event is a load error with the file, the place and the method,
/// not a silent button that fails at its first click.
/// </summary>
internal sealed partial class DocumentBuilder
{
    static bool IsUiEvent(Type t) =>
        t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>));

    bool ReadUiEvent(JsonElement e, Type t, string place, SceneObject from, object? existing, out object? value)
    {
        if (!ReadData(e, t, place, from, existing, out value)) return false;
        var bindings = t == typeof(UiEvent) ? ((UiEvent)value!).Persistent : (List<UiEventBinding>)t.GetField(nameof(UiEvent.Persistent))!.GetValue(value)!;
        var arg = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        bool ok = true;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var bp = Index(Join(place, nameof(UiEvent.Persistent)), i);
            if (b.Target is null) { Error(Join(bp, nameof(UiEventBinding.Target)), $"the binding of {Echo.Quote(b.Method)} needs a \"Target\""); ok = false; continue; }
            if (UiEventBinder.Problem(b.Target, b.Method, arg) is { } why) { Error(Join(bp, nameof(UiEventBinding.Method)), why); ok = false; }
        }
        return ok;
    }
}
