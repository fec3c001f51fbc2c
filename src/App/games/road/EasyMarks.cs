namespace Tinkerlo.Games.Road;

/// <summary>The parts of the truck and the goal that the easy variant swaps: its crossing shown, the road picture off.</summary>
public sealed class EasyMarks : Component
{
    public SceneObject? easy;
    public SpriteRenderer? sprite;

    public void Apply()
    {
        easy?.SetActive(true);
        if (sprite != null) sprite.Enabled = false;
    }
}
