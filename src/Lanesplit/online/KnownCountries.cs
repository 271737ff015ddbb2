using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The countries a player can be from: every country and territory by its English name, as the
/// geo-IP service spells it, with its two-letter code. A country text from outside (the geo-IP
/// answer, a server record) is matched here before it is stored, sent to the leaderboard or used
/// to name a flag; anything else counts as "Unknown".
/// </summary>
public static class KnownCountries
{
    public const string Unknown = "Unknown";

    /// <summary>Longer country texts are refused without a look-up (the longest name is 44 characters).</summary>
    public const int MaxNameLength = 64;

    public readonly record struct Country(string Name, string Code);

    // code:name, one entry per country; a few second spellings follow the main list.
    private const string Table =
        "AF:Afghanistan|AX:Åland|AL:Albania|DZ:Algeria|AS:American Samoa|AD:Andorra|AO:Angola|AI:Anguilla|AQ:Antarctica|" +
        "AG:Antigua and Barbuda|AR:Argentina|AM:Armenia|AW:Aruba|AU:Australia|AT:Austria|AZ:Azerbaijan|BS:Bahamas|BH:Bahrain|" +
        "BD:Bangladesh|BB:Barbados|BY:Belarus|BE:Belgium|BZ:Belize|BJ:Benin|BM:Bermuda|BT:Bhutan|BO:Bolivia|" +
        "BQ:Bonaire, Sint Eustatius, and Saba|BA:Bosnia and Herzegovina|BW:Botswana|BV:Bouvet Island|BR:Brazil|" +
        "IO:British Indian Ocean Territory|VG:British Virgin Islands|BN:Brunei|BG:Bulgaria|BF:Burkina Faso|BI:Burundi|" +
        "CV:Cabo Verde|KH:Cambodia|CM:Cameroon|CA:Canada|KY:Cayman Islands|CF:Central African Republic|TD:Chad|CL:Chile|" +
        "CN:China|CX:Christmas Island|CC:Cocos (Keeling) Islands|CO:Colombia|KM:Comoros|CG:Congo Republic|CK:Cook Islands|" +
        "CR:Costa Rica|HR:Croatia|CU:Cuba|CW:Curaçao|CY:Cyprus|CZ:Czechia|CD:DR Congo|DK:Denmark|DJ:Djibouti|DM:Dominica|" +
        "DO:Dominican Republic|EC:Ecuador|EG:Egypt|SV:El Salvador|GQ:Equatorial Guinea|ER:Eritrea|EE:Estonia|SZ:Eswatini|" +
        "ET:Ethiopia|FK:Falkland Islands|FO:Faroe Islands|FJ:Fiji|FI:Finland|FR:France|GF:French Guiana|PF:French Polynesia|" +
        "TF:French Southern Territories|GA:Gabon|GM:Gambia|GE:Georgia|DE:Germany|GH:Ghana|GI:Gibraltar|GR:Greece|" +
        "GL:Greenland|GD:Grenada|GP:Guadeloupe|GU:Guam|GT:Guatemala|GG:Guernsey|GN:Guinea|GW:Guinea-Bissau|GY:Guyana|" +
        "HT:Haiti|HM:Heard Island and McDonald Islands|HN:Honduras|HK:Hong Kong|HU:Hungary|IS:Iceland|IN:India|" +
        "ID:Indonesia|IR:Iran|IQ:Iraq|IE:Ireland|IM:Isle of Man|IL:Israel|IT:Italy|CI:Ivory Coast|JM:Jamaica|JP:Japan|" +
        "JE:Jersey|JO:Jordan|KZ:Kazakhstan|KE:Kenya|KI:Kiribati|XK:Kosovo|KW:Kuwait|KG:Kyrgyzstan|LA:Laos|LV:Latvia|" +
        "LB:Lebanon|LS:Lesotho|LR:Liberia|LY:Libya|LI:Liechtenstein|LT:Lithuania|LU:Luxembourg|MO:Macao|MG:Madagascar|" +
        "MW:Malawi|MY:Malaysia|MV:Maldives|ML:Mali|MT:Malta|MH:Marshall Islands|MQ:Martinique|MR:Mauritania|MU:Mauritius|" +
        "YT:Mayotte|MX:Mexico|FM:Micronesia|MD:Moldova|MC:Monaco|MN:Mongolia|ME:Montenegro|MS:Montserrat|MA:Morocco|" +
        "MZ:Mozambique|MM:Myanmar|NA:Namibia|NR:Nauru|NP:Nepal|NL:Netherlands|NC:New Caledonia|NZ:New Zealand|" +
        "NI:Nicaragua|NE:Niger|NG:Nigeria|NU:Niue|NF:Norfolk Island|KP:North Korea|MK:North Macedonia|" +
        "MP:Northern Mariana Islands|NO:Norway|OM:Oman|PK:Pakistan|PW:Palau|PS:Palestine|PA:Panama|PG:Papua New Guinea|" +
        "PY:Paraguay|PE:Peru|PH:Philippines|PN:Pitcairn Islands|PL:Poland|PT:Portugal|PR:Puerto Rico|QA:Qatar|" +
        "RE:Réunion|RO:Romania|RU:Russia|RW:Rwanda|BL:Saint Barthélemy|SH:Saint Helena|KN:Saint Kitts and Nevis|" +
        "LC:Saint Lucia|MF:Saint Martin|PM:Saint Pierre and Miquelon|VC:Saint Vincent and the Grenadines|WS:Samoa|" +
        "SM:San Marino|ST:São Tomé and Príncipe|SA:Saudi Arabia|SN:Senegal|RS:Serbia|SC:Seychelles|SL:Sierra Leone|" +
        "SG:Singapore|SX:Sint Maarten|SK:Slovakia|SI:Slovenia|SB:Solomon Islands|SO:Somalia|ZA:South Africa|" +
        "GS:South Georgia and the South Sandwich Islands|KR:South Korea|SS:South Sudan|ES:Spain|LK:Sri Lanka|SD:Sudan|" +
        "SR:Suriname|SJ:Svalbard and Jan Mayen|SE:Sweden|CH:Switzerland|SY:Syria|TW:Taiwan|TJ:Tajikistan|TZ:Tanzania|" +
        "TH:Thailand|TL:Timor-Leste|TG:Togo|TK:Tokelau|TO:Tonga|TT:Trinidad and Tobago|TN:Tunisia|TR:Turkey|" +
        "TM:Turkmenistan|TC:Turks and Caicos Islands|TV:Tuvalu|UM:U.S. Minor Outlying Islands|VI:U.S. Virgin Islands|" +
        "UG:Uganda|UA:Ukraine|AE:United Arab Emirates|GB:United Kingdom|US:United States|UY:Uruguay|UZ:Uzbekistan|" +
        "VU:Vanuatu|VA:Vatican City|VE:Venezuela|VN:Vietnam|WF:Wallis and Futuna|EH:Western Sahara|YE:Yemen|ZM:Zambia|" +
        "ZW:Zimbabwe";

