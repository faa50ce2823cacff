using Engine;
using StoreCrashWriter;

// Usage: StoreCrashWriter <store file> <max saves>. Continues from the round found in the file and
// prints each round number once its save has returned.
if (args.Length != 2 || !int.TryParse(args[1], out var maxSaves))
{
    Console.Error.WriteLine("usage: StoreCrashWriter <store file> <max saves>");
    return 2;
}
var store = KeyValueStore.Open(args[0]);
if (store.LoadProblem is not null)
{
    Console.Error.WriteLine(store.LoadProblem);
    return 3;
}
var round = store.GetInt(CrashContent.RoundKey, 0);
for (var i = 0; i < maxSaves; i++)
{
    round++;
    CrashContent.Fill(store, round);
    store.Save();
    Console.WriteLine(round);
}
return 0;
