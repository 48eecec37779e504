/*
 * Pins down how CsvConverter turns text into tables, first by small examples and then by random
 * text. GetCsvDatas reads a header of type/name columns and gives records keyed by their first
 * field, and it also stores the column types under the table's name for GetCSVHeaderInfo. ReadCSV
 * gives bare rows, ConvertToArray splits one cell on semicolons, and the two Serialize methods are
 * simpler splitters that leave quotes alone. The property tests use fixed seeds, and RandomCell,
 * Quote and Show build their cells, write them as CSV and print them in failure messages.
 */
using System.Text;
using Zelk.Utils;

namespace Tabletop.Game.Tests.Framework;

public class CsvConverterTests
{
    /// <summary>
    /// Quotes round a whole field are stripped and doubled ones halved, so four quotes give one. In
    /// ab"c,d"e the quotes protect the comma but stay in the value, as the field does not begin
    /// with one. A text ending right after a separator fills the last field by type: "5," gives "0"
    /// for an int column and an empty string for a string column.
    /// </summary>
    [Theory]
    [InlineData("int/id,string/name\n1,\"Smith, J\"", "1", "name", "Smith, J")]
    [InlineData("int/id,string/name\r\n1,\"say \"\"hi\"\" now\"\r\n", "1", "name", "say \"hi\" now")]
    [InlineData("int/id,int/count\n5,", "5", "count", "0")]
    [InlineData("int/id,string/count\n5,", "5", "count", "")]
    [InlineData("int/id,string/note\n7,\"two\nlines\"", "7", "note", "two\nlines")]
    [InlineData("int/id,string/name\n1, padded \r\n", "1", "name", "padded")]
    [InlineData("int/id,string/name\n1,\"\"", "1", "name", "")]
    [InlineData("int/id,string/name\n1,\"\"\"\"", "1", "name", "\"")]
    [InlineData("int/id,string/name\n1,ab\"c,d\"e", "1", "name", "ab\"c,d\"e")]
    public void Field_values(string text, string key, string column, string expected)
    {
        var datas = CsvConverter.GetCsvDatas("t", text);
        Assert.Equal(expected, Assert.Single(datas, kv => kv.Key == key).Value[column]);
    }

    [Fact]
    public void Header_types_keys_and_merged_records()
    {
        using var host = new HeadlessHost();
        // The spaced first header still yields type int and name id, with its third part ignored.
        // Key 1 occurs twice, so three rows make two records and the later values win.
        var datas = CsvConverter.GetCsvDatas("items", " int / id / extra ,string/name,float/weight\n1,a,0.5\n2,b\n1,c,0.7\n");
        Assert.Equal(new[] { "1", "2" }, datas.Keys.Order());
        Assert.Equal("c", datas["1"]["name"]);
        Assert.Equal("0.7", datas["1"]["weight"]);
        Assert.Equal("1", datas["1"]["id"]);
        // Row "2,b" has no separator for the third column, so the column is absent from the record
        // rather than filled with a default.
        Assert.False(datas["2"].ContainsKey("weight"));
        Assert.Equal("int", CsvConverter.GetCSVHeaderInfo("items", "id"));
        Assert.Equal("float", CsvConverter.GetCSVHeaderInfo("items", "weight"));

        using var log = Log.Capture();
        // An unknown table or column gives an empty string and one logged error, not an exception.
        Assert.Equal("", CsvConverter.GetCSVHeaderInfo("nope", "id"));
        Assert.Equal("", CsvConverter.GetCSVHeaderInfo("items", "size"));
        Assert.Equal(1, log.Count(LogLevel.Error, "no this file name = nope can get info"));
        Assert.Equal(1, log.Count(LogLevel.Error, "no this headerName = size can get info"));

        // Converting a name again replaces the stored table.
        CsvConverter.GetCsvDatas("items", "string/id,string/size\nx,1");
        Assert.Equal("string", CsvConverter.GetCSVHeaderInfo("items", "size"));
    }

    [Fact]
    public void Key_is_the_raw_first_field()
    {
        // Only the values are trimmed: the record is found under " k " with its spaces, while its
        // id column reads "k".
        var datas = CsvConverter.GetCsvDatas("raw", "string/id,string/v\n k ,1\n");
        Assert.True(datas.ContainsKey(" k "));
        Assert.Equal("k", datas[" k "]["id"]);
    }

