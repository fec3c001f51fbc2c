/*
 * Picks the clip for a sound type and plays it once, through the component's own audio source when
 * one is set and otherwise through AudioOut.
 */
namespace Tinkerlo.Games.Road;

public sealed class SoundFeedback : Component
{
    public AudioClip? clickSound, placeSound, removeSound;
    public AudioSource? audioSource;

    public void PlaySound(SoundType soundType)
    {
        var clip = soundType switch
        {
            SoundType.Click => clickSound,
            SoundType.Place => placeSound,
            SoundType.Remove => removeSound,
            _ => null,
        };
        if (clip == null) return;
        if (audioSource != null) audioSource.PlayOneShot(clip);
        else AudioOut.Play(clip);
    }
}
