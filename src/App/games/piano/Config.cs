
namespace Tinkerlo.Games.Piano;

/// <summary>State of the piano game, read by every key.</summary>
public enum Game_statu
{
    main = 0,
    choose_song = 1,
    play_free = 2,
    play_practice = 3,
    stop = 4,
}

/// <summary>
/// The piano's song catalogue and the two values its parts share. A song is a sequence of note
/// numbers 1..8 (do to do'), one per key press. The list order is the level order.
/// </summary>
public sealed class Config
{
    /// <summary>Index of the song the guided mode uses; set from the stored progress at scene start.</summary>
    public static int practice_song_index { get => Shared.SongIndex; set => Shared.SongIndex = value; }
    public static Game_statu game_statu { get => Shared.Status; set => Shared.Status = value; }
    sealed class State { public int SongIndex = 1; public Game_statu Status = Game_statu.main; }
    static State Shared => AppState.Get<State>();
    /// <summary>The 30 songs, filled once per process.</summary>
    public static readonly List<int[]> arraylist_song_data = new();

    /// <summary>Names in the score strip, by note number - 1.</summary>
    public static readonly string[] NoteNames = ["do", "re", "mi", "fa", "sol", "la", "si", "do'"];
    /// <summary>Label texts, by note number - 1.</summary>
    public static readonly string[] NoteLabels = ["DO", "RE", "MI", "FA", "SOL", "LA", "SI", "DO'"];

    // Complete traditional songs first: the excerpts below are cut from them, so each excerpt
    // is a prefix of its song by construction. All tunes sit in one octave of white keys.

    // Twinkle, twinkle: A B A.
    public static readonly int[] data_little_star =
    [
        1, 1, 5, 5, 6, 6, 5, 4, 4, 3, 3, 2, 2, 1,
        5, 5, 4, 4, 3, 3, 2, 5, 5, 4, 4, 3, 3, 2,
        1, 1, 5, 5, 6, 6, 5, 4, 4, 3, 3, 2, 2, 1,
    ];

    // Frère Jacques; the low dominant of the last bars is taken an octave up.
    public static readonly int[] data_are_you_sleeping =
    [
        1, 2, 3, 1, 1, 2, 3, 1,
        3, 4, 5, 3, 4, 5,
        5, 6, 5, 4, 3, 1, 5, 6, 5, 4, 3, 1,
        1, 5, 1, 1, 5, 1,
    ];

    public static readonly int[] data_london_brige =
    [
        5, 6, 5, 4, 3, 4, 5, 2, 3, 4, 3, 4, 5,
        5, 6, 5, 4, 3, 4, 5, 2, 5, 3, 1,
    ];

    // Ode to joy: two phrases, the bridge, the second phrase again.
    public static readonly int[] data_alegria =
    [
        3, 3, 4, 5, 5, 4, 3, 2, 1, 1, 2, 3, 3, 2, 2,
        3, 3, 4, 5, 5, 4, 3, 2, 1, 1, 2, 3, 2, 1, 1,
        2, 2, 3, 1, 2, 3, 4, 3, 1, 2, 3, 4, 3, 2, 1, 2, 5,
        3, 3, 4, 5, 5, 4, 3, 2, 1, 1, 2, 3, 2, 1, 1,
    ];

    public static readonly int[] data_cucaracha =
    [
        1, 1, 1, 4, 6, 1, 1, 1, 4, 6, 4, 4, 3, 3, 2, 2, 1,
        1, 1, 2, 2, 3, 3, 4, 5, 5, 4, 4, 3, 3, 2, 2, 1,
    ];

    // A lullaby (nana) in the range of the eight keys.
    public static readonly int[] data_nana =
    [
        3, 3, 5, 3, 3, 5, 3, 5, 8, 7, 6, 6, 5,
        2, 3, 4, 2, 2, 3, 4, 2, 4, 7, 6, 5, 7, 8,
        1, 1, 8, 6, 4, 5, 3, 1, 4, 5, 6, 5,
        1, 1, 8, 6, 4, 5, 3, 1, 4, 3, 2, 2, 1,
    ];

    // Two verses; the flattened seventh of the tune is sung as do'.
    public static readonly int[] data_happy_birthday =
    [
        1, 1, 2, 1, 4, 3, 1, 1, 2, 1, 5, 4, 1, 1, 8, 6, 4, 3, 2, 8, 8, 6, 4, 5, 4,
        1, 1, 2, 1, 4, 3, 1, 1, 2, 1, 5, 4, 1, 1, 8, 6, 4, 3, 2, 8, 8, 6, 4, 5, 4,
    ];

    public static readonly int[] data_jingle_bells =
    [
        3, 3, 3, 3, 3, 3, 3, 5, 1, 2, 3, 4, 4, 4, 4, 3, 3, 3, 2, 2, 3, 2, 5,
        3, 3, 3, 3, 3, 3, 3, 5, 1, 2, 3, 4, 4, 4, 4, 4, 3, 3, 3, 5, 5, 4, 2, 1,
    ];

    // With "fa" as its home note the whole tune stays on white keys.
    public static readonly int[] data_old_mcdonald =
    [
        4, 4, 4, 1, 2, 2, 1, 6, 6, 5, 5, 4,
        1, 4, 4, 4, 1, 2, 2, 1, 6, 6, 5, 5, 4,
        1, 1, 4, 4, 4, 1, 1, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        4, 4, 4, 1, 2, 2, 1, 6, 6, 5, 5, 4,
        6, 6, 5, 5, 4,
    ];

