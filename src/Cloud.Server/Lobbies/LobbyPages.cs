namespace Cloud.Server;

/// <summary>
/// The page a lobby query answers, taken from the listed lobbies (oldest first, then by id): only the matches of the
/// page are kept, and every match is counted. It reads listings alone, never a lobby, so it runs outside the
/// registry's lock.
/// </summary>
public static class LobbyPages
{
    private const int SortedWindowLimit = 256;

    public static List<ListedLobby> Page(ListedLobby[] listed, LobbyQuery query, int skip, int count, out int total) =>
        query.IsOldestFirst || query.IsNewestFirst
            ? InCreationOrder(listed, query, skip, count, query.IsNewestFirst, out total)
            : Sorted(listed, query, skip, count, out total);

    /// <summary>
    /// The page of a query in the order lobbies are kept in, or its reverse: one pass that counts every match and keeps
    /// the page's. Newest first, lobbies created in the same instant still come by id.
    /// </summary>
    private static List<ListedLobby> InCreationOrder(ListedLobby[] listed, LobbyQuery query, int skip, int count, bool newestFirst,
        out int total)
    {
        var page = new List<ListedLobby>(Math.Min(count, 16));
        total = 0;
        for (var end = listed.Length; end > 0;)
        {
            // A run of lobbies created in the same instant, walked forwards whichever way the runs are taken.
            int start;
            if (newestFirst)
            {
                var created = listed[end - 1].Created;
                start = end - 1;
                while (start > 0 && listed[start - 1].Created == created) start--;
            }
            else
            {
                start = 0;
            }
            for (var i = start; i < end; i++)
            {
                var lobby = listed[i];
                if (!query.Matches(lobby)) continue;
                if (total >= skip && page.Count < count) page.Add(lobby);
                total++;
            }
            end = start;
        }
        return page;
    }

    /// <summary>
    /// The page of a query in another order: one pass that counts every match and keeps the first skip + count of
    /// them in order (a sorted window, not a sort of every match); a page deep down sorts the matches in a pooled array.
    /// </summary>
    private static List<ListedLobby> Sorted(ListedLobby[] listed, LobbyQuery query, int skip, int count, out int total)
    {
        // A skip near the largest int plus the count would not fit in one.
        if ((long)skip + count > SortedWindowLimit) return AllSorted(listed, query, skip, count, out total);
        var keep = skip + count;
        var window = new List<ListedLobby>(Math.Min(keep, 64));
        var comparer = Comparer<ListedLobby>.Create(query.Compare);
        total = 0;
        foreach (var lobby in listed)
        {
            if (!query.Matches(lobby)) continue;
            total++;
            if (window.Count == keep && query.Compare(lobby, window[^1]) >= 0) continue;
            var at = window.BinarySearch(lobby, comparer);
            window.Insert(at < 0 ? ~at : at, lobby);
            if (window.Count > keep) window.RemoveAt(window.Count - 1);
        }
        return skip >= window.Count ? [] : window.GetRange(skip, window.Count - skip);
    }

    private static List<ListedLobby> AllSorted(ListedLobby[] listed, LobbyQuery query, int skip, int count, out int total)
    {
        var matches = System.Buffers.ArrayPool<ListedLobby>.Shared.Rent(listed.Length);
        try
        {
            total = 0;
            foreach (var lobby in listed)
                if (query.Matches(lobby)) matches[total++] = lobby;
            Array.Sort(matches, 0, total, Comparer<ListedLobby>.Create(query.Compare));
            return skip >= total ? [] : matches.AsSpan(skip, Math.Min(count, total - skip)).ToArray().ToList();
        }
        finally
        {
            System.Buffers.ArrayPool<ListedLobby>.Shared.Return(matches, clearArray: true);
        }
    }
}
