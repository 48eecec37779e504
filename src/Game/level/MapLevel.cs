using Tabletop.Engine;

/// <summary>The root of a level template: how many moves the level allows and where its finish line is.</summary>
public class MapLevel : Behaviour
{
    public int TryMove = 1;

    /// <summary>A point on the finish line; the course runs towards +Z.</summary>
    public Transform? FinishObj;
}
