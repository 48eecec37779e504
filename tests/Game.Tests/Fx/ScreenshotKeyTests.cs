using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Fx;

/// <summary>F12 in the game: one new picture per press in the pictures folder, named in a notice, never over an old one.</summary>
public class ScreenshotKeyTests
{
    sealed class FakeCapture : IScreenCaptureBackend
    {
        public int Captures;
        public void CaptureScreen(Action<PixelImage?> done) { Captures++; done(new PixelImage(8, 6)); }
        public void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done) => done(null);
    }

    [Fact]
    public void Each_press_writes_one_new_file_and_says_its_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "td-shots-" + Guid.NewGuid().ToString("N"));
        var before = Screenshots.Backend;
        var fake = new FakeCapture();
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        Screenshots.Backend = fake;
        Notices.Reset();
        ScreenshotKey.FolderOverride = dir;
        try
        {
            var key = new SceneObject("App").AddComponent<ScreenshotKey>();
            // A second reader of the same press after it must not save a second picture.
            var other = new SceneObject("Other").AddComponent<ScreenshotKey>();
            host.Step();
            for (int i = 0; i < 3; i++)
            {
                host.Input.Tap(Key.F12).Hold(Key.F12, true);
                host.Step();
                host.Input.Hold(Key.F12, false);
                host.Run(3);
            }
            Assert.Equal(3, fake.Captures);
            var files = Directory.GetFiles(dir, "*.png");
            Assert.Equal(3, files.Length);
            Assert.Equal(3, key.Saved.Count + other.Saved.Count);
            // Pressed in one second, the names still differ and nothing is overwritten.
            Assert.Equal(3, files.Select(Path.GetFileName).Distinct().Count());
            Assert.All(files, f => Assert.Matches(@"^tabletop-dash-\d{8}-\d{6}(-\d+)?\.png$", Path.GetFileName(f)));
            var newest = key.Saved.Concat(other.Saved).Last();
            Assert.Equal($"Screenshot saved: {Path.GetFileName(newest)}", Notices.Current);
        }
        finally
        {
            ScreenshotKey.FolderOverride = null;
            Screenshots.Backend = before;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_name_already_taken_gets_a_number()
    {
        string dir = Path.Combine(Path.GetTempPath(), "td-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var at = new DateTime(2027, 1, 3, 12, 0, 0);
            string first = ScreenshotKey.NewPath(dir, at);
            File.WriteAllText(first, "x");
            string second = ScreenshotKey.NewPath(dir, at);
            Assert.NotEqual(first, second);
            Assert.EndsWith("tabletop-dash-20270103-120000-2.png", second);
        }
        finally { Directory.Delete(dir, true); }
    }
}
