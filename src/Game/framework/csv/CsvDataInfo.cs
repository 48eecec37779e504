namespace Zelk.Utils;

/// <summary>One converted table: column types by name, and records by key.</summary>
public class CsvDataInfo
{
    public Dictionary<string, string> HeaderInfo = new();
    public Dictionary<string, Dictionary<string, string>> Datas = new(); // name kept: the table converter's record field
}
