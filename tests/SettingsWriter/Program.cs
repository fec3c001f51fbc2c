using Tinkerlo.Platform.Storage;

// A second copy of the app, as far as its settings go.
//   SettingsWriter DIR             keeps saving progress until it is killed, and says after each
//                                  save which value is now on disk (the crash test kills it).
//   SettingsWriter DIR --commands  loads the settings, says "ready", then runs one command a
//                                  line from its input ("get KEY", "set KEY N", "progress KEY N",
//                                  "add KEY N") and answers each with the value read or "ok"
//                                  ("failed" when the save did not reach the disk).
var store = new FileSettingsStore(Path.Combine(args[0], "settings.json"));
if (args.Length > 1 && args[1] == "--commands")
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    string? line;
    while ((line = Console.In.ReadLine()) != null)
    {
        var p = line.Split(' ');
        int n = p.Length > 2 ? int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (p[0])
        {
            case "get": Console.Out.WriteLine(store.GetInt(p[1])); break;
            case "set": store.SetInt(p[1], n); break;
            case "progress": store.SetProgress(p[1], n); break;
            case "add": store.AddInt(p[1], n); break;
            default: throw new ArgumentException("unknown command: " + line);
        }
        if (p[0] != "get") Console.Out.WriteLine(store.WritesFailed ? "failed" : "ok");
        Console.Out.Flush();
    }
    return;
}
int start = store.GetInt("GAME1", 0);
for (int i = start + 1; ; i++)
{
    store.SetInt("GAME1", i);
    store.SetInt("GAME2", i % 19);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
