/*
 * Gathers static helpers that share no changing state: copying a template into a row of UI
 * objects, reading a device identifier, converting Unix time stamps and finding the country for a
 * language. The country lookup runs in two steps, from language to two-letter code and from code
 * to English name, and each step falls back to the United States entry on a miss. Bad input is
 * mostly answered with a log line and a usable default instead of an exception.
 */
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Zelk.Utils;

/// <summary>UI rows, the device identifier, Unix time stamps and the language and country tables.</summary>
public static class ZelkGameUtility
{
    public const string HardwareAddressPath = "/sys/class/net/wlan0/address";
    /// <summary>
    /// Same length as 32 hex digits and free of colons, so the colon stripping in
    /// GetDeviceUniqueIdentifier leaves it unchanged.
    /// </summary>
    public const string NoIdentifier = "00000000000000000000000000000000";

    /// <summary>
    /// Kind is Utc, so dates made from it by AddSeconds are Utc as well.
    /// </summary>
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Must keep an entry for Unknown, because GetCountryAbbrName indexes it directly when a
    /// language is missing. Several languages may share a code (Chinese and ChineseSimplified both
    /// give CN), so the table cannot be read backwards. A key repeated in this initializer would
    /// silently overwrite the earlier value.
    /// </summary>
    static readonly Dictionary<SystemLanguage, string> m_countryCode = new()
    {
        [SystemLanguage.Afrikaans] = "ZA", [SystemLanguage.Arabic] = "SA", [SystemLanguage.Basque] = "US",
        [SystemLanguage.Belarusian] = "BY", [SystemLanguage.Bulgarian] = "BJ", [SystemLanguage.Catalan] = "ES",
        [SystemLanguage.Chinese] = "CN", [SystemLanguage.Czech] = "HK", [SystemLanguage.Danish] = "DK",
        [SystemLanguage.Dutch] = "BE", [SystemLanguage.English] = "US", [SystemLanguage.Estonian] = "EE",
        [SystemLanguage.Faroese] = "FO", [SystemLanguage.Finnish] = "FI", [SystemLanguage.French] = "FR",
        [SystemLanguage.German] = "DE", [SystemLanguage.Greek] = "GR", [SystemLanguage.Hebrew] = "IL",
        [SystemLanguage.Icelandic] = "IS", [SystemLanguage.Indonesian] = "ID", [SystemLanguage.Italian] = "IT",
        [SystemLanguage.Japanese] = "JP", [SystemLanguage.Korean] = "KR", [SystemLanguage.Latvian] = "LV",
        [SystemLanguage.Lithuanian] = "LT", [SystemLanguage.Norwegian] = "NO", [SystemLanguage.Polish] = "PL",
        [SystemLanguage.Portuguese] = "PT", [SystemLanguage.Romanian] = "RO", [SystemLanguage.Russian] = "RU",
        [SystemLanguage.SerboCroatian] = "HR", [SystemLanguage.Slovak] = "SK", [SystemLanguage.Slovenian] = "SI",
        [SystemLanguage.Spanish] = "ES", [SystemLanguage.Swedish] = "SE", [SystemLanguage.Thai] = "TH",
        [SystemLanguage.Turkish] = "TR", [SystemLanguage.Ukrainian] = "UA", [SystemLanguage.Vietnamese] = "VN",
        [SystemLanguage.ChineseSimplified] = "CN", [SystemLanguage.ChineseTraditional] = "TW",
        [SystemLanguage.Unknown] = "US", [SystemLanguage.Hungarian] = "HU",
    };

    /// <summary>
    /// Must keep US, the fallback of GetCountryName. A code used in m_countryCode but absent here
    /// would show as United States with no warning, so extend both tables together.
    /// </summary>
    static readonly Dictionary<string, string> m_countryNameTransfer = new()
    {
        ["ZA"] = "South Africa", ["SA"] = "Saudi Arabia", ["US"] = "United States", ["BY"] = "Belarus",
        ["BJ"] = "Benin", ["ES"] = "Spain", ["CN"] = "China", ["HK"] = "Hong Kong", ["DK"] = "Denmark",
        ["BE"] = "Belgium", ["EE"] = "Estonia", ["FO"] = "Faroe Islands", ["FI"] = "Finland", ["FR"] = "France",
        ["DE"] = "Germany", ["GR"] = "Greece", ["IL"] = "Israel", ["IS"] = "Iceland", ["ID"] = "Indonesia",
        ["IT"] = "Italy", ["JP"] = "Japan", ["KR"] = "Korea", ["LV"] = "Latvia", ["LT"] = "Lithuania",
        ["NO"] = "Norway", ["PL"] = "Poland", ["PT"] = "Portugal", ["RO"] = "Romania", ["RU"] = "Russian Federation",
        ["HR"] = "Croatia", ["SK"] = "Slovakia", ["SI"] = "Slovenia", ["SE"] = "Sweden", ["TH"] = "Thailand",
        ["TR"] = "Turkey", ["UA"] = "Ukraine", ["VN"] = "Viet Nam", ["TW"] = "Taiwan", ["HU"] = "Hungary",
    };

