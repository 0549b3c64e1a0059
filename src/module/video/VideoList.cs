using System.Collections;
using Cancha.Platform.Json;

namespace Cancha.Module.Video;

/// <summary>
/// A category list: an ordered list of video entries, each an array of two strings, the link and its kind.
/// The sort notes only where each record stands in its catalogue; the entry's array is made when it is first
/// read (indexer, enumeration, copy) and kept in its slot, so every later read gives that same array. A screen
/// reads the few entries it shows, so a catalogue of many thousands of records is not copied into strings that
/// nobody reads. A noted slot keeps its own catalogue, so it reads the same after a newer response. An entry
/// added or set from outside is kept as given.
/// </summary>
public sealed class VideoList : IList<string[]>, IReadOnlyList<string[]>
{
    /// <summary>An entry's array, or the catalogue whose record at <see cref="Record"/> makes it.</summary>
    private struct Slot
    {
        public object? Held;
        public int Record;
    }

    private Slot[] slots = [];
    private int count;

    /// <summary>Changes with every addition, removal or replacement, so an enumeration notices its list changing under it.</summary>
    private int version;

    public int Count => count;

    public bool IsReadOnly => false;

    public string[] this[int index]
    {
        get
        {
            Within(index, count);
            return EntryAt(index);
        }
        set
        {
            Within(index, count);
            slots[index] = new Slot { Held = value };
            version++;
        }
    }

    private void Within(int index, int end)
    {
        if ((uint)index >= (uint)end)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {count} entries");
        }
    }

    /// <summary>Notes a catalogue record whose entry is made when first read.</summary>
    internal void AddRecord(JsonTree catalogue, int record) => Append(new Slot { Held = catalogue, Record = record });

    public void Add(string[] item) => Append(new Slot { Held = item });

    private void Append(Slot slot)
    {
        if (count == slots.Length)
        {
            Array.Resize(ref slots, Math.Max(4, 2 * count));
        }
        slots[count++] = slot;
        version++;
    }

    public void Insert(int index, string[] item)
    {
        Within(index, count + 1);
        Append(default);
        Array.Copy(slots, index, slots, index + 1, count - 1 - index);
        slots[index] = new Slot { Held = item };
    }

    public void RemoveAt(int index)
    {
        Within(index, count);
        count--;
        Array.Copy(slots, index + 1, slots, index, count - index);
        slots[count] = default;
        version++;
    }

    public bool Remove(string[] item)
    {
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        // the slots let go of their catalogues, so a replaced response can be collected
        Array.Clear(slots, 0, count);
        count = 0;
        version++;
    }

    /// <summary>Where this very array stands, or -1: entries are compared as arrays are, by reference.</summary>
    public int IndexOf(string[] item)
    {
        // an entry not made yet cannot be the caller's array, so only the made ones are looked at
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(slots[i].Held, item))
            {
                return i;
            }
        }
        return -1;
    }

    public bool Contains(string[] item) => IndexOf(item) >= 0;

    public void CopyTo(string[][] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < count)
        {
            throw new ArgumentException($"the array has no room for {count} entries from {arrayIndex}", nameof(array));
        }
        for (var i = 0; i < count; i++)
        {
            array[arrayIndex + i] = EntryAt(i);
        }
    }

    /// <summary>The entry of a slot within the list, made and kept on its first read.</summary>
    private string[] EntryAt(int index)
    {
        ref var slot = ref slots[index];
        if (slot.Held is not JsonTree catalogue)
        {
            return (string[])slot.Held!;
        }
        var made = GetVideoLinks.EntryOf(catalogue[slot.Record]!);
        // reads are on the frame thread; should two threads make one entry at once, both give the one kept
        return Interlocked.CompareExchange(ref slot.Held, made, catalogue) is string[] kept ? kept : made;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<string[]> IEnumerable<string[]>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the entries in order, making each as it comes; fails if the list changes under it.</summary>
    public struct Enumerator : IEnumerator<string[]>
    {
        private readonly VideoList list;
        private readonly int version;
        private int next;
        private string[]? current;

        internal Enumerator(VideoList list)
        {
            this.list = list;
            version = list.version;
        }

        public readonly string[] Current => current!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != list.version)
            {
                throw new InvalidOperationException("the video list changed while it was walked");
            }
            if (next < list.count)
            {
                current = list.EntryAt(next++);
                return true;
            }
            current = null;
            return false;
        }

        public void Reset()
        {
            if (version != list.version)
            {
                throw new InvalidOperationException("the video list changed while it was walked");
            }
            next = 0;
            current = null;
        }

        public readonly void Dispose()
        {
        }
    }
}
