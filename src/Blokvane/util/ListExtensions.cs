namespace Tarn;

/// <summary>List helpers used by the board and the pools.</summary>
public static class ListExtensions
{
    /// <summary>Removes and returns the element at the index; an index outside the list leaves it unchanged.</summary>
    public static T Pop<T>(this List<T> list, int index)
    {
        var element = list[index];
        list.RemoveAt(index);
        return element;
    }

    /// <summary>Appends every element to the target in order, then empties the source.</summary>
    public static void MoveTo<T>(this List<T> list, List<T> targetList)
    {
        targetList.AddRange(list);
        list.Clear();
    }
}
