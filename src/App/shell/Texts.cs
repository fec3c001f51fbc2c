namespace Tinkerlo.Shell;

/// <summary>The app's own texts in English, Spanish and Portuguese, chosen the way the rating prompt's are.</summary>
public static class Texts
{
    public enum Lang { English, Spanish, Portuguese }

    /// <summary>"Spanish" first, then "Portuguese"; every other language reads English.</summary>
    public static Lang Current => Application.SystemLanguage switch
    {
        "Spanish" => Lang.Spanish,
        "Portuguese" => Lang.Portuguese,
        _ => Lang.English,
    };

    static readonly Dictionary<string, string[]> Table = new()
    {
        ["link_copied"] = ["Link copied", "Enlace copiado", "Link copiado"],
        ["gate_title"] = ["For grown-ups", "Para adultos", "Para adultos"],
        ["gate_ask"] = ["Type this number with the keys:", "Escribe este número con las teclas:", "Digite este número com as teclas:"],
        ["gate_wrong"] = ["Not quite. Wait a moment for a new number.", "No es correcto. Espera un momento para ver otro número.", "Não está certo. Espere um pouco para ver outro número."],
        ["corner_title"] = ["Grown-ups' corner", "Rincón de los adultos", "Cantinho dos adultos"],
        ["sound"] = ["Sound", "Sonido", "Som"],
        ["volume"] = ["Volume", "Volumen", "Volume"],
        ["on"] = ["On", "Sí", "Sim"],
        ["off"] = ["Off", "No", "Não"],
        ["house_cards"] = ["Cards between games", "Tarjetas entre juegos", "Cartões entre jogos"],
        ["colour_shapes"] = ["Shapes on colours", "Formas sobre los colores", "Formas sobre as cores"],
        ["piano_gentle"] = ["Gentle piano", "Piano paciente", "Piano paciente"],
        ["play_time"] = ["Play time", "Tiempo de juego", "Tempo de jogo"],
        ["minutes"] = ["{0} min", "{0} min", "{0} min"],
        ["language"] = ["Language", "Idioma", "Idioma"],
        ["lang_system"] = ["System", "Sistema", "Sistema"],
        ["settings"] = ["Settings", "Ajustes", "Configurações"],
        ["progress"] = ["Progress", "Progreso", "Progresso"],
        ["reset"] = ["Reset progress", "Borrar el progreso", "Apagar o progresso"],
        ["reset_ask"] = ["Start every game again from level 1?", "¿Volver a empezar todos los juegos desde el nivel 1?", "Recomeçar todos os jogos a partir do nível 1?"],
        ["yes"] = ["Yes", "Sí", "Sim"],
        ["no"] = ["No", "No", "Não"],
        ["rate_question"] = ["Your opinion matters. Would you like to rate this app?",
            "Tu opinión es importante. ¿Te gustaría calificar esta aplicación?",
            "Sua opinião é importante. Gostaria de avaliar este aplicativo?"],
        ["rate_yes"] = ["Yes", "Sí", "Sim"],
        ["link_failed"] = ["Ask a grown-up to open the store page.", "Pide a un adulto que abra la página de la tienda.",
            "Peça a um adulto para abrir a página da loja."],
        ["rate_no"] = ["No", "No", "Não"],
    };

    static readonly string[][] Titles =
    [
        ["Fire Truck Roads", "Camión de bomberos", "Caminhão de bombeiros"],
        ["Pirate Code", "Código pirata", "Código pirata"],
        ["Magic Sand", "Arena mágica", "Areia mágica"],
        ["Draw & Drop", "Dibuja y suelta", "Desenhe e solte"],
        ["Little Piano", "Pianito", "Pianinho"],
        ["Number Fun", "Diversión con números", "Diversão com números"],
        ["Cube Towers", "Torres de cubos", "Torres de cubos"],
        ["Colour Grid", "Cuadrícula de colores", "Grade de cores"],
    ];

    /// <summary>The names of the languages, each in its own tongue.</summary>
    public static readonly string[] LanguageNames = ["English", "Español", "Português"];

    public static IEnumerable<string> Keys => Table.Keys;

    public static string Get(string key) => Get(key, Current);

