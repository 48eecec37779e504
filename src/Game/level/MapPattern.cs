using Tabletop.Engine;

/// <summary>The root of a built pattern: the entries it was built from and where it ends.</summary>
public class MapPattern : Behaviour
{
    [RuntimeOnly] public List<PatternEditorData> Datas = new(); // name kept: the pattern's pieces, named as the pattern builder reads them

    /// <summary>Where the pattern ends, in the pattern's local space.</summary>
    [RuntimeOnly] public SceneObject? EndPos;
}