    // Other spellings some services answer with, mapped to the names above.
    private const string Aliases =
        "Czech Republic:Czechia|Türkiye:Turkey|Republic of Korea:South Korea|Korea:South Korea|Russian Federation:Russia|" +
        "Viet Nam:Vietnam|Macedonia:North Macedonia|Côte d'Ivoire:Ivory Coast|Swaziland:Eswatini|Cape Verde:Cabo Verde|" +
        "Burma:Myanmar|The Netherlands:Netherlands|USA:United States|United States of America:United States|" +
        "UK:United Kingdom|Great Britain:United Kingdom|Democratic Republic of the Congo:DR Congo|Republic of the Congo:Congo Republic";

    private static readonly Dictionary<string, Country> byName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Country> byCode = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Country> all = new();

    static KnownCountries()
    {
        foreach (var entry in Table.Split('|'))
        {
            var c = new Country(entry[3..], entry[..2]);
            all.Add(c);
            byName[c.Name] = c;
            byCode[c.Code] = c;
        }
        foreach (var entry in Aliases.Split('|'))
        {
            int colon = entry.LastIndexOf(':');
            byName[entry[..colon]] = byName[entry[(colon + 1)..]];
        }
    }

    /// <summary>Every known country, in the order of their names.</summary>
    public static IReadOnlyList<Country> All => all;

    /// <summary>The country of an outside name text (any case, a known second spelling, surrounding
    /// blanks); false for an empty, over-long or unknown text.</summary>
    public static bool TryFindByName(string? name, out Country country)
    {
        country = default;
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return false;
        return byName.TryGetValue(name.Trim(), out country);
    }

    /// <summary>The country of an outside two-letter code (any case); false for anything else.</summary>
    public static bool TryFindByCode(string? code, out Country country)
    {
        country = default;
        if (code is null) return false;
        code = code.Trim();
        if (code.Length != 2 || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1])) return false;
        return byCode.TryGetValue(code, out country);
    }

    /// <summary>The country an outside answer names: by its name, else by its code; false when
    /// neither is known. A code that disagrees with a known name is logged and the name wins.</summary>
    public static bool TryResolve(string? name, string? code, out Country country)
    {
        if (TryFindByName(name, out country))
        {
            if (code is not null && !string.Equals(code.Trim(), country.Code, StringComparison.OrdinalIgnoreCase))
                Log.Warn("Country lookup: the code " + Shown(code) + " does not match " + country.Name + "; " + country.Code + " is used");
            return true;
        }
        return TryFindByCode(code, out country);
    }

    /// <summary>The known spelling of a country name from outside, else "Unknown" (server records,
    /// list rows: what reaches a label or a flag's name).</summary>
    public static string NameOrUnknown(string? name) => TryFindByName(name, out var c) ? c.Name : Unknown;

    /// <summary>An outside text fit for one log line: at most 40 characters, control characters dropped.</summary>
    public static string Shown(string? text)
    {
        if (text is null) return "(none)";
        var sb = new System.Text.StringBuilder(42).Append('"');
        foreach (char ch in text)
        {
            if (sb.Length > 40) { sb.Append('…'); break; }
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
