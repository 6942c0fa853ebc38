namespace Ridgerun.Game;

/// <summary>
/// The known country codes, lower case, which are also the names of the flag sprites (the flag
/// sheet draws one flag per entry). One entry is the word "none", the flag of no country.
/// </summary>
public static class CountryUtils
{
    public static readonly IReadOnlyList<string> COUNTRY_LIST =
    [
        "co", "hu", "mn", "sd", "ad", "cr", "id", "mo", "se", "ae", "cu", "ie", "mq", "sg", "af", "cv",
        "il", "mr", "si", "ag", "cy", "im", "ms", "sk", "ai", "cz", "in", "mt", "sl", "al", "de", "iq",
        "mu", "sm", "am", "dj", "ir", "mv", "sn", "an", "dk", "is", "mw", "so", "ao", "dm", "it", "mx",
        "sr", "aq", "do", "je", "my", "st", "ar", "dz", "jm", "mz", "sv", "as", "ec", "jo", "na", "sy",
        "at", "ee", "jp", "nc", "sz", "au", "eg", "ke", "ne", "tc", "aw", "eh", "kg", "ng", "td", "az",
        "er", "kh", "ni", "tg", "ba", "es", "ki", "nl", "th", "bb", "et", "km", "no", "tj", "bd", "fi",
        "kn", "none", "tl", "be", "fj", "kp", "np", "tm", "bf", "fm", "kr", "nr", "tn", "bg", "fo", "kw",
        "nz", "to", "bh", "fr", "ky", "om", "tr", "bi", "ga", "kz", "pa", "tt", "bj", "gb", "la", "pe",
        "tv", "bm", "gd", "lb", "pf", "tw", "bn", "ge", "lc", "pg", "tz", "bo", "gg", "li", "ph", "ua",
        "br", "gh", "lk", "pk", "ug", "bs", "gi", "lr", "pl", "us", "bt", "gl", "ls", "pr", "uy", "bw",
        "gm", "lt", "ps", "uz", "by", "gn", "lu", "pt", "va", "bz", "gp", "lv", "pw", "vc", "ca", "gq",
        "ly", "py", "ve", "cd", "gr", "ma", "qa", "vg", "cf", "gt", "mc", "re", "vi", "cg", "gu", "md",
        "ro", "vn", "ch", "gw", "me", "rs", "vu", "ci", "gy", "mg", "ru", "ws", "ck", "hk", "mh", "rw",
        "ye", "cl", "hn", "mk", "sa", "za", "cm", "hr", "ml", "sb", "zm", "cn", "ht", "mm", "sc", "zw",
    ];

    /// <summary>A code drawn uniformly from all entries but the last ("zw" is never drawn); it may be "none".</summary>
    public static string getRandomCountry() => COUNTRY_LIST[Random.Shared.Next(0, COUNTRY_LIST.Count - 1)];
}
