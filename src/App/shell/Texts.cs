/*
 * Looks up the app's wording by key and language, and spells numbers out in words. A key from
 * TextKeys selects a row of the table, and the Lang value, used as an index, selects the column.
 * Callers either name a language or let Current derive it from the system language. NumberInWords
 * checks the range once and hands over to one private speller per language, each of which splits
 * the number into thousands, hundreds and the rest and reads its own word arrays.
 */
namespace Tinkerlo.Shell;

/// <summary>The keys of the text table: a misspelt key does not compile.</summary>
public static class TextKeys
{
    /// <summary>
    /// Each key here needs a row in Texts.Table; the compiler checks the name but not the row, and
    /// Get throws when the row is absent.
    /// </summary>
    public const string LinkCopied = "link_copied";
    public const string LinkFailed = "link_failed";
    public const string GateTitle = "gate_title";
    public const string GateAsk = "gate_ask";
    public const string GateWrong = "gate_wrong";
    public const string CornerTitle = "corner_title";
    public const string Settings = "settings";
    public const string Sound = "sound";
    public const string Volume = "volume";
    public const string On = "on";
    public const string Off = "off";
    public const string HouseCards = "house_cards";
    public const string ColourShapes = "colour_shapes";
    public const string PianoGentle = "piano_gentle";
    public const string PlayTime = "play_time";
    /// <summary>
    /// Its text holds a {0} that Get returns unfilled, so the caller has to format the number in.
    /// </summary>
    public const string Minutes = "minutes";
    public const string NoLimit = "no_limit";
    public const string KeepFullScreen = "keep_fullscreen";
    public const string Language = "language";
    public const string LangSystem = "lang_system";
    public const string Progress = "progress";
    public const string Reset = "reset";
    public const string ResetAsk = "reset_ask";
    public const string Yes = "yes";
    public const string No = "no";
    public const string RateQuestion = "rate_question";
    public const string RateYes = "rate_yes";
    public const string RateNo = "rate_no";
}

/// <summary>The app's own texts in English, Spanish and Portuguese, chosen the way the rating prompt's are.</summary>
public static class Texts
{
    /// <summary>
    /// The order is the column order of the table: English 0, Spanish 1, Portuguese 2. Reordering
    /// or inserting a member means changing every row, and LanguageNames, to match.
    /// </summary>
    public enum Lang { English, Spanish, Portuguese }

    /// <summary>"Spanish" first, then "Portuguese"; every other language reads English.</summary>
    public static Lang Current => Application.SystemLanguage switch
    {
        "Spanish" => Lang.Spanish,
        "Portuguese" => Lang.Portuguese,
        _ => Lang.English,
    };

