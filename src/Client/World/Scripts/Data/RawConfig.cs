namespace World.Scripts.Data;

/// <summary>
/// Reader of tab-separated byte tables: lines of at most 12 cells of at most 40 bytes, no header, no quoting. LF ends a
/// line, CR is skipped, TAB starts the next cell. Lines come from one pool shared by every reader, so once the pool
/// holds enough lines reading allocates nothing. Cells past a line's own cell count keep bytes of an earlier use of
/// the pooled line: readers check <see cref="GetCellCount"/> before they look at a cell.
/// </summary>
public class RawConfig
{
    public const byte BYTE_CR = 13;
    public const byte BYTE_LF = 10;
    public const byte BYTE_HT = 9;
    public const int COLUMN_LENGTH = 12;
    public const int ELEMENT_LENGTH = 40;

    public static readonly CommonObjectPool DataPool = new(2000, static () =>
    {
        var line = new RawData[COLUMN_LENGTH];
        for (int i = 0; i < line.Length; i++)
        {
            line[i] = new RawData();
        }
        return line;
    });

    private readonly List<RawData[]> datas;
    private readonly List<int> cellCounts;

    public RawConfig(int capacity)
    {
        datas = new List<RawData[]>(capacity);
        cellCounts = new List<int>(capacity);
    }

    public int Length { get; private set; }

    /// <summary>Splits the raw bytes of a table into lines; a line too wide or a cell too long is refused with an error naming it.</summary>
    public void Init(byte[] bytes) => Init(bytes.AsSpan());

    public void Init(ReadOnlySpan<byte> bytes)
    {
        Clear();
        if (bytes.Length == 0)
        {
            return;
        }
        var line = TakeLine();
        var cell = line[0];
        int column = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            switch (b)
            {
                case BYTE_CR:
                    break;
                case BYTE_LF:
                    datas.Add(line);
                    cellCounts.Add(column + 1);
                    line = TakeLine();
                    cell = line[0];
                    column = 0;
                    break;
                case BYTE_HT:
                    column++;
                    if (column >= COLUMN_LENGTH)
                    {
                        Fail(line, $"line {datas.Count + 1} has more than {COLUMN_LENGTH} cells");
                    }
                    cell = line[column];
                    cell.length = 0;
                    break;
                default:
                    if (cell.length >= ELEMENT_LENGTH)
                    {
                        Fail(line, $"line {datas.Count + 1}, cell {column + 1} is longer than {ELEMENT_LENGTH} bytes");
                    }
                    cell.data[cell.length++] = b;
                    break;
            }
        }
        if (bytes[^1] == BYTE_LF)
        {
            DataPool.Recycle(line);
        }
        else
        {
            // a table may end without LF, and a cut-off file ends mid-line: the count tells a reader the row is short
            datas.Add(line);
            cellCounts.Add(column + 1);
        }
        Length = datas.Count;
    }

    public void Clear()
    {
        for (int i = 0; i < datas.Count; i++)
        {
            DataPool.Recycle(datas[i]);
        }
        datas.Clear();
        cellCounts.Clear();
        Length = 0;
    }

    public RawData[] GetLine(int i)
    {
        if ((uint)i >= (uint)Length)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, $"the table has {Length} lines");
        }
        return datas[i];
    }

    /// <summary>How many cells line <paramref name="i"/> carries (cell 0 and one more per TAB).</summary>
    public int GetCellCount(int i)
    {
        if ((uint)i >= (uint)Length)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, $"the table has {Length} lines");
        }
        return cellCounts[i];
    }

    private static RawData[] TakeLine()
    {
        var line = (RawData[])DataPool.Get()!;
        line[0].length = 0;
        return line;
    }

    private void Fail(RawData[] current, string message)
    {
        DataPool.Recycle(current);
        Clear();
        throw new InvalidDataException("RawConfig: " + message);
    }
}