    // Opening phrases and longer excerpts.
    public static readonly int[] data_little_star_1 = data_little_star[..14];
    public static readonly int[] data_are_you_sleeping_1 = data_are_you_sleeping[..14];
    public static readonly int[] data_london_brige_1 = data_london_brige[..13];
    public static readonly int[] data_alegria_1 = data_alegria[..15];
    public static readonly int[] data_cucaracha_1 = data_cucaracha[..17];
    public static readonly int[] data_nana_1 = data_nana[..13];
    public static readonly int[] data_happy_birthday_2 = data_happy_birthday[..25];
    public static readonly int[] data_little_star_2 = data_little_star[..21];
    public static readonly int[] data_jingle_bells_2 = data_jingle_bells[..23];
    public static readonly int[] data_alegria_2 = data_alegria[..30];
    public static readonly int[] data_nana_2 = data_nana[..27];
    public static readonly int[] data_old_mcdonald_3 = data_old_mcdonald[..25];

    // Short themes of our own, named after the cartoons the children asked for.
    public static readonly int[] data_lago_cisnes = [3, 6, 7, 8, 7, 6, 8, 6, 8, 6, 3];
    public static readonly int[] data_star_wars = [1, 5, 5, 5, 6, 5, 3, 1, 8, 8, 7, 5, 6, 4, 3, 2, 1, 1];
    public static readonly int[] data_popeye =
        [5, 5, 5, 3, 4, 5, 3, 2, 3, 4, 2, 1, 5, 5, 5, 3, 4, 5, 8, 7, 6, 5, 4, 3, 2, 1, 3, 2, 1, 3, 5];
    public static readonly int[] data_baby_shark =
        [1, 3, 5, 5, 5, 5, 1, 3, 5, 5, 5, 5, 1, 3, 5, 5, 5, 5, 5, 5, 6, 6, 7, 7, 8, 8];
    public static readonly int[] data_teletubbies = [5, 3, 5, 3, 6, 5, 4, 3, 4, 2, 4, 2, 5, 4, 3, 2, 1, 3, 5, 8, 8];
    public static readonly int[] data_bob_esponja =
        [1, 1, 3, 5, 5, 3, 1, 2, 2, 4, 6, 6, 4, 2, 3, 3, 5, 7, 7, 5, 3, 8, 5, 3, 1, 5];
    public static readonly int[] data_patrulla_canina =
    [
        5, 5, 6, 5, 8, 5, 5, 6, 5, 3, 4, 4, 5, 4, 2, 4, 4, 5, 4, 1,
        1, 2, 3, 4, 5, 6, 7, 8, 5, 3, 1, 5, 8, 8, 8,
    ];
    public static readonly int[] data_peppa_pig =
    [
        3, 5, 3, 1, 3, 5, 3, 1, 4, 6, 4, 2, 4, 6, 4, 2,
        5, 5, 6, 6, 5, 5, 3, 4, 4, 3, 3, 2, 2, 1,
        3, 5, 3, 1, 3, 5, 3, 1, 5, 6, 5, 4, 3, 2, 1, 1,
    ];
    public static readonly int[] data_carros_fuego =
    [
        1, 3, 5, 8, 7, 5, 6, 5, 4, 6, 8, 6, 5, 3, 2,
        1, 3, 5, 8, 7, 5, 6, 5, 4, 6, 8, 7, 6, 5, 4, 3, 2, 1,
        3, 3, 4, 5, 5, 4, 3, 2, 1, 1, 2, 3, 3, 2, 2,
        3, 3, 4, 5, 5, 4, 3, 2, 1, 1,
    ];

    /// <summary>Builds the catalogue: the songs are appended only while the list is empty.</summary>
    public Config() => Fill(arraylist_song_data, Songs());

    /// <summary>The songs in level order, from the opening phrases to the complete tunes.</summary>
    public static IEnumerable<int[]> Songs()
    {
        yield return data_little_star_1;
        yield return data_are_you_sleeping_1;
        yield return data_london_brige_1;
        yield return data_alegria_1;
        yield return data_cucaracha_1;
        yield return data_nana_1;
        yield return data_happy_birthday_2;
        yield return data_little_star_2;
        yield return data_jingle_bells_2;
        yield return data_alegria_2;
        yield return data_nana_2;
        yield return data_lago_cisnes;
        yield return data_star_wars;
        yield return data_popeye;
        yield return data_baby_shark;
        yield return data_old_mcdonald_3;
        yield return data_teletubbies;
        yield return data_bob_esponja;
        yield return data_patrulla_canina;
        yield return data_peppa_pig;
        yield return data_carros_fuego;
        yield return data_happy_birthday;
        yield return data_little_star;
        yield return data_jingle_bells;
        yield return data_old_mcdonald;
        yield return data_are_you_sleeping;
        yield return data_london_brige;
        yield return data_alegria;
        yield return data_cucaracha;
        yield return data_nana;
    }

    /// <summary>
    /// Appends the songs to an empty list. A failure is logged and the songs appended so far stay.
    /// </summary>
    public static void Fill(List<int[]> list, IEnumerable<int[]> songs)
    {
        if (list.Count > 0) return;
        try
        {
            foreach (var s in songs) list.Add(s);
        }
        catch (Exception e)
        {
            Log.Error(" Error  " + e.Message);
        }
    }

    public static int SongCount => arraylist_song_data.Count;
    public static int[] Song(int index) => arraylist_song_data[index];
}
