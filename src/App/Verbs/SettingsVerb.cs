/*
 * Turns each --set item into a setting and its text, opens the profile's store, loads the settings
 * from it, applies the changes and prints the resulting list. Bad input leaves as a
 * UsageException, while a profile that won't open or a store that won't flush returns 1. The store
 * must be chosen before GameSettings.Load, and the finally block closes it and the log on every
 * path after the profile has opened.
 */
using System.CommandLine;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Prints the player's settings as name=value lines and changes them, in the store of a profile.</summary>
public sealed class SettingsVerb : ICommandVerb
{
    readonly Option<string?> m_profile = CliOption.Text("--profile", "DIR", "the profile folder whose settings to read and change (default: the user's)");
    /// <summary>
    /// Each --set takes one NAME=VALUE, so two changes need the option twice.
    /// </summary>
    readonly Option<string[]> m_set = new("--set")
    {
        Description = "change a setting (may be given again); a key takes one or two key names: key.charge=Space or key.aim_left=Left,A",
        HelpName = "NAME=VALUE",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
    };

    public string Name => "settings";
    public string Description => "print every setting as name=value; --set NAME=VALUE changes one (an unknown name or a bad value is a usage error)";

    public void Declare(Command command)
    {
        command.Options.Add(m_profile);
        command.Options.Add(m_set);
    }

    public int Run(ParseResult args)
    {
        // Parsed before the profile is opened, so a malformed item or an unknown name ends the run
        // without touching the store.
        var sets = Parse(args.GetValue(m_set) ?? Array.Empty<string>());
        GameLoop.Reset(1);
        Log.ConsoleLevel = LogLevel.Warning;
        try { AppHost.OpenProfile(args.GetValue(m_profile)); }
        catch (AppHost.StartException e)
        {
            Cli.Fail(e.Message);
            return 1;
        }
        try
        {
            // Only reading: a profile without a store stays without one.
            if (sets.Count == 0 && Profile.StorePath is { } path && !File.Exists(path)) Store.Use(KeyValueStore.InMemory());
            GameSettings.Load();
            // Every value is checked before any is stored, so a bad one changes nothing.
            foreach (var (def, value) in sets)
                if (Check(def, value) is { } why) throw new UsageException(why);
            // Applied in command-line order, so a name given twice is set twice, the later value
            // last.
            foreach (var (def, value) in sets)
                if (GameSettings.TrySetText(def, value) is { } why) throw new UsageException(why);
            foreach (var d in GameSettings.All) Console.WriteLine($"{d.Name}={GameSettings.Text(d)}");
            // The list is already printed by now, so the exit code, not the output, tells whether
            // the changes were written.
            if (sets.Count > 0 && !Store.Flush())
            {
                Cli.Fail("the settings could not be written (the log says why)");
                return 1;
            }
            return 0;
        }
        finally
        {
            Store.Close();
            Log.CloseFile();
        }
    }

    static List<(SettingDef Def, string Value)> Parse(string[] items)
    {
        var list = new List<(SettingDef, string)>();
        foreach (var item in items)
        {
            int eq = item.IndexOf('=');
            // Catches both a missing '=' (-1) and an empty name (0).
            if (eq <= 0) throw new UsageException($"--set needs NAME=VALUE, not {Cli.Quote(item)}");
            var name = item[..eq].Trim();
            var def = GameSettings.Find(name)
                ?? throw new UsageException($"unknown setting {Cli.Quote(name)} (settings: {string.Join(", ", GameSettings.All.Select(d => d.Name))})");
            // Splits at the first '=' only: "key.aim_left=Left,A" has it at 12, giving the value
            // "Left,A". Later '=' signs and spaces stay in the value.
            list.Add((def, item[(eq + 1)..]));
        }
        return list;
    }

    /// <summary>
    /// Tries the parser for the setting's kind and discards the result; null means the value is
    /// acceptable.
    /// </summary>
    static string? Check(SettingDef d, string value)
    {
        bool ok = d.Kind switch
        {
            SettingKind.Keys => SettingDef.TryParseKeys(value, out _, out _),
            SettingKind.Pad => SettingDef.TryParsePad(value, out _),
            _ => d.TryParse(value, out _),
        };
        return ok ? null : $"{d.Name} takes {d.Allowed}, not {Cli.Quote(value)}";
    }
}
