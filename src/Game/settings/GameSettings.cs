using Tabletop.Engine;

/// <summary>
/// The player's settings: store keys under <see cref="PREFIX"/>, read once per run (a stored value that is not one
/// the setting may hold falls back to the default with one log line), kept in memory, and written through at once
/// when changed. Changing one applies it straight away (sound, window, bindings); readers of the others read the
/// value held here, so a change costs nothing in the frames after it.
/// </summary>
public static class GameSettings
{
    public const string PREFIX = "settings.";

    public static readonly SettingDef Sound = SettingDef.Toggle("sound", true);
    public static readonly SettingDef MasterVolume = SettingDef.Number("master_volume", 100, 0, 100, 5);
    public static readonly SettingDef EffectsVolume = SettingDef.Number("effects_volume", 100, 0, 100, 5);
    public static readonly SettingDef MusicVolume = SettingDef.Number("music_volume", 60, 0, 100, 5);
    public static readonly SettingDef Fullscreen = SettingDef.Toggle("fullscreen", false);
    public static readonly SettingDef WindowSize = SettingDef.Choice("window_size", "1280x720", "800x600", "1024x768", "1280x720", "1366x768", "1600x900", "1920x1080");
    public static readonly SettingDef Smoothing = SettingDef.Choice("smoothing", "4x", "4x", "off");
    public static readonly SettingDef FrameTime = SettingDef.Toggle("frame_time", false);
    /// <summary>Percent of the normal pull: 50 needs twice the drag, 200 half.</summary>
    public static readonly SettingDef PullSensitivity = SettingDef.Number("pull_sensitivity", 100, 50, 200, 10);
    public static readonly SettingDef InvertPull = SettingDef.Toggle("invert_pull", false);
    public static readonly SettingDef TextSize = SettingDef.Choice("text_size", "100", "100", "125", "150");
    public static readonly SettingDef HighContrast = SettingDef.Toggle("high_contrast", false);
    public static readonly SettingDef ColourBlind = SettingDef.Toggle("colour_blind", false);
    public static readonly SettingDef ReducedMotion = SettingDef.Toggle("reduced_motion", false);
    /// <summary>A level with a kept best run shows it as a ghost car.</summary>
    public static readonly SettingDef Ghosts = SettingDef.Toggle("ghosts", true);

    static readonly List<SettingDef> s_all = new();
    static int[] s_values = Array.Empty<int>();
    static bool s_loaded, s_loading;

    static GameSettings()
    {
        foreach (var d in new[] { Sound, MasterVolume, EffectsVolume, MusicVolume, Fullscreen, WindowSize, Smoothing, FrameTime,
                     PullSensitivity, InvertPull, TextSize, HighContrast, ColourBlind, ReducedMotion, Ghosts }) Add(d);
        foreach (var a in GameActions.All) Add(SettingDef.KeysOf(a));
        foreach (var a in GameActions.All) Add(SettingDef.PadOf(a));
        s_values = new int[s_all.Count];
        for (int i = 0; i < s_all.Count; i++) s_values[i] = s_all[i].Default;
        GameLoop.ResetHooks += static () => { s_loaded = false; WindowSizeFromCommandLine = false; };
        Display.FullscreenChanged += OnDisplayFullscreenChanged;
        Bindings.Changed += OnBindingsChanged;
    }

    static void Add(SettingDef d)
    {
        d.m_index = s_all.Count;
        s_all.Add(d);
    }

    /// <summary>Every setting, in the order the verb prints them.</summary>
    public static IReadOnlyList<SettingDef> All => s_all;

    /// <summary>Raised after a setting changed and was applied.</summary>
    public static event Action<SettingDef>? Changed;

    /// <summary>--size was given: the stored window size is not used this run (and not changed by it).</summary>
    public static bool WindowSizeFromCommandLine { get; set; }

