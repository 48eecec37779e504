/*
 * Reads the levels up to TOTAL_LEVEL through LevelTable, then either prints the table or, with
 * --write, puts it between the marks of README.md; failures return 1.
 */
using System.CommandLine;

namespace Tabletop.App;

/// <summary>Prints, or writes into the README, the table of levels made from the level files.</summary>
public sealed class LevelTableVerb : ICommandVerb
{
    readonly Option<bool> m_write = CliOption.Flag("--write", "replace the table in the repository's README.md");

    public string Name => "level-table";
    public string Description => "print the README's table of levels (objects introduced, moves, par, coins) from the level files";

    public void Declare(Command command) => command.Options.Add(m_write);

    public int Run(ParseResult args)
    {
        var content = SolveVerb.SourceContentDir() ?? Path.Combine(AppContext.BaseDirectory, "content");
        var table = LevelTable.Markdown(LevelTable.Read(content, Consts.MainGame.TOTAL_LEVEL));
        if (!args.GetValue(m_write)) { Console.Write(table); return 0; }
        // The README is expected in the parent of the content directory. Replace runs before
        // anything is written, so a README without marks is left as it was.
        var readme = Path.Combine(Path.GetDirectoryName(content)!, "README.md");
        if (!File.Exists(readme)) { Cli.Fail($"no README.md beside {Cli.Quote(content)}"); return 1; }
        var updated = LevelTable.Replace(File.ReadAllText(readme), table);
        if (updated is null) { Cli.Fail($"README.md has no levels table marks ({LevelTable.BeginMark})"); return 1; }
        File.WriteAllText(readme, updated);
        Console.WriteLine($"written={readme}");
        return 0;
    }
}
