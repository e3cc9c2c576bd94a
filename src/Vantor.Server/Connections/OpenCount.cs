namespace Vantor.Server.Connections;

/// <summary>Why <see cref="OpenCount{TKey}.TryOpen"/> refused one more.</summary>
public enum OpenRefusal
{
    None,
    Full,
    TooManyFromOne,
}

/// <summary>
/// Things open at once, in all and per key (an address), against a total that can be set again once the server
/// knows what its descriptors allow and a fixed share per key. Thread-safe.
/// </summary>
public sealed class OpenCount<TKey> where TKey : notnull
{
    private readonly int _perKey;
    private readonly Dictionary<TKey, int> _byKey = [];
    private readonly Lock _lock = new();
    private int _total;
    private int _open;

    public OpenCount(int total, int perKey)
    {
        _total = total;
        _perKey = perKey;
    }

    /// <summary>The most open at once in all.</summary>
    public int Total
    {
        get
        {
            lock (_lock)
            {
                return _total;
            }
        }
    }

    public void Resize(int total)
    {
        lock (_lock)
        {
            _total = total;
        }
    }

    /// <summary>Counts one more for <paramref name="key"/>, or says why it cannot open.</summary>
    public OpenRefusal TryOpen(TKey key)
    {
        lock (_lock)
        {
            if (_open >= _total)
            {
                return OpenRefusal.Full;
            }

            var fromKey = _byKey.GetValueOrDefault(key);
            if (fromKey >= _perKey)
            {
                return OpenRefusal.TooManyFromOne;
            }

            _byKey[key] = fromKey + 1;
            _open++;
            return OpenRefusal.None;
        }
    }

    /// <summary>Ends one counted by <see cref="TryOpen"/>.</summary>
    public void Close(TKey key)
    {
        lock (_lock)
        {
            _open--;
            var left = _byKey.GetValueOrDefault(key) - 1;
            if (left > 0)
            {
                _byKey[key] = left;
            }
            else
            {
                _byKey.Remove(key);
            }
        }
    }
}
