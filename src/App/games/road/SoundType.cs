/*
 * Names the road sounds; SoundFeedback.PlaySound picks a clip by them.
 */
namespace Tinkerlo.Games.Road;

public enum SoundType { Click = 0, Place = 1, Remove = 2 }
