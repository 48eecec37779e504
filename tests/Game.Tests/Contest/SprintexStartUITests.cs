/*
 * Runs the contest's start screen over an in-memory store with simulated pointer and keyboard
 * input, to check when a player name is stored and announced and what the start button does. The
 * nested Screen class owns the host, content, log and listener, and spawns the screen in its
 * constructor. Tests act through Click or the host's input, step a frame for the input to be
 * handled, and then read the store and the event counts.
 */
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Contests;

public class SprintexStartUITests
{
    /// <summary>A headless start screen from its template over a fresh store, with a count of the events it causes.</summary>
    sealed class Screen : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the host exists before the content scope
        /// and the log capture; Dispose lets them go in the reverse order.
        /// </summary>
        public readonly HeadlessHost Host = new();
        readonly LaunchFixture.ContentScope m_content = new();
        public readonly LogCapture Log = Tabletop.Engine.Log.Capture();
        readonly EventListener m_listener = new();
        public readonly SprintexStartUI Ui;
        public int NameChanges, Starts;
        /// <summary>The stored name as the change event's listeners read it.</summary>
        public string? NameWhenAnnounced;

        public Screen(string? storedName = null)
        {
            // The store and the listeners are in place before the spawn, because the screen reads
            // the name as it is created and an event sent that early must be counted too. With a
            // null name the key stays absent, which the tests tell apart from a stored default.
            Store.Use(KeyValueStore.InMemory());
            if (storedName is not null) Store.SetString(PlayerDataMgr.PLAYER_NAME_KEY, storedName);
            m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_NAME_CHANGE, d =>
            {
                Assert.Null(d);
                NameChanges++;
                // Read inside the handler, so announcing the change before storing it would leave
                // the old name here.
                NameWhenAnnounced = Singleton<PlayerDataMgr>.Instance.Name;
                return null;
            });
            m_listener.ListenForEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_START_UI_START, d => { Assert.Null(d); Starts++; return null; });
            Ui = ContestFixture.SpawnStartUI();
            Host.Step();
        }

        public InputField Field => Ui.NameInput!;

        /// <summary>
        /// Press and release get a frame each, since both in one frame would not show the press
        /// being held; the point is taken once, before the first frame.
        /// </summary>
        public void Click(Component target)
        {
            var at = WindowFixture.ScreenCentre(target);
            Host.Input.Press(at);
            Host.Step();
            Host.Input.Release(at);
            Host.Step();
        }

        public void Dispose()
        {
            m_listener.Destroy();
            Log.Dispose();
            m_content.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    [InlineData(null, "You")]
    [InlineData("Mosie", "Mosie")]
    public void The_field_shows_the_stored_name_at_creation(string? stored, string shown)
    {
        using var s = new Screen(stored);
        Assert.Equal(shown, s.Field.Value);
        Assert.Equal(shown, s.Field.TextComponent!.Value);
        Assert.Equal(0, s.NameChanges);
        Assert.Empty(s.Log.Problems);
    }

    [Fact]
    public void Changing_nothing_stores_nothing_and_sends_nothing()
    {
        using var s = new Screen();
        // The field shows the default "You" here, but showing it must not write it: the key has to
        // stay absent.
        s.Ui.OnChangeName();
        Assert.False(Store.HasKey(PlayerDataMgr.PLAYER_NAME_KEY));
        Assert.Equal(0, s.NameChanges);

        // Through the field too: select it, leave it untouched, click elsewhere.
        s.Click(s.Field);
        Assert.True(s.Field.IsFocused);
        s.Click(s.Ui.Transform.Find("Panel/NameLabel")!.SceneObject.GetComponent<Text>()!);
        Assert.False(s.Field.IsFocused);
        Assert.False(Store.HasKey(PlayerDataMgr.PLAYER_NAME_KEY));
        Assert.Equal(0, s.NameChanges);
    }

    [Fact]
    public void A_typed_name_is_stored_when_the_edit_ends_and_announced_once_after_it_can_be_read()
    {
        using var s = new Screen("Mosie");
        s.Click(s.Field);
        // The edit happens at the end of the text: "Mosie" loses its last letter to give "Mosi",
        // and "a Jo" then makes "Mosia Jo".
        s.Host.Input.Tap(Key.Backspace);
        s.Host.Step();
        s.Host.Input.Type("a Jo");
        s.Host.Step();
        // Typing alone stores nothing yet.
        Assert.Equal("Mosie", Store.GetString(PlayerDataMgr.PLAYER_NAME_KEY));
        Assert.Equal(0, s.NameChanges);

        s.Host.Input.Tap(Key.Enter);
        s.Host.Step();
        Assert.Equal("Mosia Jo", Store.GetString(PlayerDataMgr.PLAYER_NAME_KEY));
        Assert.Equal(1, s.NameChanges);
        Assert.Equal("Mosia Jo", s.NameWhenAnnounced);
        Assert.Empty(s.Log.Problems);
    }

    [Fact]
    public void Start_sends_its_event_without_data_and_closes_the_screen()
    {
        using var s = new Screen();
        var start = s.Ui.Transform.Find("Panel/Start")!.SceneObject.GetComponent<Button>()!;
        s.Click(start);
        Assert.Equal(1, s.Starts);
        // Closing means deactivating: the screen object is still there to be asked for its state.
        Assert.False(s.Ui.SceneObject.ActiveSelf);
        Assert.Empty(s.Log.Problems);
    }

    [Fact]
    public void A_name_typed_and_then_start_pressed_is_stored_before_the_contest_starts()
    {
        using var s = new Screen();
        string? nameAtStart = null;
        var listener = new EventListener();
        // Captures the name at the moment the start event is heard; checking after the click would
        // also pass if the name were stored too late.
        listener.ListenForEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_START_UI_START, _ => { nameAtStart = Singleton<PlayerDataMgr>.Instance.Name; return null; });
        s.Click(s.Field);
        // Clear the default name, then type a new one, and go straight for the start button.
        for (int i = 0; i < 3; i++) { s.Host.Input.Tap(Key.Backspace); s.Host.Step(); }
        s.Host.Input.Type("Quill");
        s.Host.Step();
        // No Enter is sent, so the click on the button itself has to end the edit, and do so
        // before the start event goes out.
        s.Click(s.Ui.Transform.Find("Panel/Start")!.SceneObject.GetComponent<Button>()!);
        listener.Destroy();
        Assert.Equal("Quill", nameAtStart);
        // Three deletions and five typed letters still make one announcement, because only the end
        // of the edit counts.
        Assert.Equal(1, s.NameChanges);
        Assert.Equal(1, s.Starts);
    }
}
