/// <summary>A second screen-capture tool of the same design; its sub-path has no default text.</summary>
public class ScrenShotMgr : ScreenShotMgr // name kept: a second screenshot component of the same design; scenes may name either
{
    public ScrenShotMgr() => PathName = null;

    protected override string LogTag => nameof(ScrenShotMgr);
}