    /// <summary><paramref name="count"/> switched-on copies of <paramref name="unit"/>'s object, each under
    /// <paramref name="parent"/> (local placement as in the original) when one is given.</summary>
    public static List<T> CreateUIObjs<T>(Transform? parent, Component unit, int count) where T : class
    {
        // A negative capacity would throw; a negative count gives an empty list instead, since the
        // loop does not run either.
        var result = new List<T>(Math.Max(0, count));
        if (!EngineObject.Alive(unit))
        {
            Log.Error("[ZelkGameUtility] - CreateUIObjs needs a unit to copy.");
            return result;
        }
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(unit.SceneObject, parent);
            // A copy takes over the template's own active flag, and templates are often kept
            // switched off.
            copy.SetActive(true);
            var c = copy.GetComponent<T>();
            // A copy without the component is logged and left out, so the list can be shorter than
            // count; callers should go by its Count.
            if (c is null)
            {
                Log.Error(string.Format("[ZelkGameUtility] - \"{0}\" has no {1}.", copy.Name, typeof(T).Name));
                continue;
            }
            result.Add(c);
        }
        return result;
    }

    /// <summary>The platform's device identifier; on the desktop an application-specific value derived from
    /// the machine id, then the wireless hardware address, then 32 zeros.</summary>
    public static string GetDeviceUniqueIdentifier() => GetDeviceUniqueIdentifier(DeviceInfo.UniqueIdentifier, HardwareAddressPath);

    /// <summary>
    /// Takes both sources as parameters, so the fallback order can be run without the real device.
    /// A non-empty secureId is returned as it stands; only the text from the file or the zeros goes
    /// through the colon stripping.
    /// </summary>
    internal static string GetDeviceUniqueIdentifier(string? secureId, string addressPath)
    {
        if (!string.IsNullOrEmpty(secureId)) return secureId;
        string text;
        if (SystemFiles.TryReadText(addressPath, out var content, out var error))
        {
            string all = content!;
            // Keeps the first line only, as such files end in a line break: "aa:bb:cc:dd:ee:ff"
            // plus a newline becomes "aabbccddeeff" after the final Replace.
            int end = all.AsSpan().IndexOfAny('\r', '\n');
            text = end < 0 ? all : all[..end];
        }
        else
        {
            Log.Error("Error : " + error);
            text = NoIdentifier;
        }
        return text.Replace(":", "");
    }

    /// <summary>
    /// Seconds, not milliseconds, with fractions kept: 86400.5 gives 1970-01-02 00:00:00.5 UTC. NaN
    /// and the infinities give the epoch.
    /// </summary>
    public static DateTime ConvertFromUnixTimestamp(double timestamp)
    {
        // Beyond the calendar's range AddSeconds throws; a bad stamp reads as the epoch.
        if (!double.IsFinite(timestamp) || Math.Abs(timestamp) > 2.5e11)
        {
            Log.Warning(string.Format("[ZelkGameUtility] - Unix time stamp {0} is out of range; using 0.", timestamp));
            return s_epoch;
        }
        return s_epoch.AddSeconds(timestamp);
    }

    /// <summary>
    /// Floor rounds towards the past, so half a second before the epoch gives -1, not 0.
    /// ToUniversalTime treats a date of unspecified kind as local time, so the result then depends
    /// on the machine's time zone.
    /// </summary>
    public static double ConvertToUnixTimestamp(DateTime date) =>
        Math.Floor((date.ToUniversalTime() - s_epoch).TotalSeconds);

    /// <summary>
    /// A value outside the table, such as a number cast to the enum, gets the code of Unknown.
    /// </summary>
    public static string GetCountryAbbrName(SystemLanguage language) =>
        m_countryCode.TryGetValue(language, out var code) ? code : m_countryCode[SystemLanguage.Unknown];

    /// <summary>
    /// The match is exact and case-sensitive: "DE" gives Germany, while "de", null or an unlisted
    /// code gives United States.
    /// </summary>
    public static string GetCountryName(string? countryAbbrName) =>
        countryAbbrName is not null && m_countryNameTransfer.TryGetValue(countryAbbrName, out var name)
            ? name
            : m_countryNameTransfer["US"];

    /// <summary>
    /// Chains both tables: Japanese gives JP, then Japan.
    /// </summary>
    public static string GetCountryName(SystemLanguage language) => GetCountryName(GetCountryAbbrName(language));

    /// <summary>
    /// Builds a new list on each call, so callers may sort or change it without touching the table.
    /// </summary>
    public static List<SystemLanguage> GetAllSystemLanguage() => new(m_countryCode.Keys);

    /// <summary>Every UI graphic under the pointer, topmost first.</summary>
    public static List<RaycastResult> GetUiRaycastResults()
    {
        // A fresh list per call, so the caller can keep it across frames.
        var results = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(Input.PointerPosition, results);
        return results;
    }

    /// <summary>
    /// Counts distinct codes, not languages, so it is smaller than the number of languages: 39
    /// against 43.
    /// </summary>
    internal static int CountryNameCount => m_countryNameTransfer.Count;
}
