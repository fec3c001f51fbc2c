
// Keeps saving progress through the real settings store until it is killed, and says after
// each save which value is now on disk: the crash test kills it at random moments.
var store = new FileSettingsStore(Path.Combine(args[0], "settings.json"));
int start = store.GetInt("GAME1", 0);
for (int i = start + 1; ; i++)
{
    store.SetInt("GAME1", i);
    store.SetInt("GAME2", i % 19);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
