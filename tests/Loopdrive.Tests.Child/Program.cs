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
Console.Error.WriteLine("usage: flush-stream FILE");
return 2;
