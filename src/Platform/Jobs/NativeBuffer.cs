using System.Buffers;

namespace NightCourier.Platform.Jobs;

/// <summary>
/// A buffer of unmanaged values rented from a shared pool for jobs to read and write. It lives until
/// <see cref="Dispose"/> gives its storage back; using it afterwards throws.
/// </summary>
public sealed class NativeBuffer<T> : IDisposable where T : struct
{
    private T[] m_array;
    private readonly int m_length;

    /// <param name="clear">Zero-fill the buffer (pooled storage otherwise holds earlier values).</param>
    public NativeBuffer(int length, bool clear = true)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        m_length = length;
        m_array = length == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(length);
        if (clear) Array.Clear(m_array, 0, length);
    }

    /// <summary>A buffer holding a copy of <paramref name="source"/>.</summary>
    public NativeBuffer(T[] source) : this(source.Length, clear: false)
    {
        Array.Copy(source, m_array, source.Length);
    }

    public int Length => m_length;
    public bool IsCreated => m_array != null;

    public ref T this[int index]
    {
        get
        {
            var array = Storage;
            if ((uint)index >= (uint)m_length) throw new IndexOutOfRangeException();
            return ref array[index];
        }
    }

    public Span<T> AsSpan() => new(Storage, 0, m_length);

    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>The pooled array behind the buffer (longer than <see cref="Length"/>); for jobs' inner loops.</summary>
    internal T[] Storage => m_array ?? throw new ObjectDisposedException(nameof(NativeBuffer<T>));

    public void Dispose()
    {
        var array = m_array;
        if (array == null) return;
        m_array = null;
        if (array.Length > 0) ArrayPool<T>.Shared.Return(array);
    }
}
