/// <summary>The room's themes, one drawn at random for each level.</summary>
public class EnvironmentDataSet
{
    public List<EnvironmentData> Datas = new(); // name kept: content/Environment/Room.json sets it by this name
}
