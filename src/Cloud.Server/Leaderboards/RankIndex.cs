using System.Globalization;

namespace Cloud.Server;

/// <summary>
/// One leaderboard's scores in rank order, in memory: the rank of a player, and the entries at any rank, in a few
/// microseconds at a million scores. Ranks count from 0: higher scores first, equal scores in the order they were
/// reached, then by player id. The scores sit in sorted blocks (of <see cref="DefaultBlockSize"/> at most), with the count of
/// entries before each block kept (and brought up to date lazily after a change), so an insert moves at most one
/// block and a look-up is two binary searches. Not thread-safe: its owner locks.
/// </summary>
public sealed class RankIndex(int blockSize = RankIndex.DefaultBlockSize)
{
    public const int DefaultBlockSize = 512;

    private readonly int _blockSize = blockSize >= 4 ? blockSize : throw new ArgumentOutOfRangeException(nameof(blockSize));

    /// <summary>An entry's place in the order; player ids are 32 hex digits, held as one number.</summary>
    public readonly record struct Key(double Score, long UpdatedAt, UInt128 Player) : IComparable<Key>
    {
        public int CompareTo(Key other)
        {
            var byScore = other.Score.CompareTo(Score);
            if (byScore != 0) return byScore;
            var byTime = UpdatedAt.CompareTo(other.UpdatedAt);
            return byTime != 0 ? byTime : Player.CompareTo(other.Player);
        }

        public string PlayerId => Player.ToString("x32", CultureInfo.InvariantCulture);
    }

    private readonly record struct Held(Key Key, long Version);

    private readonly List<Key[]> _blocks = new();
    private readonly List<int> _counts = new();
    private readonly List<int> _before = new();
    private readonly Dictionary<UInt128, Held> _players = new();
    private int _beforeValidUpTo;

    public int Count => _players.Count;

    /// <summary>The highest version applied so far.</summary>
    public long Version { get; private set; }

    public static bool TryPlayerKey(string playerId, out UInt128 player) =>
        UInt128.TryParse(playerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out player) && Tokens.IsId(playerId);

    /// <summary>
    /// Takes a stored score: it replaces the player's entry unless the entry came from a later write, so writes
    /// applied twice or out of order leave the newest.
    /// </summary>
    public void Apply(StoredScore score)
    {
        if (score.Version > Version) Version = score.Version;
        if (!TryPlayerKey(score.PlayerId, out var player)) return;
        if (_players.TryGetValue(player, out var held))
        {
            if (held.Version >= score.Version) return;
            Remove(held.Key);
        }
        var key = new Key(score.Score, score.UpdatedAt, player);
        _players[player] = new Held(key, score.Version);
        Insert(key);
    }

    /// <summary>Fills an empty index in one go (a board read at start-up).</summary>
    public void Load(IReadOnlyList<StoredScore> scores)
    {
        if (_players.Count > 0) throw new InvalidOperationException("Only an empty index is loaded in one go.");
        foreach (var score in scores)
        {
            if (score.Version > Version) Version = score.Version;
            if (!TryPlayerKey(score.PlayerId, out var player)) continue;
            if (_players.TryGetValue(player, out var held) && held.Version >= score.Version) continue;
            _players[player] = new Held(new Key(score.Score, score.UpdatedAt, player), score.Version);
        }
        var keys = new Key[_players.Count];
        var n = 0;
        foreach (var held in _players.Values) keys[n++] = held.Key;
        Array.Sort(keys);
        var fill = _blockSize * 3 / 4;
        for (var start = 0; start < keys.Length; start += fill)
        {
            var block = new Key[_blockSize];
            var count = Math.Min(fill, keys.Length - start);
            Array.Copy(keys, start, block, 0, count);
            _blocks.Add(block);
            _counts.Add(count);
            _before.Add(0);
        }
        _beforeValidUpTo = 0;
    }

