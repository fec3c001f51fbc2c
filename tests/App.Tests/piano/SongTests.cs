/*
 * Pins the piano's thirty songs: their order, their lengths, notes from 1 to 8, and that the
 * listed excerpts open their longer songs. The rows of Table stand in level order, so Rows hands
 * out a row's position as the song index. Songs are reached by field name through reflection, so
 * renaming a field in Config breaks these tests at run time and not at compile time. The other
 * tests cover how the list is filled when the scene starts again or the source throws, and what
 * shared state a new host begins with.
 */
using System.Reflection;
using System.Runtime.Loader;
using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

public class SongTests
{
    /// <summary>
    /// A song added, removed or moved in Config needs the same change here, and the 30 written in
    /// the tests below goes with it.
    /// </summary>
    static readonly (string Field, int Notes)[] Table =
    [
        ("data_little_star_1", 14), ("data_are_you_sleeping_1", 14), ("data_london_brige_1", 13),
        ("data_alegria_1", 15), ("data_cucaracha_1", 17), ("data_nana_1", 13),
        ("data_happy_birthday_2", 25), ("data_little_star_2", 21), ("data_jingle_bells_2", 23),
        ("data_alegria_2", 30), ("data_nana_2", 27), ("data_lago_cisnes", 11),
        ("data_star_wars", 18), ("data_popeye", 31), ("data_baby_shark", 26),
        ("data_old_mcdonald_3", 25), ("data_teletubbies", 21), ("data_bob_esponja", 26),
        ("data_patrulla_canina", 35), ("data_peppa_pig", 46), ("data_carros_fuego", 58),
        ("data_happy_birthday", 50), ("data_little_star", 42), ("data_jingle_bells", 47),
        ("data_old_mcdonald", 64), ("data_are_you_sleeping", 32), ("data_london_brige", 24),
        ("data_alegria", 62), ("data_cucaracha", 33), ("data_nana", 52),
    ];

    public static IEnumerable<object[]> Rows => Table.Select((r, i) => new object[] { i, r.Field, r.Notes });

    /// <summary>
    /// GetField without flags finds public fields, and the null target reads a static one. A
    /// misspelt name ends in a null reference, not in a failed assertion.
    /// </summary>
    static int[] Field(string name) => (int[])typeof(Config).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_song_sits_at_its_level_with_its_length_and_notes_on_the_keys(int index, string field, int notes)
    {
        // Runs again for each row, so the count of 30 also shows that making another Config does
        // not add the songs twice.
        _ = new Config();
        Assert.Equal(30, Config.SongCount);
        var song = Config.Song(index);
        // The same array, not just an equal one, so another song with the same notes could not
        // take its place.
        Assert.Same(Field(field), song);
        Assert.Equal(notes, song.Length);
        Assert.All(song, n => Assert.InRange(n, 1, 8));
    }

    [Fact]
    public void The_first_song_is_the_opening_of_twinkle_twinkle()
    {
        // Notes count from 1 for do, so 1 1 5 5 6 6 5 is do do sol sol la la sol.
        Assert.Equal([1, 1, 5, 5, 6, 6, 5, 4, 4, 3, 3, 2, 2, 1], Config.data_little_star_1);
    }

    [Theory]
    [InlineData("data_little_star_1", "data_little_star_2")]
    [InlineData("data_little_star_2", "data_little_star")]
    [InlineData("data_are_you_sleeping_1", "data_are_you_sleeping")]
    [InlineData("data_london_brige_1", "data_london_brige")]
    [InlineData("data_alegria_1", "data_alegria_2")]
    [InlineData("data_alegria_2", "data_alegria")]
    [InlineData("data_cucaracha_1", "data_cucaracha")]
    [InlineData("data_nana_1", "data_nana_2")]
    [InlineData("data_nana_2", "data_nana")]
    [InlineData("data_happy_birthday_2", "data_happy_birthday")]
    [InlineData("data_jingle_bells_2", "data_jingle_bells")]
    [InlineData("data_old_mcdonald_3", "data_old_mcdonald")]
    public void Every_excerpt_is_the_start_of_its_song(string excerpt, string song)
    {
        var e = Field(excerpt);
        var s = Field(song);
        // Strictly shorter, so a whole song cannot pass as its own excerpt, and the slice below
        // stays in range.
        Assert.True(e.Length < s.Length);
        Assert.Equal(e, s[..e.Length]);
    }

    [Fact]
    public void Starting_the_scene_again_keeps_thirty_songs()
    {
        using var piano = new PianoFixture();
        piano.Host.Load("MainMenu");
        piano.Host.Load("Game5_Piano");
        piano.Host.Frame();
        Assert.Equal(30, Config.SongCount);
        Assert.Equal(30, piano.Play.TOTAL_LEVELS);
    }

    [Fact]
    public void A_failure_while_filling_is_logged_and_keeps_the_songs_so_far()
    {
        using var host = new TestHost();
        var list = new List<int[]>();
        // Broken is lazy: it throws only when Fill asks for a third song, with two already in the
        // list.
        Config.Fill(list, Broken());
        Assert.Equal(2, list.Count);
        Assert.Contains(" Error  the table is torn", host.Log.Errors);

        static IEnumerable<int[]> Broken()
        {
            yield return [1];
            yield return [2];
            throw new InvalidOperationException("the table is torn");
        }
    }

    [Fact]
    public void Before_the_piano_ever_starts_the_shared_state_has_its_load_values()
    {
        // The shared state lives as long as its host: a new one starts from the load values,
        // whatever an earlier host's piano did.
        using (new TestHost())
        {
            // Both values differ from the load values checked below, so state left over from this
            // host would show.
            Config.practice_song_index = 7;
            Config.game_statu = Game_statu.play_practice;
        }
        using (new TestHost())
        {
            Assert.Equal(1, Config.practice_song_index);
            Assert.Equal(Game_statu.main, Config.game_statu);
        }
        // A fresh copy of the app assembly shows the song list empty until a piano fills it.
        var alc = new AssemblyLoadContext("fresh", isCollectible: true);
        try
        {
            // A second load context gives the assembly its own static fields, so songs that other
            // tests put into this process's Config do not appear. Its Config is also a different
            // type from the one referenced here, which is why the field is read by reflection.
            var asm = alc.LoadFromAssemblyPath(typeof(Config).Assembly.Location);
            var config = asm.GetType(typeof(Config).FullName!)!;
            var list = (System.Collections.IList)config.GetField("arraylist_song_data")!.GetValue(null)!;
            Assert.Empty(list);
        }
        finally { alc.Unload(); }
    }
}
