/*
 * Covers clips whose samples are made later: AudioClip.Soon returns at once, and reading Samples
 * waits for the result. One test holds the maker back while four readers ask, the other makes it
 * throw.
 */
using Tinkerlo.Platform.Audio;
using Tinkerlo.Platform.Core;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class AudioClipTests
{
    [Fact]
    public async Task A_clip_made_on_a_worker_is_the_sound_made_in_place_and_one_array_for_every_reader()
    {
        var made = Synth.Tone(440, 0.5f, [1f, 0.5f], decay: 0.2f);
        // Holds the maker until the readers are queued. If Soon ran it on the calling thread, the
        // test would hang, because Set comes later.
        using var start = new ManualResetEventSlim();
        var clip = AudioClip.Soon("tone", () => { start.Wait(); return Synth.Tone(440, 0.5f, [1f, 0.5f], decay: 0.2f); });
        // Readers that come before the sound is made wait for it, then all see the same samples.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)).ToArray();
        start.Set();
        var seen = await Task.WhenAll(readers);
        Assert.Equal(made, clip.Samples);
        Assert.All(seen, s => Assert.Same(clip.Samples, s));
        Assert.Equal(0.5f, clip.Length, 2);
    }

    [Fact]
    public void A_sound_that_cannot_be_made_is_silence_with_a_warning_not_a_fault_when_played()
    {
        var log = new CapturingLogger();
        Log.Logger = log;
        // The logger is static, so it is put back even when an assertion fails.
        try
        {
            var clip = AudioClip.Soon("broken", () => throw new InvalidOperationException("no synth"));
            Assert.All(clip.Samples, s => Assert.Equal(0f, s));
            // The check above also passes on an empty array, so this one demands samples.
            Assert.NotEmpty(clip.Samples);
            Assert.Contains(log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("'broken'") && e.Message.Contains("no synth"));
        }
        finally { Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance; }
    }
}
