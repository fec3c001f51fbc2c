namespace Tinkerlo.Platform.Input;

/// <summary>The system pointer's visibility, as a game asks for it; a backend may honour it.</summary>
public static class Cursor
{
    public static bool Visible { get; set; } = true;
}
