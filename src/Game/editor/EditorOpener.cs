using Tabletop.Engine;

/// <summary>The title's "Create" (opens the level editor) and the level select's "My levels".</summary>
public class EditorOpener : Behaviour
{
    public void OnClickCreate()
    {
        Log.Info("[EditorOpener] - The level editor opens from the title.");
        EditorPlayTest.OpenEditor();
    }

    public void OnClickMyLevels() => MyLevelsUI.ShowList();
}
