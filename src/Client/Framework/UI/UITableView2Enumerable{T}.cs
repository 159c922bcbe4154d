namespace Framework.UI;

/// <summary>
/// The data source of a <see cref="UITableView2"/>: a list or an array held by reference (later changes are seen), or
/// a bare count without items. The last <c>SetData</c> picks the mode and clears the other two.
/// </summary>
public class UITableView2Enumerable<T>
{
    public List<T>? list { get; private set; }

    public T[]? array { get; private set; }

    public int size { get; private set; }

    public int Count => list?.Count ?? array?.Length ?? size;

    /// <summary>The element at an index; in count mode the default value for an index below the count.</summary>
    public T? this[int index]
    {
        get
        {
            if (list is not null)
            {
                return list[index];
            }
            if (array is not null)
            {
                return array[index];
            }
            if (index < 0 || index >= size)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "index outside the count of " + size);
            }
            return default;
        }
    }

    public void SetData(List<T>? items)
    {
        list = items;
        array = null;
        size = 0;
    }

    public void SetData(T[]? items)
    {
        list = null;
        array = items;
        size = 0;
    }

    public void SetData(int count)
    {
        list = null;
        array = null;
        size = count;
    }
}
