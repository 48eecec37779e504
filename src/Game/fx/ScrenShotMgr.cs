/// <summary>A second screen-capture tool of the same design; its sub-path has no default text.</summary>
public class ScrenShotMgr : ScreenShotMgr
{
    public ScrenShotMgr() => PathName = null;

    protected override string LogTag => nameof(ScrenShotMgr);
}
