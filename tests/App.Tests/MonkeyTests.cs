/*
 * Plays each scene at random for 2500 frames under two seeds, checking the error log after every
 * frame. One random generator drives the whole run, and a table of held fingers carries touches
 * from frame to frame, so each press is later moved, lifted or cancelled in a plausible order. A
 * failure message gives the scene, seed and frame needed to find it again.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests;

/// <summary>
/// Seeded random play in every scene: taps, drags, two-finger touches, keys and scene changes.
/// Any exception fails, and so does any error line the app does not expect in normal play.
/// </summary>
public class MonkeyTests
{
    public static IEnumerable<object[]> Scenes() =>
        SceneTable.Names.Order().Select(n => new object[] { n });

    /// <summary>Errors that belong to normal play: no advert ready, the card switched off.</summary>
    static readonly string[] ExpectedErrors =
    [
        "Interstitial ad is not ready yet.",
        "interstitial ad failed to load an ad with error : ",
    ];

    /// <summary>
    /// Matches by prefix, because the load error ends with a reason that varies.
    /// </summary>
    static bool Expected(string error) =>
        ExpectedErrors.Any(error.StartsWith) ||
        // A menu button of a game this build does not have.
        error.StartsWith("Scene '") && error.Contains("is not in the scene table");

    static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape,
        Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0,
    ];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_play_never_throws_nor_logs_an_unexpected_error(string scene)
    {
        foreach (var seed in new[] { 1, 2 })
        {
            // The seed also picks the screen shape: 16:9 for seed 1, 4:3 for seed 2.
            using var host = new TestHost(seed: seed, width: seed == 1 ? 1280 : 1024, height: seed == 1 ? 720 : 768);
            // The host's own fake SDK completes loads only when told to, which nothing here does.
            Ads.Sdk = new HouseAdSdk { LoadDelay = 0.3f };
            // Built from the name's length, not its hash code, which .NET changes from one process
            // to the next. Seed 2 with a five-letter scene gives 15843.
            var rng = new Random(seed * 7919 + scene.Length);
            host.Load(scene);
            var held = new Dictionary<int, Vector2>();
            for (int frame = 0; frame < 2500; frame++)
            {
                // Random taps can lead out of the scene, so frames 599, 1199, 1799 and 2399 bring
                // play back to it.
                if (frame % 600 == 599 && SceneManager.ActiveSceneName != scene) SceneManager.LoadScene(scene);
                Act(host, rng, held);
                host.Frame();
                var unexpected = host.Log.Errors.Where(e => !Expected(e)).ToList();
                Assert.True(unexpected.Count == 0, $"{scene} (seed {seed}, frame {frame}, in {SceneManager.ActiveSceneName}): {string.Join(" | ", unexpected)}");
            }
        }
    }

    /// <summary>
    /// The upper bound of Next is exclusive; the extra 1 lets points fall on the far edges too.
    /// </summary>
    static Vector2 RandomPoint(Random rng) => new(rng.Next(0, Screen.Width + 1), rng.Next(0, Screen.Height + 1));

    static void Act(TestHost host, Random rng, Dictionary<int, Vector2> held)
    {
        // Drawn even when fingers are held and it goes unused, so moving this line changes the
        // play every seed gives.
        double r = rng.NextDouble();
        if (held.Count > 0)
        {
            foreach (var id in held.Keys.ToList())
            {
                // Each finger has a 15% chance to lift, then 2% of the rest to be cancelled;
                // otherwise it drifts up to 60 pixels each way.
                if (rng.NextDouble() < 0.15) { host.Input.Up(id); held.Remove(id); continue; }
                if (rng.NextDouble() < 0.02) { host.Input.Cancel(id); held.Remove(id); continue; }
                var p = held[id] + new Vector2(rng.Next(-60, 61), rng.Next(-60, 61));
                p = Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.Width, Screen.Height));
                held[id] = p;
                host.Input.Move(p, id);
            }
            return;
        }
        // Out of 100 idle frames, about 35 start a one-finger touch, 7 a two-finger touch, 4 press
        // a key, 2 tilt the device and 52 do nothing.
        if (r < 0.35) { var p = RandomPoint(rng); host.Input.Down(p, 0); held[0] = p; }
        else if (r < 0.42) { for (int f = 0; f < 2; f++) { var p = RandomPoint(rng); host.Input.Down(p, f + 1); held[f + 1] = p; } }
        else if (r < 0.46) host.Input.Press(Keys[rng.Next(Keys.Length)]);
        else if (r < 0.48) host.Input.Acceleration = new Vector3((float)rng.NextDouble() * 1.4f - 0.7f, (float)rng.NextDouble() * 1.4f - 0.7f, -0.7f);
    }
}