    /// <summary>
    /// The first text has a header without a type, the second a row of three fields under two
    /// columns.
    /// </summary>
    [Theory]
    [InlineData("id,string/name\n1,a")]
    [InlineData("int/id,string/name\n1,a,b\n")]
    public void Bad_header_or_wide_row_throws_and_stores_nothing(string text)
    {
        using var host = new HeadlessHost();
        // The text's length, 18 or 25, gives each case its own table name, so the lookup below
        // cannot find a table stored by the other case.
        Assert.Throws<FormatException>(() => CsvConverter.GetCsvDatas("bad-" + text.Length, text));
        using var log = Log.Capture();
        Assert.Equal("", CsvConverter.GetCSVHeaderInfo("bad-" + text.Length, "name"));
        Assert.True(log.Contains("no this file name"));
    }

    /// <summary>
    /// A separator or newline at the very end adds nothing: "a,b," is two fields. Before a newline
    /// the empty field does count, so "a,\nb" has one after a. A quote that is never closed takes
    /// the rest of the text into one field and stays in it.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a,b", "a|b")]
    [InlineData("a,b,", "a|b")]
    [InlineData("a,\nb", "a|/b")]
    [InlineData("a\r\n\"b\"\r\n", "a/b")]
    [InlineData("\n\nx", "//x")]
    [InlineData("\"a,b\",\"c\nd\"\n", "a,b|c\nd")]
    [InlineData("x\"\"\"y\",z", "x\"\"y\"|z")]     // quotes open anywhere; pairs halve
    [InlineData("\"open,never closed\nstill", "\"open,never closed\nstill")]
    public void Read_csv_rows(string text, string expected)
    {
        // Rows joined by "/", fields by "|".
        var read = CsvConverter.ReadCSV(text);
        Assert.Equal(expected, string.Join("/", read.Select(r => string.Join("|", r))));
    }

    [Fact]
    public void Convert_to_array_drops_empty_pieces_and_throws_on_bad_ones()
    {
        // Empty pieces between or after semicolons are skipped, so this gives two numbers and an
        // empty text gives none. String pieces keep their spaces, as " b" shows below.
        Assert.Equal(new[] { 1, 2 }, CsvConverter.ConvertToArray<int>("1;;2;"));
        Assert.Equal(new[] { 0.5f, -2f }, CsvConverter.ConvertToArray<float>("0.5;-2"));
        Assert.Equal(new[] { true, false }, CsvConverter.ConvertToArray<bool>("True;false"));
        Assert.Equal(new[] { "a", " b" }, CsvConverter.ConvertToArray<string>("a; b"));
        Assert.Empty(CsvConverter.ConvertToArray<int>(""));
        Assert.Throws<FormatException>(() => CsvConverter.ConvertToArray<int>("1;x"));
    }

    [Fact]
    public void Quick_splitters_need_carriage_returns()
    {
        Assert.Equal(new[] { "int/id", "string/name" }, CsvConverter.SerializeCSVParameter("int/id,string/name\r\n1,a\r\n"));
        // The header line is left out, but the final line break leaves a last row holding one
        // empty field, so two records give three rows. Quotes stay in the cells.
        var body = CsvConverter.SerializeCSVData("int/id,string/name\r\n1,a\r\n2,\"b\"\r\n");
        Assert.Equal(3, body.Length);
        Assert.Equal(new[] { "1", "a" }, body[0]);
        Assert.Equal(new[] { "2", "\"b\"" }, body[1]);
        Assert.Equal(new[] { "" }, body[2]);

        // Without a carriage return the whole text counts as the header line, so there is no data.
        // The bare newlines are dropped, which joins "name" to "1" and "a" to "2" in the next
        // assertion.
        Assert.Empty(CsvConverter.SerializeCSVData("int/id,string/name\n1,a\n2,b"));
        Assert.Equal(new[] { "int/id", "string/name1", "a2", "b" }, CsvConverter.SerializeCSVParameter("int/id,string/name\n1,a\n2,b"));
    }

