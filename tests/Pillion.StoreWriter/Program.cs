// Writes settings in rounds until killed, so the tests can check what a crash mid-write leaves behind.
//
//   dotnet Pillion.StoreWriter.dll <store file> <key count> <first round> [pause ms]
//
// Round r sets key_0 .. key_{n-1} to r, in that order, and then prints "round r". With a pause the writer sleeps
// that long after each write, leaving room for another process writing to the same file.
// The process also stops when its standard input closes, so it never outlives the test that started it.
//
//   dotnet Pillion.StoreWriter.dll --hold-lock <data folder>
//
// takes the data folder's lock as a running game does, prints "locked" and holds it until killed or until its
// standard input closes.
using System.Globalization;
using Pillion.Engine;

if (args is ["--hold-lock", string folder])
{
    using var held = DataFolderLock.Acquire(folder);
    Console.Out.WriteLine("locked");
    Console.In.ReadToEnd();
    return 0;
}

if (args.Length is < 3 or > 4)
{
    Console.Error.WriteLine("usage: Pillion.StoreWriter <store file> <key count> <first round> [pause ms] | --hold-lock <data folder>");
    return 2;
}

string path = args[0];
int keyCount = int.Parse(args[1], CultureInfo.InvariantCulture);
int firstRound = int.Parse(args[2], CultureInfo.InvariantCulture);
int pauseMs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
const int MaxRounds = 100_000;

if (Console.IsInputRedirected)
{
    new Thread(() =>
    {
        Console.In.ReadToEnd();
        Environment.Exit(4);
    }) { IsBackground = true }.Start();
}

using var store = SettingsStore.Open(path, Console.Error.WriteLine);
if (store.RecoveryNotice is not null)
{
    Console.Error.WriteLine(store.RecoveryNotice);
    return 3;
}

Console.Out.WriteLine("open");
for (int round = firstRound; round < firstRound + MaxRounds; round++)
{
    for (int i = 0; i < keyCount; i++)
    {
        store.SetInt("key_" + i.ToString(CultureInfo.InvariantCulture), round);
        if (pauseMs > 0)
            Thread.Sleep(pauseMs);
    }
    Console.Out.WriteLine("round " + round.ToString(CultureInfo.InvariantCulture));
}
return 0;
