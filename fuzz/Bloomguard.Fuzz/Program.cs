using System.Text;
using Bloomguard.Engine;
using Bloomguard.Fuzz;
using SharpFuzz;

// One verb per input the game reads. Under afl-fuzz: `Bloomguard.Fuzz VERB` reads each input from
// the fuzzer; any exception that leaves a harness is a crash. `Bloomguard.Fuzz VERB --replay PATH...`
// runs files (or every file of folders) once each and names those that throw: for triage and CI.
if (args is ["corpus", var into, var dict])
{
    Corpus.Write(into);
    Corpus.WriteDictionaries(into, dict);
    return 0;
}
if (args.Length == 0 || !Harnesses.All.TryGetValue(args[0], out var harness))
{
    Console.Error.WriteLine("Usage: Bloomguard.Fuzz VERB [--replay FILE|FOLDER ...]; or Bloomguard.Fuzz corpus CORPUS-FOLDER DICT-FOLDER; verbs: " + string.Join(", ", Harnesses.All.Keys));
    return 64;
}

if (args.Length > 1 && args[1] == "--replay")
{
    Quiet();
    var files = args.Skip(2).SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p) : [p]).Order(StringComparer.Ordinal).ToList();
    int crashed = 0;
    foreach (var file in files)
    {
        try { harness(File.ReadAllBytes(file)); }
        catch (Exception e)
        {
            crashed++;
            Console.WriteLine($"CRASH {file}: {e.GetType().Name}: {e.Message}");
            Console.WriteLine(e.StackTrace);
        }
    }
    Console.WriteLine($"{args[0]}: {files.Count} inputs replayed, {crashed} crashed");
    return crashed == 0 ? 0 : 1;
}

// Nothing of the game may run before this: its instrumented code needs the fuzzer's shared memory.
bool quiet = false;
Fuzzer.OutOfProcess.Run(stream =>
{
    if (!quiet) Quiet();
    quiet = true;
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    harness(buffer.ToArray());
});
return 0;

// The parsers log every problem they meet; the fuzzer wants speed, not those lines.
static void Quiet() => Log.UseForProcess(new DebugLog(null, toStderr: false));

namespace Bloomguard.Fuzz
{
    public static class Harnesses
    {
        public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
        {
            ["prefs"] = GameInputs.PreferenceFile,
            ["record"] = bytes => GameInputs.PlayerRecord(Text(bytes)),
            ["config"] = GameInputs.ConfigDocument,
            ["remote"] = bytes => GameInputs.RemoteAnswer(Text(bytes)),
            ["settings"] = GameInputs.SettingsFile,
            ["language"] = bytes => GameInputs.LanguageFile(Text(bytes)),
            ["cloud"] = bytes => GameInputs.CloudRecord(Text(bytes)),
            ["giftcode"] = bytes => GameInputs.GiftcodeAnswer(Text(bytes)),
            ["push"] = bytes => GameInputs.PushStream(Text(bytes)),
            ["request"] = ServerInputs.RequestBody,
        };

        // As the game reads files: UTF-8, broken sequences replaced.
        private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
    }
}
