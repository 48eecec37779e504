namespace Tabletop.Engine;

public enum ContentSeverity { Warning, Error }

/// <summary>One problem found while loading a document: the file, the place in it (a JSON path) and why.</summary>
public readonly record struct ContentError(ContentSeverity Severity, string File, string Place, string Reason)
{
    public bool IsError => Severity == ContentSeverity.Error;

    // File and place come from the document (a key, a rejected path): cut, so the line stays readable.
    public override string ToString() => $"{Echo.Cut(File, Echo.MaxPathLength)}: {(Place.Length == 0 ? "(document)" : Echo.Cut(Place, Echo.MaxPathLength))}: {Reason}";
}
