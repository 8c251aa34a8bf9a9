namespace Tavrin;

/// <summary>
/// The searches a piece keeps from one run to the next, by the recipe each was built from (its builder, steps,
/// distance and flags), so that asking again for the same search runs the one already built instead of building its
/// tree anew. A few at most: when a piece's recipes keep changing, the oldest goes.
/// </summary>
internal sealed class KeptSearches<TRecipe, TSearch> where TRecipe : struct, IEquatable<TRecipe> where TSearch : class
{
    private const int Limit = 8;
    private readonly List<(TRecipe Recipe, TSearch Search)> _kept = [];

    /// <summary>The search kept for the recipe, else the one <paramref name="build"/> makes from it with <paramref name="owner"/>, kept from now on.</summary>
    public TSearch Get<TOwner>(in TRecipe recipe, TOwner owner, Func<TOwner, TRecipe, TSearch> build)
    {
        foreach (var (kept, search) in _kept)
            if (kept.Equals(recipe)) return search;
        var built = build(owner, recipe);
        if (_kept.Count == Limit) _kept.RemoveAt(0);
        _kept.Add((recipe, built));
        return built;
    }

    /// <summary>Forgets every search, for a piece that starts again on a board.</summary>
    public void Clear() => _kept.Clear();
}