    // ---- properties ---------------------------------------------------------------------

    const string Alphabet = "ab Z9,\"\n\r;/é";

    static string RandomCell(Random r)
    {
        int len = r.Next(0, 8);
        var sb = new StringBuilder();
        for (int i = 0; i < len; i++) sb.Append(Alphabet[r.Next(Alphabet.Length)]);
        // Values are trimmed on the way in; a round trip can only keep inner white space.
        return sb.ToString().Trim();
    }

    /// <summary>
    /// Quotes a cell only when it holds a comma, quote or line break, and doubles the quotes
    /// inside, so plain cells also test the unquoted path.
    /// </summary>
    static string Quote(string cell) =>
        cell.IndexOfAny(new[] { ',', '"', '\n', '\r' }) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;

    [Fact]
    public void Written_tables_read_back_cell_for_cell()
    {
        var r = new Random(2024);
        for (int round = 0; round < 400; round++)
        {
            int columns = r.Next(1, 5);
            int records = r.Next(0, 6);
            var header = Enumerable.Range(0, columns).Select(i => $"{(r.Next(2) == 0 ? "string" : "int")}/c{i}").ToArray();
            var rows = new List<string[]>();
            for (int k = 0; k < records; k++)
            {
                var row = new string[columns];
                // The prefix keeps keys distinct, as duplicates would merge and break the count
                // below. It also keeps the key free of outer spaces, so the raw key equals the
                // trimmed value.
                row[0] = "k" + k + RandomCell(r);
                for (int i = 1; i < columns; i++) row[i] = RandomCell(r);
                rows.Add(row);
            }
            string newline = r.Next(2) == 0 ? "\n" : "\r\n";
            string text = string.Join(newline, new[] { header }.Concat(rows).Select(row => string.Join(",", row.Select(Quote))));
            // Half the texts end without a line break, which covers a last record closed by the
            // end of the text.
            if (r.Next(2) == 0) text += newline;

            var datas = CsvConverter.GetCsvDatas("prop", text);
            Assert.Equal(records, datas.Count);
            foreach (var row in rows)
            {
                Assert.True(datas.TryGetValue(row[0], out var record), $"round {round}: key {Show(row[0])} missing in {Show(text)}");
                for (int i = 0; i < columns; i++)
                {
                    // For example, a last row of "k0" and an empty int cell, written without a
                    // final newline, ends in "k0," and reads back "0". The same row followed by a
                    // newline keeps its empty cell.
                    string expected = row[i];
                    // A text that ends right after a separator gets its last empty field back by column type.
                    if (i == columns - 1 && expected.Length == 0 && row == rows[^1] && !text.EndsWith(newline) && columns > 1 && header[i].StartsWith("int"))
                        expected = "0";
                    Assert.True(expected == record[$"c{i}"], $"round {round}, cell {i}: {Show(expected)} != {Show(record[$"c{i}"])} in {Show(text)}");
                }
            }
        }
    }

    /// <summary>
    /// Makes line breaks visible, so a failure message shows the exact text on one line.
    /// </summary>
    static string Show(string s) => "'" + s.Replace("\r", "\\r").Replace("\n", "\\n") + "'";

    [Fact]
    public void Garbage_only_fails_the_named_ways()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var r = new Random(99);
        const string chars = "a/,\"\n\r ;x";
        int formatFailures = 0;
        for (int round = 0; round < 3000; round++)
        {
            var sb = new StringBuilder();
            int len = r.Next(0, 40);
            for (int i = 0; i < len; i++) sb.Append(chars[r.Next(chars.Length)]);
            string text = sb.ToString();
            // Only FormatException is caught, so an exception of another type fails the test. The
            // calls run in order, and the first to throw ends the round.
            try
            {
                CsvConverter.GetCsvDatas("garbage", text);
                CsvConverter.ReadCSV(text, ';');
                CsvConverter.SerializeCSVData(text);
                CsvConverter.SerializeCSVParameter(text);
            }
            catch (FormatException) { formatFailures++; }
        }
        // At least one text must be refused and at least one must pass all four calls, so both
        // outcomes are known to have been exercised.
        Assert.InRange(formatFailures, 1, 2999);
    }
}
