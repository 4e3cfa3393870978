/*
 * Sorts the first count items of an array in place by quicksort, leaving the rest untouched. Sort
 * sets a depth budget that QuickSort spends as it splits; a range that exhausts it goes to
 * HeapSort, which keeps bad inputs from turning quadratic, and ranges of 17 items or fewer finish
 * by insertion. Equal items may change their relative order, so a caller that needs a fixed order
 * must break ties in the comparer.
 */
namespace Engine;

/// <summary>
/// An in-place sort that takes its comparer as a struct type argument, so nothing is boxed and
/// no delegate is made (the library sorts wrap a comparer and allocate on every call).
/// </summary>
internal static class StructSort
{
    public static void Sort<T, TComparer>(T[] items, int count, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        // The budget is about twice the depth of even splits: 1000 items have bit length 10,
        // giving 22.
        if (count > 1) QuickSort(items, 0, count - 1, cmp, 2 * (BitLength(count) + 1));
    }

    private static int BitLength(int n)
    {
        int b = 0;
        while (n > 0) { b++; n >>= 1; }
        return b;
    }

    private static void QuickSort<T, TComparer>(T[] a, int lo, int hi, TComparer cmp, int depth) where TComparer : struct, IComparer<T>
    {
        while (hi - lo > 16)
        {
            if (depth-- == 0) { HeapSort(a, lo, hi, cmp); return; }
            int mid = lo + ((hi - lo) >> 1);
            // Ordering the three samples puts their median at mid and leaves ends that stop both
            // scans inside the range.
            if (cmp.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (cmp.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (cmp.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            T pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (cmp.Compare(a[i], pivot) < 0) i++;
                while (cmp.Compare(pivot, a[j]) < 0) j--;
                // Items equal to the pivot are swapped too, so both indexes advance and the split
                // stays balanced when there are many duplicates.
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger.
            if (j - lo < hi - i)
            {
                if (lo < j) QuickSort(a, lo, j, cmp, depth);
                lo = i;
            }
            else
            {
                if (i < hi) QuickSort(a, i, hi, cmp, depth);
                hi = j;
            }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            T v = a[i];
            int j = i - 1;
            while (j >= lo && cmp.Compare(a[j], v) > 0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private static void HeapSort<T, TComparer>(T[] a, int lo, int hi, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        int n = hi - lo + 1;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, lo, i, n, cmp);
        // The root is the largest item; it moves to the end, and passing end as the heap size
        // keeps it there.
        for (int end = n - 1; end > 0; end--)
        {
            (a[lo], a[lo + end]) = (a[lo + end], a[lo]);
            SiftDown(a, lo, 0, end, cmp);
        }
    }

    private static void SiftDown<T, TComparer>(T[] a, int lo, int i, int n, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) return;
            if (child + 1 < n && cmp.Compare(a[lo + child], a[lo + child + 1]) < 0) child++;
            if (cmp.Compare(a[lo + i], a[lo + child]) >= 0) return;
            (a[lo + i], a[lo + child]) = (a[lo + child], a[lo + i]);
            i = child;
        }
    }
}
