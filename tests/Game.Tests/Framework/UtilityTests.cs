/*
 * Checks the general helpers: child search, screen to world conversion, UI row copies, device id,
 * Unix time, country tables, shuffling, number text, enums and the null-tolerant destroy call.
 * Tests that need scene objects or a screen open a HeadlessHost first, while the rest call the
 * static helpers directly. Bad input mostly has a fallback value, and Log.Capture is used to count
 * the message that goes with it. Tests that replace process-wide state, such as the shuffle
 * generator or the current culture, put it back in a finally block.
 */
using Zelk;
using Zelk.Utils;

namespace Tabletop.Game.Tests.Framework;

public class UtilityTests
{
    /// <summary>
    /// Children take their place in the order of the calls, which the search tests rely on. Passing
    /// false to SetParent keeps the local placement instead of the world one.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Find_child_prefers_direct_children_then_the_first_subtree_in_child_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Target");
        var a = Child(root, "A");
        var aDeep = Child(Child(a, "A1"), "Target");
        var b = Child(root, "B");
        var bTarget = Child(b, "Target");
        var direct = Child(root, "Wheel");
        // This second Wheel lies under A, which comes before the direct Wheel in child order. A
        // plain depth-first search would return it, so the first assertion proves that direct
        // children are checked before any subtree.
        Child(a, "Wheel");

        Assert.Same(direct, SceneObjectUtils.FindChild(root, "Wheel"));
        // A's subtree comes first even though B's hit is shallower; the root itself never counts.
        Assert.Same(aDeep, SceneObjectUtils.FindChild(root, "Target"));
        Assert.Same(bTarget, SceneObjectUtils.FindChild(b, "Target"));
        // Names are compared with case, so "target" does not match "Target".
        Assert.Null(SceneObjectUtils.FindChild(root, "target"));
        // The cast picks the Transform overload, which answers a null start with null.
        Assert.Null(SceneObjectUtils.FindChild((Transform?)null, "A"));

        direct.AddComponent<Camera>();
        Assert.NotNull(SceneObjectUtils.GetChildComponent<Camera>(root, "Wheel"));
        // Null covers two cases: A exists but has no Camera, and on the next line no child has the
        // name at all.
        Assert.Null(SceneObjectUtils.GetChildComponent<Camera>(root, "A"));
        Assert.Null(SceneObjectUtils.GetChildComponent<Camera>(root, "Nothing"));

