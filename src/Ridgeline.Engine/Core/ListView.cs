using System.Collections;

namespace Ridgeline.Engine;

/// <summary>
/// A read-only view of an engine list. <c>foreach</c> over it uses the list's own struct
/// enumerator, so walking components, children or draw items every frame allocates nothing
/// (an <see cref="IReadOnlyList{T}"/> property boxed its enumerator on every loop).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T>? _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list?.Count ?? 0;

    public T this[int index] => _list is null ? throw new ArgumentOutOfRangeException(nameof(index)) : _list[index];

    public List<T>.Enumerator GetEnumerator() => (_list ?? EmptyList).GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Contains(T item) => _list?.Contains(item) ?? false;

    public int IndexOf(T item) => _list?.IndexOf(item) ?? -1;

    /// <summary>A copy, for callers that change the list while walking it.</summary>
    public T[] ToArray() => _list?.ToArray() ?? Array.Empty<T>();

    /// <summary>
    /// A copy into an array rented from the shared pool (at least one long), for callers that
    /// change the list while walking it every frame; give it back with <see cref="PooledCopy.Return{T}"/>.
    /// </summary>
    public T[] RentCopy(out int count)
    {
        count = Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        _list?.CopyTo(copy);
        return copy;
    }

    public static implicit operator ListView<T>(List<T> list) => new(list);

    private static readonly List<T> EmptyList = new();
}

/// <summary>Gives back copies made by <see cref="ListView{T}.RentCopy"/>.</summary>
public static class PooledCopy
{
    /// <summary>Returns the copy to the shared pool, cleared so it holds nothing alive.</summary>
    public static void Return<T>(T[] copy) => System.Buffers.ArrayPool<T>.Shared.Return(copy, clearArray: true);

    /// <summary>
    /// Puts that many small copies (up to 16 items) ready in the shared pool. Destroying or hiding an
    /// object holds a copy of its children at every level of its hierarchy at once: the first
    /// soldier destroyed took five new arrays from a pool that had fewer, in a frame of play.
    /// </summary>
    public static void Prime<T>(int copies)
    {
        var pool = System.Buffers.ArrayPool<T>.Shared;
        var held = new T[copies][];
        for (int i = 0; i < copies; i++) held[i] = pool.Rent(SmallCopy);
        foreach (var copy in held) pool.Return(copy);
    }

    private const int SmallCopy = 16;
}
