namespace Entities;

/// <summary>What a piece entity is built with: the board it stands on and its owner.</summary>
public sealed record PieceEntityArgs(BoardEntity Board, PlayerEntity Player);