        Child(root, "Wheel_FL"); Child(a, "Wheel_deep");
        // Only direct children are listed, so the Wheel and Wheel_deep under A are left out.
        Assert.Equal(new[] { "Wheel", "Wheel_FL" }, SceneObjectUtils.FindChildContainName(root, "Wheel").Select(o => o.Name));
    }

    /// <summary>
    /// The offset from the screen centre is rounded first and then multiplied by 1280 / w on both
    /// axes. For 960, 540 on 640 by 480 the offsets are 640 and 300 and the factor is 2, giving
    /// 1280 and 600. Rounding after scaling would turn the offset 1.5 on a screen 2 wide into 960
    /// instead of 1280.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, 0, 0)]
    [InlineData(0, 0, 1280, 720, -640, -360)]
    [InlineData(0.5f, 0, 1, 1, 0, 0)]            // -0.5 goes to the even 0
    [InlineData(2.5f, 1.5f, 2, 2, 1280, 0)]      // 1.5 -> 2, 0.5 -> 0
    [InlineData(3.5f, 2.5f, 2, 2, 1280, 1280)]   // 2.5 -> 2, 1.5 -> 2
    [InlineData(960, 540, 640, 480, 1280, 600)]
    public void Input_to_world_position_centres_rounds_to_even_and_scales_to_1280(float px, float py, int w, int h, float x, float y)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        Assert.Equal(new Vector3(x, y, 0), SceneObjectUtils.InputToWorldPosition(new Vector2(px, py)));
    }

    [Fact]
    public void Create_ui_objs_copies_the_unit_switched_on_under_the_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("List");
        var unit = new SceneObject("Row");
        unit.Transform.LocalPosition = new Vector3(0, 5, 0);
        var cam = unit.AddComponent<Camera>();
        // The unit is off when it is copied, so the active rows below show that the helper
        // switches the copies on itself.
        unit.SetActive(false);
        var rows = ZelkGameUtility.CreateUIObjs<Camera>(parent.Transform, cam, 3);
        Assert.Equal(3, rows.Count);
        Assert.Equal(3, parent.Transform.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            // The returned list follows child order, so row i is child i of the parent.
            Assert.Same(parent.Transform.GetChild(i).SceneObject, rows[i].SceneObject);
            Assert.True(rows[i].SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(0, 5, 0), rows[i].Transform.LocalPosition);
        }
        Assert.Empty(ZelkGameUtility.CreateUIObjs<Camera>(parent.Transform, cam, 0));
        // Without a parent the copy is still made and stays at the top of the scene.
        var loose = ZelkGameUtility.CreateUIObjs<Camera>(null, cam, 1);
        Assert.Null(loose[0].Transform.Parent);

        using var log = Log.Capture();
        Assert.Empty(ZelkGameUtility.CreateUIObjs<Camera>(parent.Transform, null!, 2));
        // The unit carries no PoolManager, so there is nothing of the requested type to return.
        // This call and the null unit above each give an empty list and one error.
        Assert.Empty(ZelkGameUtility.CreateUIObjs<Zelk.Pool.PoolManager>(parent.Transform, cam, 1));
        Assert.Equal(2, log.Of(LogLevel.Error).Count());
    }

    [Fact]
    public void Device_identifier_falls_back_to_the_hardware_address_then_to_zeros()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var address = Path.Combine(dir.FullName, "address");
            // The second line proves that only the first is used. Its colons are dropped, so
            // 0a:1b:2c:3d:4e:5f becomes 0a1b2c3d4e5f.
            File.WriteAllText(address, "0a:1b:2c:3d:4e:5f\nsecond line\n");
            using var log = Log.Capture();
            // An id that is present comes back unchanged, colons included. Only an empty or null
            // id leads to the address file.
            Assert.Equal("ab:cd", ZelkGameUtility.GetDeviceUniqueIdentifier("ab:cd", address));
            Assert.Equal("0a1b2c3d4e5f", ZelkGameUtility.GetDeviceUniqueIdentifier("", address));
            Assert.Equal("0a1b2c3d4e5f", ZelkGameUtility.GetDeviceUniqueIdentifier(null, address));
            // This must come before the missing file is tried: falling back to the address is
            // silent, and only the failed read logs an error.
            Assert.Empty(log.Entries);
            Assert.Equal(new string('0', 32), ZelkGameUtility.GetDeviceUniqueIdentifier("", Path.Combine(dir.FullName, "missing")));
            var error = Assert.Single(log.Of(LogLevel.Error));
            Assert.StartsWith("Error : ", error.Message);
            // The message must carry some reason after its prefix.
            Assert.True(error.Message.Length > "Error : ".Length);
        }
        finally { dir.Delete(true); }
        // The desktop source is stable between calls.
        Assert.Equal(ZelkGameUtility.GetDeviceUniqueIdentifier(), ZelkGameUtility.GetDeviceUniqueIdentifier());
    }

    /// <summary>
    /// Rounding goes down, not towards zero: half a second before the epoch is -0.5 and gives -1,
    /// while 0.9 gives 0.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.9Z", 0)]
    [InlineData("1970-01-01T00:00:00Z", 0)]
    [InlineData("1969-12-31T23:59:59.5Z", -1)]
    [InlineData("2024-02-29T12:00:00Z", 1709208000)]
    public void To_unix_timestamp_rounds_down_in_utc(string iso, double expected)
    {
        // AdjustToUniversal keeps the parsed value in UTC. Without it the parser would return
        // local time, and both assertions would then test the same kind of date.
        var date = DateTime.Parse(iso, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(expected, ZelkGameUtility.ConvertToUnixTimestamp(date));
        Assert.Equal(expected, ZelkGameUtility.ConvertToUnixTimestamp(date.ToLocalTime()));
    }

    [Fact]
    public void From_unix_timestamp_keeps_fractions_and_survives_bad_stamps()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), ZelkGameUtility.ConvertFromUnixTimestamp(1.5));
        using var log = Log.Capture();
        // None of these stamps can be expressed as a DateTime. Each gives the epoch and one
        // warning instead of an exception.
        foreach (var bad in new[] { double.NaN, double.PositiveInfinity, 1e300 })
            Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), ZelkGameUtility.ConvertFromUnixTimestamp(bad));
        Assert.Equal(3, log.Of(LogLevel.Warning).Count());
    }

    [Fact]
    public void Unix_time_now_matches_the_clock()
    {
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The clock may pass into the next second between the two reads, hence the slack. The
        // millisecond value keeps its fraction after the division, so its upper limit is one
        // second wider.
        Assert.InRange(TimeUtility.GetUnixTime(), expected - 1, expected + 1);
        Assert.InRange(TimeUtility.GetUnixMilliSec() / 1000.0, expected - 1, expected + 2);
    }

    [Theory]
    [InlineData(SystemLanguage.Czech, "HK", "Hong Kong")]
    [InlineData(SystemLanguage.Basque, "US", "United States")]
    [InlineData(SystemLanguage.Bulgarian, "BJ", "Benin")]
    [InlineData(SystemLanguage.Dutch, "BE", "Belgium")]
    [InlineData(SystemLanguage.ChineseTraditional, "TW", "Taiwan")]
    [InlineData(SystemLanguage.Hungarian, "HU", "Hungary")]
    [InlineData((SystemLanguage)999, "US", "United States")]
    public void Language_maps_to_country_code_and_name(SystemLanguage language, string code, string name)
    {
        Assert.Equal(code, ZelkGameUtility.GetCountryAbbrName(language));
        Assert.Equal(name, ZelkGameUtility.GetCountryName(language));
        // The overload that takes a code must agree with the one that takes a language, so both
        // routes to a name are held together here.
        Assert.Equal(name, ZelkGameUtility.GetCountryName(code));
    }

    [Fact]
    public void Country_tables_have_43_languages_in_table_order_and_39_names()
    {
        var all = ZelkGameUtility.GetAllSystemLanguage();
        Assert.Equal(43, all.Count);
        Assert.Equal(SystemLanguage.Afrikaans, all[0]);
        Assert.Equal(SystemLanguage.Unknown, all[^2]);
        Assert.Equal(SystemLanguage.Hungarian, all[^1]);
        Assert.Equal(39, ZelkGameUtility.CountryNameCount);
        // 43 languages share 39 distinct codes, the same number as there are names. Adding a
        // language changes these counts only if its code is new.
        Assert.Equal(39, all.Select(ZelkGameUtility.GetCountryAbbrName).Distinct().Count());
        Assert.Equal("United States", ZelkGameUtility.GetCountryName("XX"));
        // The cast selects the code overload. A null code and an unlisted one both fall back to
        // United States.
        Assert.Equal("United States", ZelkGameUtility.GetCountryName((string?)null));
    }

    /// <summary>
    /// Counts draws made through Next(int) and no other overload. Shuffle has to draw through that
    /// method for the counts below to hold.
    /// </summary>
    sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws;
        public override int Next(int maxValue) { Draws++; return base.Next(maxValue); }
    }

    [Fact]
    public void Shuffle_permutes_in_place_and_draws_nothing_for_short_lists()
    {
        // The generator is a static field shared by all callers, so it is put back even when an
        // assertion fails.
        var saved = ShuffleUtility.rng;
        try
        {
            var counting = new CountingRandom(7);
            ShuffleUtility.rng = counting;
            var empty = new List<int>();
            var one = new List<int> { 4 };
            ShuffleUtility.Shuffle(empty);
            ShuffleUtility.Shuffle(one);
            Assert.Equal(0, counting.Draws);
            Assert.Equal(new[] { 4 }, one);

            var list = Enumerable.Range(0, 10).ToList();
            ShuffleUtility.Shuffle(list);
            // Ten items need nine draws, with bounds 10 down to 2, because the last item left has
            // nowhere to go.
            Assert.Equal(9, counting.Draws);
            Assert.Equal(Enumerable.Range(0, 10), list.Order());
            // The same steps on the same seed give the same order.
            var again = Enumerable.Range(0, 10).ToList();
            var r = new Random(7);
            // The draw uses n before it is lowered, so k may equal the new n and an item may stay
            // where it is. Changing the bound or the order of these steps would change the result
            // for a given seed.
            for (int n = again.Count; n > 1;) { int k = r.Next(n); n--; (again[k], again[n]) = (again[n], again[k]); }
            Assert.Equal(again, list);
        }
        finally { ShuffleUtility.rng = saved; }
    }

    [Fact]
    public void Thread_safe_random_is_one_generator_per_thread()
    {
        var mine = ThreadSafeRandom.ThisThreadsRandom;
        Assert.Same(mine, ThreadSafeRandom.ThisThreadsRandom);
        Random? other = null;
        var t = new Thread(() => other = ThreadSafeRandom.ThisThreadsRandom);
        // Join makes sure the other thread has stored its generator before it is read.
        t.Start(); t.Join();
        Assert.NotNull(other);
        Assert.NotSame(mine, other);
        var list = Enumerable.Range(0, 20).ToList();
        ShuffleUtility.ThreadSafeShuffle(list);
        // The seed of a thread's generator is not known here, so only the contents are compared,
        // not the order.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
    }

    /// <summary>
    /// The digit count is held between 1 and 3: 0 and -4 act as 1, and 5 acts as 3. The half in
    /// 0.25 rounds away from zero to 0.3, and -0.04 keeps its sign as -0.0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, "1.0")]
    [InlineData(1f, 1, "1.0")]
    [InlineData(1f, 2, "1.00")]
    [InlineData(1f, 3, "1.000")]
    [InlineData(1f, 5, "1.000")]
    [InlineData(1f, -4, "1.0")]
    [InlineData(0.25f, 1, "0.3")]
    [InlineData(-0.04f, 1, "-0.0")]
    [InlineData(12.345f, 2, "12.35")]
    public void To_decimal_point_formats_fixed_decimals(float value, int digits, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is changed. With a comma as the
            // current separator, a point in the result shows that the format ignores the user's
            // culture.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            Assert.Equal(expected, StringUtility.ToDecimalPoint(value, digits));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Top is declared after High but has a smaller value, and Low is negative. Declaration order
    /// and the unsigned order of Enum.GetValues, which puts negatives last, would therefore both
    /// fail the list test.
    /// </summary>
    enum Signed { Low = -5, Mid = 0, High = 7, Top = 3 }

    [Fact]
    public void Enum_helper_lists_by_signed_value_and_parses_names_only()
    {
        Assert.Equal(new[] { Signed.Low, Signed.Mid, Signed.Top, Signed.High }, EnumHelper.ToList<Signed>());
        Assert.Equal(EnumHelper.ToList<Signed>(), EnumHelper.ToEnumerable<Signed>());
        Assert.Equal(Signed.High, EnumHelper.ToEnum<Signed>("high"));
        Assert.Equal(Signed.Low, EnumHelper.ToEnum<Signed>(" LOW "));
        Assert.Throws<ArgumentException>(() => EnumHelper.ToEnum<Signed>("Nope"));
        // 7 is the value of High, and Enum.Parse alone would accept it. The helper takes names
        // only.
        Assert.Throws<ArgumentException>(() => EnumHelper.ToEnum<Signed>("7"));
        Assert.Throws<ArgumentException>(() => EnumHelper.ToEnum<Signed>(null!));
    }

    sealed class Counted : IDestroyable { public int Calls; public void Destroy() => Calls++; }

    [Fact]
    public void Destroyable_calls_destroy_only_when_present()
    {
        var c = new Counted();
        Destroyable.Destroy(c);
        // A null target is skipped without an exception.
        Destroyable.Destroy(null);
        Assert.Equal(1, c.Calls);
    }
}
