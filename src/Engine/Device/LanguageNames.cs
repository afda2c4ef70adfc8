/*
 * Turns a culture's name into the fixed English language name that AppFacts reports as the system
 * language. The name is cut at its first dash and the language part looked up in a table, but
 * Chinese is settled earlier, from the whole name, by two prefix lists. A language outside the
 * table gives Unknown rather than an error.
 */
using System.Globalization;

namespace Engine.Device;

/// <summary>Maps a culture to the English language name the app reports ("English", "Turkish"…).</summary>
public static class LanguageNames
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Keys are language parts without a region, matched in any case; several codes may share one
    /// name, as "he" and "iw" do.
    /// </summary>
    private static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["zh"] = "Chinese",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian",
        ["sh"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// Regions are listed beside scripts because a name such as "zh-CN" carries no script.
    /// </summary>
    private static readonly string[] SimplifiedChinese = ["zh-hans", "zh-cn", "zh-sg", "zh-chs"];
    private static readonly string[] TraditionalChinese = ["zh-hant", "zh-tw", "zh-hk", "zh-mo", "zh-cht"];

    public static string For(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // the name, not the culture data, so this also holds where culture data is missing
        var name = culture.Name;
        // The invariant culture has an empty name and ends here.
        if (name.Length == 0) return Unknown;

        var dash = name.IndexOf('-');
        // "pt-BR" gives "pt"; "tr" has no dash and is used whole.
        var language = dash < 0 ? name : name[..dash];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // "zh-Hant-HK" matches "zh-hant" in the second list; plain "zh" matches neither.
            if (StartsWithAny(name, SimplifiedChinese)) return "ChineseSimplified";
            if (StartsWithAny(name, TraditionalChinese)) return "ChineseTraditional";
            return "Chinese";
        }
        return ByIsoCode.GetValueOrDefault(language, Unknown);
    }

    private static bool StartsWithAny(string name, string[] prefixes)
    {
        foreach (var prefix in prefixes)
        {
            // The prefix must end where the name or a subtag ends: "zh-Hans-CN" passes because
            // name[7] is a dash. Testing the length first keeps that index in range.
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
                && (name.Length == prefix.Length || name[prefix.Length] == '-'))
            {
                return true;
            }
        }
        return false;
    }
}
