using NightCourier.Platform.Jobs;

namespace Korvel;

/// <summary>
/// Parallel merge sort over a buffer: ranges of up to 400 entries are sorted by one quicksort job each,
/// larger ranges are split in two halves sorted side by side and merged by a job that waits for both.
/// Entries compare by their cell index alone, so the order within a cell follows from these rules.
/// </summary>
public static class MultithreadedSort
{
    public const int QUICKSORT_THRESHOLD_LENGTH = 400;

    public readonly struct SortRange
    {
        public readonly int left;
        public readonly int right;

        public SortRange(int left, int right) { this.left = left; this.right = right; }

        public int Length => right - left + 1;
        public int Middle => (left + right) >> 1;
        public int Max => right;
    }

    /// <summary>Sorts the whole buffer once <paramref name="parent"/> has finished.</summary>
    public static JobHandle Sort(NativeBuffer<GridSearch2dBurst.SortEntry> array, JobHandle parent)
        => MergeSort(array, new SortRange(0, array.Length - 1), parent);

    private static JobHandle MergeSort(NativeBuffer<GridSearch2dBurst.SortEntry> array, SortRange range, JobHandle parent)
    {
        if (range.Length <= QUICKSORT_THRESHOLD_LENGTH)
        {
            return new QuicksortJob { entries = array, left = range.left, right = range.right }.Schedule(parent);
        }
        int middle = range.Middle;
        var first = new SortRange(range.left, middle);
        var second = new SortRange(middle + 1, range.right);
        var left = MergeSort(array, first, parent);
        var right = MergeSort(array, second, parent);
        return new Merge { entries = array, first = first, second = second }
            .Schedule(JobHandle.CombineDependencies(left, right));
    }

    public struct QuicksortJob : IJob
    {
        public NativeBuffer<GridSearch2dBurst.SortEntry> entries;
        public int left;
        public int right;

        public void Execute()
        {
            if (left <= right) Quicksort(entries.AsSpan(), left, right);
        }

        private static void Quicksort(Span<GridSearch2dBurst.SortEntry> a, int left, int right)
        {
            int i = left, j = right;
            int pivot = a[(left + right) / 2].value.x;
            while (i <= j)
            {
                while (a[i].value.x < pivot) i++;
                while (a[j].value.x > pivot) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            if (left < j) Quicksort(a, left, j);
            if (i < right) Quicksort(a, i, right);
        }
    }

    public struct Merge : IJob
    {
        public NativeBuffer<GridSearch2dBurst.SortEntry> entries;
        public SortRange first;
        public SortRange second;

        public void Execute()
        {
            var a = entries.AsSpan();
            int length = second.right - first.left + 1;
            using var scratch = new NativeBuffer<GridSearch2dBurst.SortEntry>(length, clear: false);
            var copy = scratch.AsSpan();
            a.Slice(first.left, length).CopyTo(copy);

            int firstEnd = first.Length, secondEnd = length;
            int i = 0, j = first.Length, k = first.left;
            while (i < firstEnd && j < secondEnd)
            {
                // The second half goes first whenever the first half's entry is not smaller.
                if (copy[i].value.x < copy[j].value.x) a[k++] = copy[i++];
                else a[k++] = copy[j++];
            }
            while (i < firstEnd) a[k++] = copy[i++];
            while (j < secondEnd) a[k++] = copy[j++];
        }
    }
}
