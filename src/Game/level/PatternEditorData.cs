using System.Numerics;

/// <summary>One placed unit of a pattern, as read from a pattern document.</summary>
public class PatternEditorData
{
    /// <summary>A <see cref="PatternType"/> name (also its template path) or "EndPos".</summary>
    public string UnitName = "";
    public Vector3 Pos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;
    /// <summary>Unit settings handed to the unit's <see cref="BasePattern"/>.</summary>
    public string PackData = "";
}
