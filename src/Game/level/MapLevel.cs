using Tabletop.Engine;

/// <summary>The root of a level template: how many moves the level allows and where its finish line is.</summary>
public class MapLevel : Behaviour
{
    public int TryMove = 1;

    /// <summary>A few words the level select shows under the level's number.</summary>
    public string ShortName = "";

    /// <summary>A point on the finish line; the course runs towards +Z.</summary>
    public Transform? FinishObj;

    /// <summary>
    /// This level's camera intro, in order: the intro camera starts at the first point and flies through the rest.
    /// Empty: the main scene's path is flown.
    /// </summary>
    public List<Transform> DebutCamPath = new();
}