    public static string Get(string key, Lang lang) =>
        Table.TryGetValue(key, out var t) ? t[(int)lang] : throw new KeyNotFoundException($"No text '{key}'.");

    /// <summary>The titles of the games in menu order.</summary>
    public static string[] GameTitles(Lang lang) => Titles.Select(t => t[(int)lang]).ToArray();

    /// <summary>A number from 1 to 9999 written in words.</summary>
    public static string NumberInWords(int n, Lang lang)
    {
        if (n < 1 || n > 9999) throw new ArgumentOutOfRangeException(nameof(n), n, "Only 1 to 9999 are written in words.");
        return lang switch
        {
            Lang.Spanish => Spanish(n),
            Lang.Portuguese => Portuguese(n),
            _ => English(n),
        };
    }

    static readonly string[] EnSmall =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
        "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];
    static readonly string[] EnTens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    static string English(int n)
    {
        var parts = new List<string>();
        if (n >= 1000) parts.Add(EnSmall[n / 1000] + " thousand");
        int h = n / 100 % 10, rest = n % 100;
        if (h > 0) parts.Add(EnSmall[h] + " hundred");
        if (rest > 0)
        {
            if (parts.Count > 0) parts.Add("and");
            parts.Add(rest < 20 ? EnSmall[rest] : EnTens[rest / 10] + (rest % 10 > 0 ? "-" + EnSmall[rest % 10] : ""));
        }
        return string.Join(' ', parts);
    }

    static readonly string[] EsSmall =
    [
        "", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez", "once", "doce", "trece",
        "catorce", "quince", "dieciséis", "diecisiete", "dieciocho", "diecinueve", "veinte", "veintiuno", "veintidós",
        "veintitrés", "veinticuatro", "veinticinco", "veintiséis", "veintisiete", "veintiocho", "veintinueve",
    ];
    static readonly string[] EsTens = ["", "", "", "treinta", "cuarenta", "cincuenta", "sesenta", "setenta", "ochenta", "noventa"];
    static readonly string[] EsHundreds =
        ["", "ciento", "doscientos", "trescientos", "cuatrocientos", "quinientos", "seiscientos", "setecientos", "ochocientos", "novecientos"];

    static string Spanish(int n)
    {
        var parts = new List<string>();
        int t = n / 1000, h = n / 100 % 10, rest = n % 100;
        if (t == 1) parts.Add("mil");
        else if (t > 1) parts.Add(EsSmall[t] + " mil");
        if (h > 0) parts.Add(h == 1 && rest == 0 ? "cien" : EsHundreds[h]);
        if (rest > 0) parts.Add(rest < 30 ? EsSmall[rest] : EsTens[rest / 10] + (rest % 10 > 0 ? " y " + EsSmall[rest % 10] : ""));
        return string.Join(' ', parts);
    }

    static readonly string[] PtSmall =
    [
        "", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove", "dez", "onze", "doze", "treze",
        "catorze", "quinze", "dezesseis", "dezessete", "dezoito", "dezenove",
    ];
    static readonly string[] PtTens = ["", "", "vinte", "trinta", "quarenta", "cinquenta", "sessenta", "setenta", "oitenta", "noventa"];
    static readonly string[] PtHundreds =
        ["", "cento", "duzentos", "trezentos", "quatrocentos", "quinhentos", "seiscentos", "setecentos", "oitocentos", "novecentos"];

    static string Portuguese(int n)
    {
        int t = n / 1000, below = n % 1000, h = below / 100, rest = below % 100;
        var low = new List<string>();
        if (h > 0) low.Add(h == 1 && rest == 0 ? "cem" : PtHundreds[h]);
        if (rest > 0) low.Add(rest < 20 ? PtSmall[rest] : PtTens[rest / 10] + (rest % 10 > 0 ? " e " + PtSmall[rest % 10] : ""));
        string lowText = string.Join(" e ", low);
        if (t == 0) return lowText;
        string thousands = t == 1 ? "mil" : PtSmall[t] + " mil";
        if (below == 0) return thousands;
        // "mil e duzentos", "mil e doze", but "mil duzentos e trinta".
        return thousands + (rest == 0 || h == 0 ? " e " : " ") + lowText;
    }
}