    /// <summary>
    /// Each row needs three texts in the order of Lang; a shorter row would fail only when the
    /// missing language is asked for.
    /// </summary>
    static readonly Dictionary<string, string[]> Table = new()
    {
        [TextKeys.LinkCopied] = ["Link copied", "Enlace copiado", "Link copiado"],
        [TextKeys.LinkFailed] = ["Ask a grown-up to open the store page.", "Pide a un adulto que abra la página de la tienda.",
            "Peça a um adulto para abrir a página da loja."],
        [TextKeys.GateTitle] = ["For grown-ups", "Para adultos", "Para adultos"],
        [TextKeys.GateAsk] = ["Type this number with the keys:", "Escribe este número con las teclas:", "Digite este número com as teclas:"],
        [TextKeys.GateWrong] = ["Not quite. Wait a moment for a new number.", "No es correcto. Espera un momento para ver otro número.", "Não está certo. Espere um pouco para ver outro número."],
        [TextKeys.CornerTitle] = ["Grown-ups' corner", "Rincón de los adultos", "Cantinho dos adultos"],
        [TextKeys.Settings] = ["Settings", "Ajustes", "Configurações"],
        [TextKeys.Sound] = ["Sound", "Sonido", "Som"],
        [TextKeys.Volume] = ["Volume", "Volumen", "Volume"],
        [TextKeys.On] = ["On", "Sí", "Sim"],
        [TextKeys.Off] = ["Off", "No", "Não"],
        [TextKeys.HouseCards] = ["Cards between games", "Tarjetas entre juegos", "Cartões entre jogos"],
        [TextKeys.ColourShapes] = ["Shapes on colours", "Formas sobre los colores", "Formas sobre as cores"],
        [TextKeys.PianoGentle] = ["Gentle piano", "Piano paciente", "Piano paciente"],
        [TextKeys.PlayTime] = ["Play time", "Tiempo de juego", "Tempo de jogo"],
        [TextKeys.Minutes] = ["{0} min", "{0} min", "{0} min"],
        [TextKeys.NoLimit] = ["No limit", "Sin límite", "Sem limite"],
        [TextKeys.KeepFullScreen] = ["Keep full screen", "Mantener pantalla completa", "Manter tela cheia"],
        [TextKeys.Language] = ["Language", "Idioma", "Idioma"],
        [TextKeys.LangSystem] = ["System", "Sistema", "Sistema"],
        [TextKeys.Progress] = ["Progress", "Progreso", "Progresso"],
        [TextKeys.Reset] = ["Reset progress", "Borrar el progreso", "Apagar o progresso"],
        [TextKeys.ResetAsk] = ["Start every game again from level 1?", "¿Volver a empezar todos los juegos desde el nivel 1?", "Recomeçar todos os jogos a partir do nível 1?"],
        [TextKeys.Yes] = ["Yes", "Sí", "Sim"],
        [TextKeys.No] = ["No", "No", "Não"],
        [TextKeys.RateQuestion] = ["Your opinion matters. Would you like to rate this app?",
            "Tu opinión es importante. ¿Te gustaría calificar esta aplicación?",
            "Sua opinião é importante. Gostaria de avaliar este aplicativo?"],
        [TextKeys.RateYes] = ["Yes", "Sí", "Sim"],
        [TextKeys.RateNo] = ["No", "No", "Não"],
    };

    /// <summary>The names of the languages, each in its own tongue.</summary>
    public static readonly string[] LanguageNames = ["English", "Español", "Português"];

    public static IEnumerable<string> Keys => Table.Keys;

    /// <summary>
    /// Reads Current on each call, so a changed system language shows in the next text fetched, not
    /// in text already fetched.
    /// </summary>
    public static string Get(string key) => Get(key, Current);

    /// <summary>
    /// An unknown key throws rather than showing a blank or the key itself, so a forgotten row
    /// comes to light at its first use.
    /// </summary>
    public static string Get(string key, Lang lang) =>
        Table.TryGetValue(key, out var t) ? t[(int)lang] : throw new KeyNotFoundException($"No text '{key}'.");

    /// <summary>The titles of the games in menu order.</summary>
    public static string[] GameTitles(Lang lang) => GameTable.Games.Select(g => g.Title(lang)).ToArray();

    /// <summary>A number from 1 to 9999 written in words.</summary>
    public static string NumberInWords(int n, Lang lang)
    {
        // The spellers rely on this check: 0 would come out as empty text, and the Portuguese word
        // list has no entry for 20 thousand and up.
        if (n < 1 || n > 9999) throw new ArgumentOutOfRangeException(nameof(n), n, "Only 1 to 9999 are written in words.");
        return lang switch
        {
            Lang.Spanish => Spanish(n),
            Lang.Portuguese => Portuguese(n),
            _ => English(n),
        };
    }

