namespace Tabletop.Engine;

/// <summary>An input source laid over another one (a computer hand on the pointer, say): it samples
/// <see cref="Inner"/> and then changes what it takes over. A host that owns the real input keeps it underneath.</summary>
public interface IInputOverlay : IInputSource
{
    IInputSource? Inner { get; set; }
}
