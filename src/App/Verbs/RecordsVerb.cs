using System.CommandLine;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Prints the player's bests of every authored level from a profile's store, without changing it.</summary>
public sealed class RecordsVerb : ICommandVerb
{
    readonly Option<string?> m_profile = CliOption.Text("--profile", "DIR", "read the store in DIR instead of the user's data folder");

    public string Name => "records";
    public string Description => "print each level's best stars, fewest moves and most coins as level=N stars=S moves=M coins=C";

    public void Declare(Command command) => command.Options.Add(m_profile);

    public int Run(ParseResult args)
    {
        string? dir = args.GetValue(m_profile);
        if (dir is not null && !Directory.Exists(dir))
        {
            Cli.Fail($"--profile: there is no folder {Cli.Quote(dir)}");
            return 1;
        }
        using var host = new HeadlessHost();
        if (!Profile.Init(dir))
        {
            Cli.Fail($"--profile: {Cli.Quote(dir ?? "")} is not a usable folder path");
            return 1;
        }
        // A profile that has never been played has no store yet: no records, and nothing is made for it.
        var path = Profile.StorePath!;
        Store.Use(File.Exists(path) ? KeyValueStore.Open(path) : KeyValueStore.InMemory());
        for (int level = 1; level <= Consts.MainGame.TOTAL_LEVEL; level++)
            Console.WriteLine(LevelRecords.Line(LevelRecords.Read(level)));
        return 0;
    }
}
