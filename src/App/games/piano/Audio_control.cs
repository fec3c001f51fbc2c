
/*
 * Registers itself as the shared instance on Awake and plays the clips PianoScene assigns through
 * its own object's AudioSource; without a source, playing does nothing.
 */
namespace Tinkerlo.Games.Piano;

/// <summary>The piano scene's sound player: one-shots that overlap and are never cut off.</summary>
public sealed class Audio_control : Component
{
    public AudioClip? audio_clip_btn;
    public AudioClip? audio_clip_applaud;
    public AudioClip? audio_clip_lose;
    public AudioClip[] piano_sound = [];
    public static Audio_control? instance { get => SceneSingle<Audio_control>.Value; set => SceneSingle<Audio_control>.Value = value; }
    public AudioSource? audio_source;

    public override void Awake()
    {
        instance = this;
        audio_source = Owner.GetComponent<AudioSource>();
    }

    /// <summary>
    /// Looks again for a source added after Awake; finding none keeps the one already held.
    /// </summary>
    public override void Start() => audio_source = Owner.GetComponent<AudioSource>() ?? audio_source;

    public override void OnDestroy()
    {
        // A newer player may have registered since, and its reference must survive this one's
        // destruction.
        if (instance == this) instance = null;
    }

    public void play_btn_sound() => audio_source?.PlayOneShot(audio_clip_btn, 0.3f);

    public void play_piano_sound(int num)
    {
        // With eight clips, 0 to 7 play; -1 and 8 are ignored, as is any number while the array is
        // empty.
        if (num < 0 || num >= piano_sound.Length) return;
        audio_source?.PlayOneShot(piano_sound[num]);
    }

    public void play_applaud_sound() => audio_source?.PlayOneShot(audio_clip_applaud);
    public void play_btn_lose() => audio_source?.PlayOneShot(audio_clip_lose);
}
