/*
 * Runs the gift code and push message commands from a terminal, without starting the web server.
 * RunAsync parses the arguments into Options, opens and migrates the database, then hands over to
 * GiftCodeAsync or PushAsync. Those take their options out one by one, call RejectLeftovers so
 * that a misspelt option stops the command, and only then write to their store. Exit code 0 means
 * done, 1 that the code existed already or the database failed, and 2 a usage error.
 */
using System.Globalization;
using Bloomguard.Server.Data;
using Bloomguard.Server.GiftCodes;
using Bloomguard.Server.Push;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bloomguard.Server;

/// <summary>
/// The server's command-line verbs. They open the same database the server uses (same settings,
/// same --data-dir) and bring its schema up to date first, so they work before the first start.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        Usage:
          giftcode add CODE [--gem N] [--ab N] [--fg N] [--am N] [--dr N] [--expires YYYY-MM-DD] [--uses N]
          giftcode list
          push (--device DEVICE_ID | --all) [--from SENDER] [--GemQty N] [--AngryBoostQty N] [--FastGenQty N] [--AutoMergeQty N] [--DoubleRichQty N]
        Every verb also takes --data-dir DIR.
        """;

    /// <summary>
    /// Case-sensitive. A new verb has to be added here and in the switch of RunAsync.
    /// </summary>
    public static bool IsVerb(string arg) => arg is "giftcode" or "push";

    /// <summary>Runs a verb with the settings the server itself would read.</summary>
    public static Task<int> RunAsync(string[] args)
    {
        var environment = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        // Later sources override earlier ones, so an environment variable wins over both files,
        // and the file for the environment wins over the general one.
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
        return RunAsync(args, config, TimeProvider.System, Console.Out, Console.Error);
    }

    /// <summary>
    /// Settings, clock and writers come in as arguments, so the verbs can run without the real
    /// console or system time.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, IConfiguration config, TimeProvider clock, TextWriter output, TextWriter errors)
    {
        Options options;
        try
        {
            // Parsed before the database is opened, so a malformed line changes nothing on disk.
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        // Taking --data-dir out here also keeps the verb's RejectLeftovers from reporting it as
        // unknown.
        var settings = ServerSettings.From(config, options.Take("--data-dir"));
        using var db = Database.For(settings);
        try
        {
            await Schema.MigrateAsync(db, NullLogger.Instance);
            // Index 0 exists because Parse refuses a line without a verb. The verbs check their
            // own options, so a UsageException can still come from here, after the migration.
            return options.Positional[0] switch
            {
                "giftcode" => await GiftCodeAsync(options, new GiftCodeStore(db), clock, output, errors),
                "push" => await PushAsync(options, new PushStore(db), clock, output),
                _ => throw new UsageException($"Unknown verb '{options.Positional[0]}'"),
            };
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            errors.WriteLine($"Could not use the database ({db.Description}): {e.Message}");
            return 1;
        }
    }

    private static async Task<int> GiftCodeAsync(Options options, GiftCodeStore store, TimeProvider clock, TextWriter output, TextWriter errors)
    {
        // With "giftcode" alone this is null and falls to the default case.
        switch (options.Positional.ElementAtOrDefault(1))
        {
            case "add":
            {
                if (options.Positional.Count != 3) throw new UsageException("giftcode add takes one CODE");
                var code = GiftCodeStore.Normalise(options.Positional[2]);
                if (code.Length == 0) throw new UsageException("The code must not be empty");
                // Count removes each option it reads and gives 0 for an absent one.
                var gift = new Gift(options.Count("--gem"), options.Count("--ab"), options.Count("--fg"), options.Count("--am"), options.Count("--dr"));
                // Null stands for no expiry, and likewise for no limit on uses below.
                var expires = options.Take("--expires") is { } day ? ExpiryOf(day) : (long?)null;
                var uses = options.Take("--uses") is { } u ? PositiveNumber("--uses", u) : (long?)null;
                // Must follow the last Take and precede AddAsync: a mistyped --expires would
                // otherwise create a code that never expires.
                options.RejectLeftovers();
                if (!await store.AddAsync(new GiftCode(code, gift, expires, uses, 0), clock.GetUtcNow().ToUnixTimeMilliseconds()))
                {
                    errors.WriteLine($"The code {code} exists already; nothing changed.");
                    return 1;
                }
                output.WriteLine($"Added {Describe(new GiftCode(code, gift, expires, uses, 0))}");
                return 0;
            }
            case "list":
            {
                if (options.Positional.Count != 2) throw new UsageException("giftcode list takes no arguments");
                options.RejectLeftovers();
                var codes = await store.ListAsync();
                if (codes.Count == 0) output.WriteLine("No gift codes.");
                foreach (var code in codes) output.WriteLine(Describe(code));
                return 0;
            }
            default:
                throw new UsageException("giftcode needs add or list");
        }
    }

    private static async Task<int> PushAsync(Options options, PushStore store, TimeProvider clock, TextWriter output)
    {
        if (options.Positional.Count != 1) throw new UsageException("push takes only options");
        var device = options.Take("--device");
        bool all = options.TakeFlag("--all");
        // True when neither or both are given. With neither, both sides are true; with both, both
        // are false; with exactly one, they differ and the command goes on.
        if ((device == null) == !all) throw new UsageException("push needs either --device DEVICE_ID or --all");
        if (device == "") throw new UsageException("--device needs a device id");
        var sender = options.Take("--from") ?? "server";
        var data = new List<KeyValuePair<string, string>>();
        // Has looks without removing, so an option left out is not sent, while an explicit
        // "--GemQty 0" is sent as 0 and satisfies the check for at least one.
        foreach (var key in PushStore.DataKeys)
            if (options.Has("--" + key))
                data.Add(KeyValuePair.Create(key, options.Count("--" + key).ToString(CultureInfo.InvariantCulture)));
        options.RejectLeftovers();
        if (data.Count == 0) throw new UsageException("push needs at least one of " + string.Join(", ", PushStore.DataKeys.Select(k => "--" + k)));

        // A null device addresses the message to all devices.
        long id = await store.SendAsync(device, sender, data, clock.GetUtcNow().ToUnixTimeMilliseconds());
        output.WriteLine($"Message {id} queued for {(device == null ? "every device" : "device " + device)}: " +
            string.Join(", ", data.Select(kv => $"{kv.Key} {kv.Value}")));
        return 0;
    }

    public static string Describe(GiftCode code)
    {
        var g = code.Gift;
        // The stored moment is the midnight after the last valid day, so one day is taken off to
        // show the day that was typed.
        var expires = code.ExpiresAt is { } at
            ? "works through " + DateTimeOffset.FromUnixTimeMilliseconds(at).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " (UTC)"
            : "never expires";
        var uses = code.MaxUses is { } max ? $"used {code.Used} of {max}" : $"used {code.Used}, no limit";
        return $"{code.Code}: Gem {g.Gem}, AB {g.AB}, FG {g.FG}, AM {g.AM}, DR {g.DR}; {expires}; {uses}";
    }

    /// <summary>A code given an expiry day works through the end of that day, UTC.</summary>
    private static long ExpiryOf(string day)
    {
        if (!DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw new UsageException($"--expires wants a date as YYYY-MM-DD, not '{day}'");
        // A day typed as the 31st is stored as 00:00 UTC on the 1st. The parsed date has no time
        // zone of its own, so the zero offset makes it UTC whatever the machine's zone.
        return new DateTimeOffset(date.AddDays(1), TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "-5", "+5" and "1,000" are refused along with 0
    /// and numbers too large for a long.
    /// </summary>
    private static long PositiveNumber(string name, string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{name} wants a whole number above 0, not '{text}'");

    private sealed class UsageException(string message) : Exception(message);

    /// <summary>Words before the first option, then "--name value" pairs; --all stands alone.</summary>
    private sealed class Options
    {
        public List<string> Positional { get; } = [];
        /// <summary>
        /// Holds the options not yet consumed, keyed with their dashes and case-sensitive; --all is
        /// stored with a null value.
        /// </summary>
        private readonly Dictionary<string, string?> _named = new(StringComparer.Ordinal);

        public static Options Parse(string[] args)
        {
            var options = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (!arg.StartsWith("--", StringComparison.Ordinal))
                {
                    // Verb words must come first, so a stray word after an option is an error
                    // instead of being taken for a code.
                    if (options._named.Count > 0) throw new UsageException($"Unexpected '{arg}' after the options");
                    options.Positional.Add(arg);
                    continue;
                }
                string? value = null;
                if (arg != "--all")
                {
                    if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value");
                    // The increment makes the loop skip the value. The next argument is taken as
                    // it stands, even if it starts with dashes.
                    value = args[++i];
                }
                if (!options._named.TryAdd(arg, value)) throw new UsageException($"{arg} is given twice");
            }
            if (options.Positional.Count == 0) throw new UsageException("No verb given");
            return options;
        }

        /// <summary>
        /// Leaves the option in place, so a later Take or Count is still needed before
        /// RejectLeftovers.
        /// </summary>
        public bool Has(string name) => _named.ContainsKey(name);

        /// <summary>
        /// Removing on read is what lets RejectLeftovers recognise unknown options; a second Take
        /// of the same name gives null.
        /// </summary>
        public string? Take(string name) => _named.Remove(name, out var value) ? value : null;

        public bool TakeFlag(string name) => _named.Remove(name);

        /// <summary>A count such as --gem: a whole number, 0 when not given.</summary>
        public int Count(string name)
        {
            var text = Take(name);
            if (text == null) return 0;
            // Digits only, up to the largest int; a larger number is refused, not wrapped.
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new UsageException($"{name} wants a whole number of 0 or more, not '{text}'");
        }

        /// <summary>
        /// Call it once the verb has taken all the options it knows, since whatever remains is
        /// reported as unknown.
        /// </summary>
        public void RejectLeftovers()
        {
            if (_named.Count > 0) throw new UsageException("Unknown option " + string.Join(", ", _named.Keys));
        }
    }
}
