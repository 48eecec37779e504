using System.Globalization;
using Tabletop.Engine;

namespace Zelk.Utils;

/// <summary>Converts type/name-headed CSV tables into records keyed by their first field, and remembers them
/// by file name.</summary>
public static class CsvConverter
{
    static readonly Dictionary<string, CsvDataInfo> m_csvDatas = new();

    /// <summary>Converts <paramref name="csvTxt"/>, stores it under <paramref name="fileName"/> and returns its
    /// records. A header cell without "/" or a record wider than the header throws <see cref="FormatException"/>
    /// and stores nothing.</summary>
    public static Dictionary<string, Dictionary<string, string>> GetCsvDatas(string fileName, string csvTxt) // name kept: the table converter's public operation
    {
        fileName ??= "";
        var rows = ReadCSV(csvTxt ?? "");
        var info = new CsvDataInfo();
        if (rows.Count == 0)
        {
            Log.Warning(string.Format("[CsvConverter] - \"{0}\" has no header row.", fileName));
            m_csvDatas[fileName] = info;
            return info.Datas;
        }

        var header = rows[0];
        var names = new string[header.Length];
        var types = new string[header.Length];
        for (int i = 0; i < header.Length; i++)
        {
            var parts = header[i].Split('/');
            if (parts.Length < 2)
                throw new FormatException(string.Format("CSV \"{0}\": header cell {1} \"{2}\" is not type/name", fileName, i + 1, header[i]));
            types[i] = parts[0].Trim();
            names[i] = parts[1].Trim();
            info.HeaderInfo[names[i]] = types[i];
        }

        // A text ending in a separator loses its last empty field to the line parser; put it back.
        var last = rows[^1];
        if (rows.Count > 1 && last.Length < header.Length && header.Length > 0)
        {
            var filled = new string[last.Length + 1];
            last.CopyTo(filled, 0);
            filled[^1] = types[^1].Contains("string", StringComparison.Ordinal) ? "" : "0";
            rows[^1] = filled;
        }

        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Length > header.Length)
                throw new FormatException(string.Format("CSV \"{0}\": row {1} has {2} fields but the header has {3}", fileName, r + 1, row.Length, header.Length));
            if (row.Length == 0) continue;
            string key = row[0];
            if (!info.Datas.TryGetValue(key, out var record))
            {
                record = new Dictionary<string, string>();
                info.Datas[key] = record;
            }
            for (int i = 0; i < row.Length; i++) record[names[i]] = row[i].Trim();
        }

        m_csvDatas[fileName] = info;
        return info.Datas;
    }

    public static string GetCSVHeaderInfo(string fileName, string headerName)
    {
        if (fileName is null || !m_csvDatas.TryGetValue(fileName, out var info))
        {
            Log.Error(string.Format("no this file name = {0} can get info", fileName));
            return "";
        }
        if (headerName is null || !info.HeaderInfo.TryGetValue(headerName, out var type))
        {
            Log.Error(string.Format("no this headerName = {0} can get info", headerName));
            return "";
        }
        return type;
    }

    /// <summary>Rows of fields. Fields may be quoted; quoted fields may hold separators, line feeds and doubled quotes.</summary>
    public static List<string[]> ReadCSV(string Text, char Separator = ',')
    {
        var rows = new List<string[]>();
        if (string.IsNullOrEmpty(Text)) return rows;
        int p = 0;
        var fields = new List<string>();
        do
        {
            fields.Clear();
            ParseCSVline(Text, ref p, Separator, fields);
            rows.Add(fields.ToArray());
        }
        while (p < Text.Length);
        return rows;
    }

    static void ParseCSVline(string Line, ref int iStart, char Separator, List<string> tokens)
    {
        bool inQuotes = false;
        int iWordStart = iStart;
        int n = Line.Length;
        while (iStart < n)
        {
            char c = Line[iStart];
            if (inQuotes)
            {
                if (c == '"')
                {
                    bool next = iStart + 1 < n && Line[iStart + 1] == '"';
                    bool afterNext = iStart + 2 < n && Line[iStart + 2] == '"';
                    if (!next) inQuotes = false;
                    else if (!afterNext) iStart++;
                    else { iStart += 2; inQuotes = false; }
                }
            }
            else if (c == '\n' || c == Separator)
            {
                AddCSVtoken(tokens, Line, iStart, ref iWordStart, lineEnd: c == '\n');
                if (c == '\n')
                {
                    iStart++;
                    return;
                }
            }
            else if (c == '"') inQuotes = true;
            iStart++;
        }
        if (iStart > iWordStart) AddCSVtoken(tokens, Line, iStart, ref iWordStart, lineEnd: true);
    }

    static void AddCSVtoken(List<string> tokens, string Line, int iEnd, ref int iWordStart, bool lineEnd)
    {
        // A carriage return ending the line is part of the line break, not of the field: a quoted last field
        // must still lose its quotes, and a key must not end in it.
        int end = lineEnd && iEnd > iWordStart && Line[iEnd - 1] == '\r' ? iEnd - 1 : iEnd;
        string token = Line.Substring(iWordStart, end - iWordStart);
        iWordStart = iEnd + 1;
        if (IsOnlyQuotes(token) && token.Length % 2 == 0)
        {
            // A quoted field of nothing but escaped quotes: "" is empty, """" is one quote.
            tokens.Add(new string('"', token.Length / 2 - 1));
            return;
        }
        token = token.Replace("\"\"", "\"");
        if (token.Length > 1 && token[0] == '"' && token[^1] == '"') token = token.Substring(1, token.Length - 2);
        tokens.Add(token);
    }

    static bool IsOnlyQuotes(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if (c != '"') return false;
        return true;
    }

    /// <summary>The ";"-separated pieces of <paramref name="value"/>, empty ones dropped, each converted to T.
    /// A piece that does not convert throws.</summary>
    public static T[] ConvertToArray<T>(string value)
    {
        if (string.IsNullOrEmpty(value)) return Array.Empty<T>();
        var pieces = value.Split(';', StringSplitOptions.RemoveEmptyEntries);
        var result = new T[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            result[i] = (T)System.Convert.ChangeType(pieces[i], typeof(T), CultureInfo.InvariantCulture);
        return result;
    }

    /// <summary>Quick header split: the text up to the first carriage return, line feeds removed, split at commas.</summary>
    public static string[] SerializeCSVParameter(string csvTxt)
    {
        string text = (csvTxt ?? "").Replace("\n", "");
        int cr = text.IndexOf('\r');
        if (cr >= 0) text = text.Substring(0, cr);
        return text.Split(',');
    }

    /// <summary>Quick body split: rows at carriage returns (line feeds removed), header dropped, fields at commas.</summary>
    public static string[][] SerializeCSVData(string csvData)
    {
        var lines = (csvData ?? "").Replace("\n", "").Split('\r');
        var rows = new string[lines.Length - 1][];
        for (int i = 1; i < lines.Length; i++) rows[i - 1] = lines[i].Split(',');
        return rows;
    }
}
