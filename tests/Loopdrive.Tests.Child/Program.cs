using System.Diagnostics;
using Loopdrive.Engine;

// flush-stream FILE: writes an ever growing value under "Counter" and flushes after each write,
// printing the value once its flush has returned, until it is killed.
if (args.Length == 2 && args[0] == "flush-stream")
{
    var store = new FileStore(args[1], () => "child");
    int start = store.GetInt("Counter", 0);
    for (int i = start + 1; ; i++)
    {
        store.SetInt("Counter", i);
        store.SetInt("Padding" + (i % 50), i);   // keeps the file a realistic size
        store.Flush();
        Console.Out.WriteLine(i);
        Console.Out.Flush();
    }
}

// settings-stream FILE NAME FIRST COUNT GO: once the file GO exists, saves the setting NAME in the settings
// file FILE as FIRST, FIRST + 1, ... COUNT times, as the game saves a choice, printing each value once saved
// ("busy N" when a save gave up on the other copy's lock; the game saves again at the next change, so does this).
if (args.Length == 6 && args[0] == "settings-stream")
{
    var setting = Loopdrive.Desktop.UserSettings.Declared.Single(s => s.name == args[2]);
    int first = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), count = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
    while (!File.Exists(args[5])) Thread.Sleep(1);
    var file = Loopdrive.Desktop.SettingsFile.Load(args[1]);
    for (int v = first; v < first + count; v++)
        while (!file.Save(file.Current.With(setting, v))) Console.Out.WriteLine($"busy {v}");
    Console.Out.WriteLine($"saved {first + count - 1}");
    return 0;
}

// steps GAME-ARGS...: runs the game, printing "step NAME N FILE" at each step of every save.
// kill-at NAME N GAME-ARGS...: runs the game and kills itself (SIGKILL, no clean-up of any kind)
// when it reaches the N-th step called NAME.
if (args.Length >= 1 && args[0] == "steps")
{
    var counts = new Dictionary<string, int>();
    AtomicFile.Step = (step, path) =>
    {
        counts[step] = counts.GetValueOrDefault(step) + 1;
        Console.Out.WriteLine($"step {step} {counts[step]} {Path.GetFileName(path)}");
        Console.Out.Flush();
    };
    return Loopdrive.Desktop.Program.Run(args[1..], TextWriter.Null, Console.Error);
}
if (args.Length >= 3 && args[0] == "kill-at")
{
    string name = args[1];
    int at = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), seen = 0;
    AtomicFile.Step = (step, _) =>
    {
        if (step != name || ++seen != at) return;
        Console.Out.WriteLine($"killed at {name} {at}");
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    };
    return Loopdrive.Desktop.Program.Run(args[3..], TextWriter.Null, Console.Error);
}
// font-at-page-end FILE: makes the interface's atlas of the font in FILE from bytes that end where an
// unreadable page begins, printing the log and then "atlas" or "no atlas"; a read past the end kills it.
if (args.Length == 2 && args[0] == "font-at-page-end")
{
    using var log = Log.AddSink(Console.Out.WriteLine);
    var bytes = PageEnd.Place(File.ReadAllBytes(args[1]));
    var atlas = Loopdrive.Desktop.FontAtlas.Make(bytes, 64, [.. Enumerable.Range(32, 95)], args[1]);
    Console.Out.WriteLine(atlas == null ? "no atlas" : "atlas");
    return 0;
}
Console.Error.WriteLine("usage: flush-stream FILE | settings-stream FILE NAME FIRST COUNT GO | steps GAME-ARGS... | kill-at STEP N GAME-ARGS... | font-at-page-end FILE");
return 2;
