using AutoFare.Engine.Storage;

// Writes durable keys to the store in a loop until it is killed. Each key is printed only after
// Save() has returned, so the parent knows it must survive a kill from then on.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: AutoFare.StoreChild DATA_DIR ROUND");
    return 2;
}

var dir = args[0];
var round = args[1];
using var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName), null);
// A large value makes every write take long enough for kills to land in the middle of one.
store.SetString("padding", new string('x', 256 * 1024));
Console.Out.Flush();
Console.WriteLine("ready");
for (var i = 0; ; i++)
{
    var key = $"r{round}k{i}";
    store.SetInt(key, i);
    store.SetString("last", key);
    store.SetFloat("progress", i * 0.5f);
    store.SetInt("steer", i);
    store.Save();
    Console.WriteLine("saved " + key);
}
