/// <summary>Unit kinds a pattern can spawn; each name is also the unit template's resource path.</summary>
public enum PatternType
{
    Obstacle = 0,
}
