namespace Tabletop.Engine;

public enum ContentSeverity { Warning, Error }

/// <summary>One problem found while loading a document: the file, the place in it (a JSON path) and why.</summary>
public readonly record struct ContentError(ContentSeverity Severity, string File, string Place, string Reason)
{
    public bool IsError => Severity == ContentSeverity.Error;

    public override string ToString() => $"{File}: {(Place.Length == 0 ? "(document)" : Place)}: {Reason}";
}
