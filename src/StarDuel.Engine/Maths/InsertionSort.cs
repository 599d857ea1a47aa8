using System.Runtime.InteropServices;

namespace StarDuel.Engine.Maths;

/// <summary>
/// A stable in-place sort that allocates nothing (the framework's sort allocates when given a comparer) and
/// runs in linear time on input that is already nearly in order, as per-frame lists are from one frame to the next.
/// </summary>
internal static class InsertionSort
{
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