    /// <summary>
    /// The index is the number itself. "zero" only holds its place, since the speller skips digits
    /// that are 0.
    /// </summary>
    static readonly string[] EnSmall =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
        "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];
    /// <summary>
    /// Indexed by the tens digit; the first two are blank because numbers under 20 come from
    /// EnSmall.
    /// </summary>
    static readonly string[] EnTens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>
    /// Gathers the words in order and joins them with spaces: 1234 gives "one thousand two hundred
    /// and thirty-four".
    /// </summary>
    static string English(int n)
    {
        var parts = new List<string>();
        if (n >= 1000) parts.Add(EnSmall[n / 1000] + " thousand");
        // The % 10 drops the thousands, so 1234 gives h = 2 and rest = 34.
        int h = n / 100 % 10, rest = n % 100;
        if (h > 0) parts.Add(EnSmall[h] + " hundred");
        if (rest > 0)
        {
            // "and" needs something before it: 1005 is "one thousand and five", but 42 is just
            // "forty-two".
            if (parts.Count > 0) parts.Add("and");
            parts.Add(rest < 20 ? EnSmall[rest] : EnTens[rest / 10] + (rest % 10 > 0 ? "-" + EnSmall[rest % 10] : ""));
        }
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Runs to 29, not 19, because Spanish writes 21 to 29 as single words, while 31 is "treinta y
    /// uno".
    /// </summary>
    static readonly string[] EsSmall =
    [
        "", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez", "once", "doce", "trece",
        "catorce", "quince", "dieciséis", "diecisiete", "dieciocho", "diecinueve", "veinte", "veintiuno", "veintidós",
        "veintitrés", "veinticuatro", "veinticinco", "veintiséis", "veintisiete", "veintiocho", "veintinueve",
    ];
    /// <summary>
    /// Three blanks at the start, as EsSmall covers everything under 30.
    /// </summary>
    static readonly string[] EsTens = ["", "", "", "treinta", "cuarenta", "cincuenta", "sesenta", "setenta", "ochenta", "noventa"];
    /// <summary>
    /// Whole words, since several hundreds are irregular, such as "quinientos" for 500.
    /// </summary>
    static readonly string[] EsHundreds =
        ["", "ciento", "doscientos", "trescientos", "cuatrocientos", "quinientos", "seiscientos", "setecientos", "ochocientos", "novecientos"];

    /// <summary>
    /// 2345 gives "dos mil trescientos cuarenta y cinco"; "y" stands only between tens and units.
    /// </summary>
    static string Spanish(int n)
    {
        var parts = new List<string>();
        int t = n / 1000, h = n / 100 % 10, rest = n % 100;
        // One thousand is "mil" alone, without "uno" in front.
        if (t == 1) parts.Add("mil");
        else if (t > 1) parts.Add(EsSmall[t] + " mil");
        // An exact hundred is "cien", also after thousands: 1100 is "mil cien", while 101 is
        // "ciento uno".
        if (h > 0) parts.Add(h == 1 && rest == 0 ? "cien" : EsHundreds[h]);
        if (rest > 0) parts.Add(rest < 30 ? EsSmall[rest] : EsTens[rest / 10] + (rest % 10 > 0 ? " y " + EsSmall[rest % 10] : ""));
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Stops at 19; from 20 on, tens and units are joined with " e ".
    /// </summary>
    static readonly string[] PtSmall =
    [
        "", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove", "dez", "onze", "doze", "treze",
        "catorze", "quinze", "dezesseis", "dezessete", "dezoito", "dezenove",
    ];
    static readonly string[] PtTens = ["", "", "vinte", "trinta", "quarenta", "cinquenta", "sessenta", "setenta", "oitenta", "noventa"];
    static readonly string[] PtHundreds =
        ["", "cento", "duzentos", "trezentos", "quatrocentos", "quinhentos", "seiscentos", "setecentos", "oitocentos", "novecentos"];

    /// <summary>
    /// Spells the part below 1000 first, because its shape decides how it is joined to the
    /// thousands: 2345 gives "dois mil trezentos e quarenta e cinco".
    /// </summary>
    static string Portuguese(int n)
    {
        int t = n / 1000, below = n % 1000, h = below / 100, rest = below % 100;
        var low = new List<string>();
        // 100 is "cem", but 101 is "cento e um".
        if (h > 0) low.Add(h == 1 && rest == 0 ? "cem" : PtHundreds[h]);
        if (rest > 0) low.Add(rest < 20 ? PtSmall[rest] : PtTens[rest / 10] + (rest % 10 > 0 ? " e " + PtSmall[rest % 10] : ""));
        // Adds the " e " between hundreds and the rest; with only one of them present nothing is
        // added.
        string lowText = string.Join(" e ", low);
        if (t == 0) return lowText;
        string thousands = t == 1 ? "mil" : PtSmall[t] + " mil";
        // Round thousands must leave here, or 2000 would end in a dangling " e ".
        if (below == 0) return thousands;
        // "mil e duzentos", "mil e doze", but "mil duzentos e trinta".
        return thousands + (rest == 0 || h == 0 ? " e " : " ") + lowText;
    }
}
