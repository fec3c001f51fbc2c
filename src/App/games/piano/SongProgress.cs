namespace Tinkerlo.Games.Piano;

/// <summary>Note numbers as the songs store them, one per key: 1 (do) to 8 (do').</summary>
public static class Note
{
    public const int Do = 1;
    public const int HighDo = 8;
    /// <summary>Notes on the piano, and so keys.</summary>
    public const int Count = HighDo - Do + 1;
    /// <summary>Where a key index is asked for and no note is due.</summary>
    public const int NoKey = -1;

    public static int KeyOf(int note) => note - Do;
    public static int OfKey(int key) => key + Do;
}

/// <summary>What a press or the note clock leads to.</summary>
public enum NoteStep
{
    /// <summary>Nothing changes: no note is due, or the note still has time.</summary>
    None,
    /// <summary>The right key: the next note is due.</summary>
    Next,
    /// <summary>The right key on the last note: the song is won.</summary>
    Won,
    /// <summary>A wrong key, or time ran out: the song is to start again.</summary>
    Restart,
    /// <summary>Gentle: a wrong key is refused and the same note stays due, on its running clock.</summary>
    Refused,
    /// <summary>Gentle: time ran out, so the due note counts as played and the next is due.</summary>
    MovedOn,
    /// <summary>Gentle: time ran out on the last note, which waits for the child with a new clock.</summary>
    Held,
}

/// <summary>
/// The guided piano's rules, apart from the scene: the song being taught, the note due, the
/// seconds left for it, and the level, which moves on to the next song at a win. Presses and the
/// clock change it and say what happened; the questions change nothing. Showing the strip, the
/// sounds and the error sequence are the controller's business: after a restart it lays the
/// song out again with <see cref="Begin"/>.
/// </summary>
public sealed class SongProgress
{
    public const float SecondsPerNote = 5f;
    /// <summary>The position before the first note is due.</summary>
    public const int NotStarted = -1;

    public SongProgress(int level, int levelCount, bool gentle)
    {
        Level = level;
        LevelCount = levelCount;
        Gentle = gentle;
    }

    /// <summary>The song's note numbers (<see cref="Note"/>).</summary>
    public int[] Notes { get; private set; } = [];
    /// <summary>Index of the current note in the song.</summary>
    public int Position { get; private set; } = NotStarted;
    public float TimeLeft { get; set; } = SecondsPerNote;
    /// <summary>Index of the song being taught; the next one's after a win.</summary>
    public int Level { get; private set; }
    public int LevelCount { get; }
    /// <summary>A wrong key is refused rather than starting the song again, and time moves the song on.</summary>
    public bool Gentle { get; }
    public bool Finished { get; private set; }

    public int Length => Notes.Length;
    /// <summary>The level stored at a win: the next song, after the last the first.</summary>
    public int NextLevel => LevelCount > 0 ? (Level + 1) % LevelCount : 0;
    public bool IsLast => Position + 1 == Length;
    /// <summary>The key of the note due, or <see cref="Note.NoKey"/>.</summary>
    public int DueKey => !Finished && Position >= 0 && Position < Length ? Note.KeyOf(Notes[Position]) : Note.NoKey;
    /// <summary>The share of the note's time left, 0 to 1.</summary>
    public float Fill => Math.Max(0f, TimeLeft / SecondsPerNote);

    /// <summary>What a press of this key would do now.</summary>
    public NoteStep Judge(int key)
    {
        int due = DueKey;
        if (due == Note.NoKey) return NoteStep.None;
        if (key == due) return IsLast ? NoteStep.Won : NoteStep.Next;
        return Gentle ? NoteStep.Refused : NoteStep.Restart;
    }

    /// <summary>A new run of a song: no note due until <see cref="Advance"/>.</summary>
    public void Begin(int[] notes)
    {
        Notes = notes;
        Position = NotStarted;
        Finished = false;
    }

    /// <summary>The next note becomes due with a full clock, or after the last one the song is won.</summary>
    public NoteStep Advance()
    {
        if (IsLast)
        {
            Finished = true;
            Level = NextLevel;
            return NoteStep.Won;
        }
        Position++;
        TimeLeft = SecondsPerNote;
        return NoteStep.Next;
    }

    /// <summary>A key is pressed.</summary>
    public NoteStep Press(int key)
    {
        var step = Judge(key);
        return step is NoteStep.Next or NoteStep.Won ? Advance() : step;
    }

    /// <summary>The note's clock runs for a frame; at its end the song starts again, or, gentle, moves on.</summary>
    public NoteStep Tick(float seconds)
    {
        if (DueKey == Note.NoKey) return NoteStep.None;
        TimeLeft -= seconds;
        if (TimeLeft >= 0) return NoteStep.None;
        if (!Gentle) return NoteStep.Restart;
        TimeLeft = SecondsPerNote;
        if (IsLast) return NoteStep.Held;
        Advance();
        return NoteStep.MovedOn;
    }
}
