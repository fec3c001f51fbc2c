namespace Tinkerlo.Shell;

/// <summary>Every scene of the app by name, with the builder that makes it.</summary>
public static class SceneTable
{
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes =
    [
        ("MainMenu", MenuScene.Build),
        .. GameTable.Games.Select(g => (g.Scene, g.Build)),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.Name);

    public static void RegisterAll()
    {
        foreach (var (name, build) in Scenes) SceneManager.Register(name, build);
    }
}