    public static SettingDef? Find(string name)
    {
        foreach (var d in s_all) if (string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>Reads the store the first time in a run (after a loop reset, again).</summary>
    public static void Ensure()
    {
        if (!s_loaded) Load();
    }

    /// <summary>Reads every setting from the store and applies it.</summary>
    public static void Load()
    {
        s_loaded = true;
        s_loading = true;
        try
        {
            Bindings.ResetToDefaults(notify: false);
            foreach (var d in s_all) LoadOne(d);
            foreach (var d in s_all) Apply(d);
        }
        finally { s_loading = false; }
    }

    static void LoadOne(SettingDef d)
    {
        s_values[d.m_index] = d.Default;
        if (!Store.HasKey(d.StoreKey)) return;
        var text = Store.GetString(d.StoreKey, "");
        bool ok;
        switch (d.Kind)
        {
            case SettingKind.Keys:
                ok = SettingDef.TryParseKeys(text, out var k0, out var k1);
                if (ok) Bindings.Assign(d.Action!, k0, k1, d.Action!.Pad);
                break;
            case SettingKind.Pad:
                ok = SettingDef.TryParsePad(text, out var pad);
                if (ok) Bindings.Assign(d.Action!, d.Action!.KeyAt(0), d.Action.KeyAt(1), pad);
                break;
            default:
                ok = d.TryParse(text, out int v);
                if (ok) s_values[d.m_index] = v;
                break;
        }
        if (!ok) Log.Warning($"[GameSettings] - The stored {d.StoreKey} '{Shorten(text)}' is not {d.Allowed}; using {DefaultText(d)}.");
    }

    static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

    static string DefaultText(SettingDef d) => d.Kind switch
    {
        SettingKind.Keys => DefaultKeysText(d.Action!),
        SettingKind.Pad => d.Action!.DefaultPad.ToString(),
        _ => d.Format(d.Default),
    };

    static string DefaultKeysText(InputAction a)
    {
        Key k0 = a.DefaultKeyAt(0), k1 = a.DefaultKeyAt(1);
        return k1 == Key.None ? k0.ToString() : k0 + "," + k1;
    }

    public static int Get(SettingDef d)
    {
        Ensure();
        return s_values[d.m_index];
    }

    public static bool On(SettingDef d) => Get(d) != 0;

    /// <summary>The value as it is printed and stored.</summary>
    public static string Text(SettingDef d)
    {
        Ensure();
        return d.Kind switch
        {
            SettingKind.Keys => SettingDef.FormatKeys(d.Action!),
            SettingKind.Pad => d.Action!.Pad.ToString(),
            _ => d.Format(s_values[d.m_index]),
        };
    }

    /// <summary>Sets a toggle, number or choice; false (and nothing changes) for a value it may not hold.</summary>
    public static bool Set(SettingDef d, int value)
    {
        Ensure();
        if (d.Kind is SettingKind.Keys or SettingKind.Pad) return false;
        if (!d.TryParse(d.Format(value), out int checkedValue) || checkedValue != value) return false;
        if (s_values[d.m_index] == value) return true;
        s_values[d.m_index] = value;
        Save(d);
        Apply(d);
        Changed?.Invoke(d);
        return true;
    }

    public static bool Set(SettingDef d, bool on) => Set(d, on ? 1 : 0);

    /// <summary>Sets any setting from its text (the verb); null when done, else why not.</summary>
    public static string? TrySetText(SettingDef d, string text)
    {
        Ensure();
        switch (d.Kind)
        {
            case SettingKind.Keys:
                if (!SettingDef.TryParseKeys(text, out var k0, out var k1)) return $"{d.Name} takes {d.Allowed}";
                Bindings.Bind(d.Action!, 0, k0, notify: false);
                Bindings.Bind(d.Action!, 1, k1, notify: false);
                OnBindingsChanged();
                return null;
            case SettingKind.Pad:
                if (!SettingDef.TryParsePad(text, out var pad)) return $"{d.Name} takes {d.Allowed}";
                Bindings.BindPad(d.Action!, pad);
                return null;
            default:
                if (!d.TryParse(text, out int v)) return $"{d.Name} takes {d.Allowed}";
                Set(d, v);
                return null;
        }
    }

    /// <summary>Every key and pad button back to its default, stored at once.</summary>
    public static void ResetBindings()
    {
        Ensure();
        Bindings.ResetToDefaults();
    }

    static void Save(SettingDef d)
    {
        Store.SetString(d.StoreKey, Text(d));
        Store.Flush();
    }

    static void OnBindingsChanged()
    {
        if (!s_loaded || s_loading) return;
        foreach (var d in s_all)
            if (d.Kind is SettingKind.Keys or SettingKind.Pad) Store.SetString(d.StoreKey, Text(d));
        Store.Flush();
        foreach (var d in s_all)
            if (d.Kind is SettingKind.Keys) Changed?.Invoke(d);
    }

    // F11 (or its rebound key) switches the window: the setting follows, so the next run opens the same way.
    static void OnDisplayFullscreenChanged()
    {
        if (!s_loaded || s_loading) return;
        bool on = Display.Fullscreen;
        if (On(Fullscreen) == on) return;
        s_values[Fullscreen.m_index] = on ? 1 : 0;
        Save(Fullscreen);
        Changed?.Invoke(Fullscreen);
    }

    static void Apply(SettingDef d)
    {
        int v = s_values[d.m_index];
        if (d == Sound) Audio.Muted = v == 0;
        else if (d == MasterVolume) Audio.PlayerVolume = v / 100f;
        else if (d == EffectsVolume) Audio.EffectsVolume = v / 100f;
        else if (d == MusicVolume) Audio.MusicVolume = v / 100f;
        else if (d == Fullscreen) { if (Display.Fullscreen != (v != 0)) Display.Fullscreen = v != 0; }
        else if (d == Smoothing) Display.Smoothing = v == 0;
        else if (d == TextSize) Tabletop.Engine.UI.Text.GlobalScale = TextScale;
        else if (d == FrameTime) Tabletop.Engine.UI.FrameTimeOverlay.Visible = v != 0;
        // Loading leaves the size to the window's opening; a change resizes the open window.
        else if (d == WindowSize && !s_loading && !WindowSizeFromCommandLine && WindowSizeOf(v) is { } size) Display.SetWindowSize(size.Width, size.Height);
    }

    /// <summary>The stored window size as width and height (what a run opens with unless --size says otherwise).</summary>
    public static (int Width, int Height)? StoredWindowSize => WindowSizeOf(Get(WindowSize));

    static (int Width, int Height)? WindowSizeOf(int choice)
    {
        if (choice < 0 || choice >= WindowSize.Choices.Length) return null;
        var parts = WindowSize.Choices[choice].Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>The text size as a factor: 1, 1.25 or 1.5.</summary>
    public static float TextScale => Get(TextSize) switch { 1 => 1.25f, 2 => 1.5f, _ => 1f };

    /// <summary>The pull's sensitivity as a factor, 0.5 to 2.</summary>
    public static float PullScale => Get(PullSensitivity) / 100f;

    public static bool ReducedMotionOn => On(ReducedMotion);
    public static bool ColourBlindOn => On(ColourBlind);
    public static bool HighContrastOn => On(HighContrast);
}
