using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Editor;

/// <summary>
/// The real editor scene in a headless loop, with a profile folder (its "levels" folder is the player's) and the
/// simulated pointer and keys the player would use: clicks on the palette and on the table, drags, keys.
/// </summary>
sealed class EditorFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "td-editor-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture Log = Tabletop.Engine.Log.Capture();

    public EditorFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(Dt, 1, width, height);
        Directory.CreateDirectory(Dir);
        Assert.True(Profile.Init(Dir));
        Store.Use(KeyValueStore.Open(Profile.StorePath!));
        ContentSystem.InstallDefault(typeof(EditorMgr).Assembly);
        EditorPalette.Forget();
        EditorSession.Forget();
        GameLaunchOptions.Clear();
        Assert.True(SceneManager.LoadSceneNow(EditorPlayTest.EditorScene));
        Host.Step();
        Host.Step();
    }

    public EditorMgr Mgr => EditorMgr.Instance ?? throw new InvalidOperationException("no editor in the scene");
    public EditorUI UI => Mgr.UI ?? throw new InvalidOperationException("the editor has no window");
    public EditorSession Session => EditorSession.Current;
    public EditorLevel Level => Session.Level;
    public string LevelsDir => Path.Combine(Dir, EditorLibrary.FolderName);

    /// <summary>A button of the editor's window by its path in the template.</summary>
    public Tabletop.Engine.UI.Button Button(string path) =>
        UI.Transform.Find(path)?.SceneObject.GetComponent<Tabletop.Engine.UI.Button>() ?? throw new InvalidOperationException("no button " + path);

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }

    public void Click(Vector2 at)
    {
        Host.Input.MoveTo(at);
        Host.Step();
        Host.Input.Press(at);
        Host.Step();
        Host.Input.Release(at);
        Host.Step();
    }

    public void Click(Component widget) => Click(((RectTransform)widget.Transform).ScreenCentre());

    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Host.Input.MoveTo(from);
        Host.Step();
        Host.Input.Press(from);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
        Host.Input.Release(to);
        Host.Step();
    }

    public void Tap(Key key, params Key[] held)
    {
        foreach (var h in held) Host.Input.Hold(h, true);
        Host.Input.Tap(key);
        Host.Step();
        foreach (var h in held) Host.Input.Hold(h, false);
        Host.Step();
    }

    /// <summary>Where a point on the table shows on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = Mgr.m_camera!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Clicks the palette row of <paramref name="template"/> (scrolled into view first), then the table at <paramref name="at"/>.</summary>
    public EditorItem Place(string template, Vector3 at)
    {
        int index = EditorPalette.Pieces.ToList().FindIndex(p => p.Template == template);
        Assert.True(index >= 0, template + " is not in the palette");
        var row = UI.PaletteEntries[index];
        ScrollTo(row);
        int before = Level.Items.Count;
        Click(row);
        Assert.Equal(template, Mgr.Placing);
        Click(ScreenOf(at));
        Assert.Equal(before + 1, Level.Items.Count);
        var placed = Level.Items[^1];
        Tap(Key.Escape);
        Assert.Null(Mgr.Placing);
        return placed;
    }

    void ScrollTo(EditorListEntry row)
    {
        var view = (RectTransform)UI.m_paletteScroll!.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        float notch = -1f;
        for (int i = 0; i < 60; i++)
        {
            view.GetWorldCorners(corners);
            float bottom = corners[0].Y + 20f, top = corners[1].Y - 20f;
            float y = ((RectTransform)row.Transform).ScreenCentre().Y;
            if (y > bottom && y < top) return;
            // The wheel over the list scrolls it, as a player's would; turn the other way if that went wrong.
            Host.Input.MoveTo(view.ScreenCentre());
            Host.Step();
            Host.Input.Wheel(y < bottom ? notch : -notch);
            Host.Step();
            float after = ((RectTransform)row.Transform).ScreenCentre().Y;
            if (y < bottom ? after < y : after > y) notch = -notch;
        }
        Assert.Fail("the palette row never scrolled into view");
    }

    public void Dispose()
    {
        EditorProver.Cancel();
        GameLaunchOptions.Clear();
        Host.Dispose();
        Store.Close();
        Profile.Reset();
        EditorSession.Forget();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
