namespace Tavrin;

/// <summary>
/// One node of a move-search decision tree. A condition node's action tests the current square and hands
/// its result to the search, which moves on to <see cref="trueNode"/> or <see cref="falseNode"/>; a leaf's
/// action builds an option square, ends the ray or does nothing. Actions given in place of a child become
/// new leaves.
/// </summary>
public class SearchTreeCondition
{
    public SearchTreeCondition? trueNode;
    public SearchTreeCondition? falseNode;
    public Action searchConditionFunction;

    /// <summary>A leaf.</summary>
    public SearchTreeCondition(Action searchConditionFunction)
    {
        ArgumentNullException.ThrowIfNull(searchConditionFunction);
        this.searchConditionFunction = searchConditionFunction;
    }

    public SearchTreeCondition(Action searchConditionFunction, Action trueAction, Action falseAction)
        : this(searchConditionFunction, new SearchTreeCondition(trueAction), new SearchTreeCondition(falseAction))
    {
    }

    public SearchTreeCondition(Action searchConditionFunction, SearchTreeCondition trueNode, Action falseAction)
        : this(searchConditionFunction, trueNode, new SearchTreeCondition(falseAction))
    {
    }

    public SearchTreeCondition(Action searchConditionFunction, Action trueAction)
        : this(searchConditionFunction)
    {
        trueNode = new SearchTreeCondition(trueAction);
    }

    public SearchTreeCondition(Action searchConditionFunction, Action trueAction, SearchTreeCondition falseNode)
        : this(searchConditionFunction, new SearchTreeCondition(trueAction), falseNode)
    {
    }

    public SearchTreeCondition(Action searchConditionFunction, SearchTreeCondition trueNode)
        : this(searchConditionFunction)
    {
        ArgumentNullException.ThrowIfNull(trueNode);
        this.trueNode = trueNode;
    }

    public SearchTreeCondition(Action searchConditionFunction, SearchTreeCondition trueNode, SearchTreeCondition falseNode)
        : this(searchConditionFunction)
    {
        ArgumentNullException.ThrowIfNull(trueNode);
        ArgumentNullException.ThrowIfNull(falseNode);
        this.trueNode = trueNode;
        this.falseNode = falseNode;
    }

    /// <summary>Runs this node's action.</summary>
    public void RunSearchConditionFunction() => searchConditionFunction();
}