    /// <summary>The player's entry and rank, or false when the player has no score here.</summary>
    public bool TryFind(string playerId, out Key key, out int rank)
    {
        key = default;
        rank = -1;
        if (!TryPlayerKey(playerId, out var player) || !_players.TryGetValue(player, out var held)) return false;
        key = held.Key;
        var block = BlockOf(key);
        rank = Before(block) + Array.BinarySearch(_blocks[block], 0, _counts[block], key);
        return true;
    }

    /// <summary>Up to <paramref name="limit"/> entries from rank <paramref name="offset"/> on, in rank order.</summary>
    public List<Key> Range(int offset, int limit)
    {
        var results = new List<Key>(Math.Max(0, Math.Min(limit, Count - offset)));
        if (offset >= Count || limit <= 0) return results;
        var block = BlockAtRank(offset);
        var at = offset - Before(block);
        while (results.Count < limit && block < _blocks.Count)
        {
            var keys = _blocks[block];
            for (; at < _counts[block] && results.Count < limit; at++) results.Add(keys[at]);
            block++;
            at = 0;
        }
        return results;
    }

    private void Insert(Key key)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new Key[_blockSize]);
            _counts.Add(0);
            _before.Add(0);
        }
        var block = Math.Min(BlockOf(key), _blocks.Count - 1);
        var keys = _blocks[block];
        var count = _counts[block];
        var at = ~Array.BinarySearch(keys, 0, count, key);
        Invalidate(block);
        if (count == _blockSize)
        {
            // Split the full block in two halves and insert into the one the key belongs to.
            var upper = new Key[_blockSize];
            var half = _blockSize / 2;
            Array.Copy(keys, half, upper, 0, _blockSize - half);
            Array.Clear(keys, half, _blockSize - half);
            _counts[block] = half;
            _blocks.Insert(block + 1, upper);
            _counts.Insert(block + 1, _blockSize - half);
            _before.Insert(block + 1, 0);
            if (at > half)
            {
                block++;
                at -= half;
            }
            keys = _blocks[block];
            count = _counts[block];
        }
        Array.Copy(keys, at, keys, at + 1, count - at);
        keys[at] = key;
        _counts[block] = count + 1;
    }

    private void Remove(Key key)
    {
        var block = BlockOf(key);
        var keys = _blocks[block];
        var count = _counts[block];
        var at = Array.BinarySearch(keys, 0, count, key);
        if (at < 0) throw new InvalidOperationException("The rank index lost an entry.");
        Array.Copy(keys, at + 1, keys, at, count - at - 1);
        keys[count - 1] = default;
        if (count == 1 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(block);
            _counts.RemoveAt(block);
            _before.RemoveAt(block);
            _before[0] = 0;
            Invalidate(block - 1);
        }
        else
        {
            _counts[block] = count - 1;
            Invalidate(block);
        }
    }

    /// <summary>The first block whose last entry does not come before <paramref name="key"/>; the last block when every one does.</summary>
    private int BlockOf(Key key)
    {
        int low = 0, high = _blocks.Count - 1;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (_blocks[mid][_counts[mid] - 1].CompareTo(key) < 0) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    /// <summary>The block that holds rank <paramref name="rank"/> (which is below <see cref="Count"/>).</summary>
    private int BlockAtRank(int rank)
    {
        Before(_blocks.Count - 1);
        int low = 0, high = _blocks.Count - 1;
        while (low < high)
        {
            var mid = (low + high + 1) >>> 1;
            if (_before[mid] <= rank) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    /// <summary>How many entries come before block <paramref name="block"/>.</summary>
    private int Before(int block)
    {
        for (; _beforeValidUpTo < block; _beforeValidUpTo++)
            _before[_beforeValidUpTo + 1] = _before[_beforeValidUpTo] + _counts[_beforeValidUpTo];
        return _before[block];
    }

    /// <summary>Marks the counts before the blocks after <paramref name="block"/> as stale.</summary>
    private void Invalidate(int block)
    {
        if (_beforeValidUpTo > block) _beforeValidUpTo = Math.Max(0, block);
    }
}
