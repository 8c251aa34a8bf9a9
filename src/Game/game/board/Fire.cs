using Audio;
using Engine;

namespace Board;

/// <summary>A burning square: the object named "Fire" under the square's fire anchor.</summary>
public sealed class Fire : AbilityObject
{
    protected override void Wake() => boardManager = BoardManager.Find(World);

    /// <summary>Burns every piece standing beside the fire on its anchor's parent.</summary>
    public void RemovePiece()
    {
        var parent = Transform.Parent;
        if (parent is null || boardManager is null) return;
        foreach (var child in parent.Children.ToArray())
        {
            if (child.Object.GetComponent<Piece>() is not { willBeDestroyed: false } piece) continue;
            AudioManager.Instance.PlaySE(AudioConsts.Fire);
            boardManager.RemovePiece(piece, piece.Name + ". They thought it wise to run into flames. It was not.");
        }
    }
}
