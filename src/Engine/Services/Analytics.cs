using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tabletop.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One analytics event as sent: <see cref="Kind"/> is "progression" or "design"; <see cref="Status"/> is
/// set for progression events only; <see cref="Value"/> is the score or the design value.</summary>
public readonly record struct AnalyticsEvent(DateTime Time, string Kind, ProgressionStatus? Status, string Name, float Value);

/// <summary>The analytics back end: progression and design events, appended as JSON lines to the profile's
/// analytics file and logged as information. Before the profile is initialised events are only logged.
/// <para>Readiness: <see cref="Initialize"/> makes the service ready at the end of the first frame after the call
/// (later when a delay is given), like a service that connects in the background; <see cref="InitializeNow"/>
/// makes it ready at once (tests, tools). Events sent before it is ready are recorded all the same.
/// A loop reset returns it to not initialised, so the host initialises it after creating its loop.</para></summary>
public static class Analytics
{
    const int RecentCapacity = 256;

    static bool s_initialized, s_pending;
    static int s_requestFrame;
    static float s_requestTime, s_delay;
    static bool s_writeFailed;
    static readonly List<AnalyticsEvent> s_recent = new(RecentCapacity);

    static Analytics() => GameLoop.ResetHooks += Reset;

    public static bool IsInitialized => s_initialized;

    /// <summary>Raised once when the service becomes ready; subscribe only while <see cref="IsInitialized"/> is false.</summary>
    public static event Action? Initialized;

    /// <summary>The most recent events of this run, oldest first (at most 256).</summary>
    public static IReadOnlyList<AnalyticsEvent> RecentEvents => s_recent;

    /// <summary>Asks the service to get ready: it reports ready at the end of the first frame after this call in
    /// which at least <paramref name="delaySeconds"/> of unscaled time have passed.</summary>
    public static void Initialize(float delaySeconds = 0)
    {
        if (s_initialized || s_pending) return;
        s_pending = true;
        s_requestFrame = Time.FrameCount;
        s_requestTime = Time.UnscaledTime;
        s_delay = float.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
        GameLoop.GetSystem<AnalyticsReadiness>();
    }

    /// <summary>Ready now, raising <see cref="Initialized"/> before returning.</summary>
    public static void InitializeNow()
    {
        if (s_initialized) return;
        s_pending = false;
        s_initialized = true;
        Log.Info("[Analytics] - Initialized.");
        var handlers = Initialized;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void ProgressionEvent(ProgressionStatus status, string name, int score = 0)
    {
        if (status is < ProgressionStatus.Start or > ProgressionStatus.Fail)
        {
            Log.Warning($"[Analytics] - Unknown progression status {(int)status} for {Echo.Quote(name)}; event dropped.");
            return;
        }
        Send(new AnalyticsEvent(DateTime.UtcNow, "progression", status, name ?? "", score));
    }

    public static void DesignEvent(string name, float value = 0)
    {
        Send(new AnalyticsEvent(DateTime.UtcNow, "design", null, name ?? "", value));
    }

    /// <summary>Forgets readiness, handlers, recent events and the write-failure note (a new run).</summary>
    public static void Reset()
    {
        s_initialized = false;
        s_pending = false;
        Initialized = null;
        s_recent.Clear();
        s_writeFailed = false;
    }

    internal static void ProfileChanged() => s_writeFailed = false;

    internal static void CheckReady()
    {
        if (!s_pending) return;
        if (Time.FrameCount <= s_requestFrame || Time.UnscaledTime - s_requestTime < s_delay - 1e-5f) return;
        InitializeNow();
    }

    static void Send(in AnalyticsEvent e)
    {
        if (s_recent.Count == RecentCapacity) s_recent.RemoveAt(0);
        s_recent.Add(e);

        string text = e.Status is { } st
            ? $"[Analytics] - Progression {StatusName(st)}: {Echo.Quote(e.Name)} (score {e.Value.ToString(CultureInfo.InvariantCulture)})"
            : $"[Analytics] - Design event: {Echo.Quote(e.Name)} = {e.Value.ToString(CultureInfo.InvariantCulture)}";
        Log.Info(text);
        if (!float.IsFinite(e.Value)) Log.Warning($"[Analytics] - Event {Echo.Quote(e.Name)} has no finite value; written as null.");

        var path = Profile.AnalyticsPath;
        if (path is null) return;
        try
        {
            var line = ToJsonLine(e);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line, s_utf8);
            s_writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Once per failure streak: a broken disk must not flood the log.
            if (s_writeFailed) return;
            s_writeFailed = true;
            Log.Error($"[Analytics] - Cannot write events to {Echo.Quote(path, Echo.MaxPathLength)}: {Echo.Cut(ex.Message, Echo.MaxPathLength)}");
        }
    }

    static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>{"time":..,"kind":..,["status":..,]"name":..,"value":..} and a newline.</summary>
    internal static string ToJsonLine(in AnalyticsEvent e)
    {
        using var ms = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", e.Kind);
            if (e.Status is { } st) w.WriteString("status", StatusName(st));
            w.WriteString("name", e.Name);
            if (float.IsFinite(e.Value)) w.WriteNumber("value", e.Value);
            else w.WriteNull("value");
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    static string StatusName(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    /// <summary>Turns a pending <see cref="Initialize"/> into readiness at the end of a frame.</summary>
    internal sealed class AnalyticsReadiness : IEngineSystem
    {
        public int Order => SystemOrder.Analytics;
        public void EndOfFrame() => CheckReady();
    }
}
