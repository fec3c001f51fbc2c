namespace Tinkerlo.Games.Piano;

/// <summary>
/// The parts of a note cell of the score strip, as the scene built them. It sits on the cell
/// template, so every copy points at its own parts.
/// </summary>
public sealed class NoteCell : Component
{
    /// <summary>One picture per note, by key index; all hidden until the cell is given its note.</summary>
    public SceneObject[] notes = [];
    /// <summary>The note's name under the picture.</summary>
    public Label? label;
    /// <summary>The light behind the card, shown while the note is current.</summary>
    public SceneObject? light;
    /// <summary>Where the timer bar sits while the note is current.</summary>
    public SceneObject? timerAnchor;
}
