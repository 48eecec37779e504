using Tabletop.Engine;

/// <summary>One look of the room: the floor material and the wall, window and table colours.</summary>
public class EnvironmentData
{
    public Material? GroundMat;
    public Color WallColor = Color.White;
    public Color WindowColor = Color.White;
    public Color TableColor = Color.White;
}
