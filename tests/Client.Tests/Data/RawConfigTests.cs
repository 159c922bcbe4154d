/*
 * Checks how a byte table is split into lines at LF and into cells at tabs, and how a single cell
 * is parsed and compared from its bytes. Read loads a new reader, and Show walks it by its line
 * and cell counts into one string, so a whole table compares in one assertion. The cell tests skip
 * the reader and copy ASCII text straight into a RawData.
 */
using System.Text;
using World.Scripts.Data;

namespace Client.Tests.Data;

public class RawConfigTests
{
    private static RawConfig Read(string text)
    {
        var reader = new RawConfig(8);
        reader.Init(Encoding.UTF8.GetBytes(text));
        return reader;
    }

    private static string Show(RawConfig reader)
    {
        var lines = new List<string>();
        for (int i = 0; i < reader.Length; i++)
        {
            var line = reader.GetLine(i);
            var cells = new List<string>();
            // The bound has to be the line's own cell count, since cells past it can still hold
            // bytes of an earlier table.
            for (int c = 0; c < reader.GetCellCount(i); c++)
            {
                cells.Add(line[c].ToString());
            }
            lines.Add(string.Join("|", cells));
        }
        return string.Join("/", lines);
    }

    public static TheoryData<string, string> Tables => new()
    {
        { "a\tb\r\nc", "a|b/c" },           // CR is skipped, the last line needs no LF
        { "a\n", "a" },                     // a final LF adds no line
        { "a\n\nb", "a//b" },               // LF after LF is an empty line
        { "", "" },
        { "1\t2\t3\n4\t5", "1|2|3/4|5" },   // a file cut off mid-line: its last row is short, and says so
        { "x\t\ty", "x||y" },
    };

    [Theory, MemberData(nameof(Tables))]
    public void Splits_lines_and_cells_and_counts_each_line_cells(string text, string expected)
    {
        Assert.Equal(expected, Show(Read(text)));
    }

    [Fact]
    public void Cells_past_a_line_own_cells_keep_an_earlier_table_bytes()
    {
        var reader = Read("a\tb\tc\td\te");
        // Loading three cells over five leaves the fourth one untouched: it still reads "d", so
        // only the count tells a caller where the line ends.
        reader.Init(Encoding.UTF8.GetBytes("x\ty\tz"));
        Assert.Equal(3, reader.GetCellCount(0));
        Assert.Equal("d", reader.GetLine(0)[3].ToString());
    }

    /// <summary>
    /// Both rows go one past a limit: 13 cells against 12, and 41 bytes against 40. The messages
    /// count lines and cells from 1, while GetLine counts from 0.
    /// </summary>
    public static TheoryData<string, string> Overflows => new()
    {
        { "ok\n" + string.Join("\t", Enumerable.Repeat("c", 13)), "line 2 has more than 12 cells" },
        { new string('x', 41), "line 1, cell 1 is longer than 40 bytes" },
    };

    [Theory, MemberData(nameof(Overflows))]
    public void A_line_too_wide_or_a_cell_too_long_is_refused_with_a_clear_error(string text, string message)
    {
        // A good table is loaded first, so the zero length below shows that a refused Init also
        // drops the earlier content.
        var reader = Read("before");
        var ex = Assert.Throws<InvalidDataException>(() => reader.Init(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(message, ex.Message);
        Assert.Equal(0, reader.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.GetLine(0));
        Assert.Equal(12, Read(string.Join("\t", Enumerable.Repeat("c", 12))).GetCellCount(0));
    }

    private static RawData Cell(string text)
    {
        var data = new RawData();
        data.CopyFrom(Encoding.ASCII.GetBytes(text), 0, text.Length);
        return data;
    }

    /// <summary>
    /// For "1a" the sum is 1 * 10 + (97 - 48) = 59. For "1.5" the point counts as 46 - 48 = -2,
    /// giving 10 - 2 = 8 and then 80 + 5 = 85.
    /// </summary>
    [Theory]
    [InlineData("-7", -7)]
    [InlineData("-", 0)]
    [InlineData("", 0)]
    [InlineData("10", 10)]
    [InlineData("1a", 59)]     // no validation: each byte counts as (byte - '0')
    [InlineData("1.5", 85)]    // not even a point
    public void Integers_parse_in_place(string cell, int expected) => Assert.Equal(expected, Cell(cell).ParseInt());

    /// <summary>
    /// The "-0.5" row matters because its whole part is zero, so the sign cannot be carried by that
    /// part alone.
    /// </summary>
    [Theory]
    [InlineData("1.25", 1.25f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("-12.5", -12.5f)]
    [InlineData("10", 10f)]
    [InlineData("0.05", 0.05f)]
    [InlineData("", 0f)]
    public void Floats_parse_in_place(string cell, float expected) => Assert.Equal(expected, Cell(cell).ParseFloat());

    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abcd", "abc", false)]
    [InlineData("ab", "abc", false)]
    public void Equals_compares_length_and_bytes(string cell, string text, bool equal)
    {
        Assert.Equal(equal, Cell(cell).Equals(text));
    }
}
