/*
 * Turns the arguments after "games" into one change or listing of the game store and returns a
 * process exit code. The arguments are split first: storage settings build the configuration, and
 * the rest is parsed as a subcommand. Add and set check their fields before a store is opened, so
 * refused input never touches it. Every subcommand then runs its work through the same helper,
 * which creates the store, migrates it, runs the action and disposes it. Results go to the output
 * writer with code 0, refusals and missing or duplicate tokens to the error writer with code 1.
 */
using System.CommandLine;
using System.Text.Json;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server;

/// <summary>
/// "ridgeline-server games add|set|remove|list": manages the games' entries in the same store the
/// server uses (same configuration: appsettings.json, environment, --Storage:... options).
/// </summary>
public static class GamesCommand
{
    public const string Name = "games";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Everything after "games" that is a storage setting (--Storage:Postgres=..., --Storage:DataDirectory=...)
        // goes to the configuration, the rest to the command line parser.
        var settings = args.Where(a => a.StartsWith("--Storage:", StringComparison.OrdinalIgnoreCase)).ToArray();
        // The split looks at one argument at a time, so a setting must carry its value after "=".
        // From "add 42 --Storage:DataDirectory=x" the parser gets "add 42"; written with a space
        // instead, the "x" would stay behind for the parser.
        var rest = args.Where(a => !a.StartsWith("--Storage:", StringComparison.OrdinalIgnoreCase)).ToArray();
        // Later sources win: a command line setting overrides the environment, which overrides the
        // JSON file. The file is looked up beside the program, not in the current directory, and
        // may be absent.
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(settings)
            .Build();

        var token = new Argument<string>("token") { Description = "the game's token number" };
        var name = new Option<string?>("--name") { Description = "the game's name" };
        var zelmoInit = new Option<string?>("--zelmo-init") { Description = "primary provider's interstitial unit" };
        var zelmoRewarded = new Option<string?>("--zelmo-rewarded") { Description = "primary provider's rewarded unit" };
        var pavinAppId = new Option<string?>("--pavin-appid") { Description = "backup provider's game identifier" };
        var pavinInit = new Option<string?>("--pavin-init") { Description = "backup provider's interstitial placement" };
        var pavinReward = new Option<string?>("--pavin-reward") { Description = "backup provider's rewarded placement" };
        var startAd = new Option<bool?>("--start-ad") { Description = "adverts on (true) or off (false)" };

        // The option objects are shared by add and set, and the actions read values through these
        // same instances, so a new field needs its option added here as well as read in both
        // actions.
        Command WithFields(Command c)
        {
            c.Options.Add(name);
            c.Options.Add(zelmoInit);
            c.Options.Add(zelmoRewarded);
            c.Options.Add(pavinAppId);
            c.Options.Add(pavinInit);
            c.Options.Add(pavinReward);
            c.Options.Add(startAd);
            return c;
        }

        // The installations read these values back: the same limits as their own reports.
        string? Check(ParseResult r)
        {
            var t = r.GetValue(token);
            if (string.IsNullOrWhiteSpace(t)) return "the token must not be empty";
            // An omitted option is null and is skipped. A value of exactly the maximum length
            // passes, and only the first one too long is reported.
            foreach (var (label, value) in new (string, string?)[]
                     {
                         ("token", t), ("--name", r.GetValue(name)), ("--zelmo-init", r.GetValue(zelmoInit)),
                         ("--zelmo-rewarded", r.GetValue(zelmoRewarded)), ("--pavin-appid", r.GetValue(pavinAppId)),
                         ("--pavin-init", r.GetValue(pavinInit)), ("--pavin-reward", r.GetValue(pavinReward)),
                     })
                if (value != null && value.Length > InstallForm.MaxFieldLength)
                    return $"{label} is longer than {InstallForm.MaxFieldLength} characters";
            return null;
        }

        // Blocks on the async calls because the actions return a plain exit code. The store is
        // disposed even when the migration or the action throws.
        int Store(Func<IGameStore, Task<int>> act)
        {
            var store = StoreFactory.Create(config);
            try
            {
                store.MigrateAsync().GetAwaiter().GetResult();
                return act(store).GetAwaiter().GetResult();
            }
            finally
            {
                (store as IDisposable)?.Dispose();
            }
        }

        var add = WithFields(new Command("add", "add a game") { token });
        // Omitted text fields are stored as empty strings and adverts start off.
        add.SetAction(r => Check(r) is { } problem ? Refuse(problem) : Store(async s =>
        {
            var entry = new GameEntry(r.GetValue(token)!, r.GetValue(name) ?? "", r.GetValue(zelmoInit) ?? "",
                r.GetValue(zelmoRewarded) ?? "", r.GetValue(pavinAppId) ?? "", r.GetValue(pavinInit) ?? "",
                r.GetValue(pavinReward) ?? "", r.GetValue(startAd) ?? false);
            if (await s.AddGameAsync(entry).ConfigureAwait(false))
            {
                output.WriteLine($"game {entry.TokenNo} added");
                return 0;
            }
            error.WriteLine($"a game with token {entry.TokenNo} exists already; use \"games set\" to change it");
            return 1;
        }));

        var set = WithFields(new Command("set", "change the given fields of a game") { token });
        set.SetAction(r => Check(r) is { } problem ? Refuse(problem) : Store(async s =>
        {
            // Omitted options stay null here, unlike in add, so the store can tell "not given"
            // from an empty text or an explicit false.
            var changes = new GameChanges(r.GetValue(name), r.GetValue(zelmoInit), r.GetValue(zelmoRewarded),
                r.GetValue(pavinAppId), r.GetValue(pavinInit), r.GetValue(pavinReward), r.GetValue(startAd));
            if (await s.UpdateGameAsync(r.GetValue(token)!, changes).ConfigureAwait(false))
            {
                output.WriteLine($"game {r.GetValue(token)} changed");
                return 0;
            }
            error.WriteLine($"no game has token {r.GetValue(token)}");
            return 1;
        }));

        var remove = new Command("remove", "remove a game") { token };
        remove.SetAction(r => Store(async s =>
        {
            if (await s.RemoveGameAsync(r.GetValue(token)!).ConfigureAwait(false))
            {
                output.WriteLine($"game {r.GetValue(token)} removed");
                return 0;
            }
            error.WriteLine($"no game has token {r.GetValue(token)}");
            return 1;
        }));

        var list = new Command("list", "list the games as JSON, one a line");
        list.SetAction(r => Store(async s =>
        {
            // An empty store prints nothing and still counts as success.
            foreach (var g in await s.ListGamesAsync().ConfigureAwait(false))
                output.WriteLine(JsonSerializer.Serialize(GameReply.From(g), ServerJson.Default.GameReply));
            return 0;
        }));

        int Refuse(string problem)
        {
            error.WriteLine(problem);
            return 1;
        }

        var root = new RootCommand("ridgeline-server: the game's server. Without a command it serves; \"games\" manages the games' entries.");
        var games = new Command(Name, "manage the games' entries") { add, set, remove, list };
        root.Subcommands.Add(games);
        // The caller has already dropped "games", so it is put back for the parser to find the
        // subcommand under the root.
        var parsed = root.Parse(rest.Prepend(Name).ToArray());
        // Handing over both writers sends the parser's own help and error text to the same place
        // as the actions' messages.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
