using Audio;
using Data;
using Engine;
using Gameplay;
using Tavrin;

namespace Board;

/// <summary>
/// The turn flow of the board: the end of one player's turn (frost and slow death count down, burning and dying pieces
/// go, the win check), the switch, and the start of the next player's turn with its income.
/// </summary>
public partial class BoardManager
{
    /// <summary>
    /// The turn change, run on each device by itself when a turn's actions are spent, when a pass is carried out and
    /// when a clock with increment runs out. The player whose turn ends gets the increment (not on the match's first
    /// change). A change that ends the match still hands the turn over, but leaves the clock stopped.
    /// </summary>
    public void NextTurn()
    {
        var context = Context;
        if (context.IsGameOver) return;
        if (turnCounter > 0) context.ActivePlayer.IncrementTime();
        ResolveTurn(context.ActivePlayer);
        activeID = (activeID + 1) % context.Players.Length;
        context.SwitchPlayer();
        if (!Multiplayer) RefreshFogView();
        Upkeep(context.ActivePlayer);
        turnCounter += 1;
        Log.Info("next turn");
        if (context.IsGameOver) context.StopTimer();
    }

    /// <summary>
    /// The end of <paramref name="player"/>'s turn: counts down the frost and slow death that ran in it, removes burning
    /// and dying pieces, tests for a winner.
    /// </summary>
    public void ResolveTurn(Player player)
    {
        var context = Context;
        context.StopTimer();
        foreach (var piece in player.ListPieces.ToArray()) piece.statusEffects.CountDownTurn();

        // Each piece of the board once, in board order; removals do not disturb the walk.
        foreach (var piece in allPieces.ToArray())
        {
            if (piece.willBeDestroyed) continue;
            var status = piece.statusEffects;
            if (status.onFire && !status.isSlowDeath)
            {
                RemovePiece(piece, "flaming booty");
            }
            else if (status.isSlowDeath && status.slowDeath <= 0)
            {
                AudioManager.Instance.PlaySE(AudioConsts.Fire);
                RemovePiece(piece, "kinetic penalty");
            }
        }

        player.ResetActionCount();
        WinCondition();
    }

    /// <summary>
    /// A player without a king, or whose clock ran out, has lost. The match ends once: the other player wins; when
    /// both have lost in the same check, player index 0 is named the winner. Every action limit drops to 0.
    /// </summary>
    public void WinCondition()
    {
        var context = Context;
        if (context.IsGameOver) return;
        var players = context.Players;
        var losers = players.Where(HasLost).ToList();
        if (losers.Count == 0) return;
        foreach (var loser in losers) Log.Info(string.Format("Player {0} is kingless!", loser.PlayerIndex.Value));
        context.IsGameOver = true;
        context.Winner = players.FirstOrDefault(p => !losers.Contains(p)) ?? players[0];
        context.StopTimer();
        foreach (var player in players) player.actionCounterLimit = 0;
        context.OnGameOver.Invoke();
    }

    private static bool HasLost(Player player) =>
        !player.IsAlive.Value || !player.ListPieces.Any(p => p.pieceName == PieceName.King);

    /// <summary>The start of <paramref name="player"/>'s turn: clock on, its pieces wake and note their frost and slow death, mines pay, upkeep gold.</summary>
    public void Upkeep(Player player)
    {
        var context = Context;
        context.StartTimer();
        foreach (var piece in player.ListPieces.ToArray())
        {
            piece.isGameActive = true;
            piece.statusEffects.NoteTurnStart();
            if (piece.pieceName != PieceName.Scout && GoldMineAt(piece.Coords) is { } mine)
                context.ActivePlayer.CurrentGold.Value += mine.income;
            if (piece is Pawn pawn) pawn.enPassantable = false;
        }
        if (CurrentGameSettings() is { } settings) context.ActivePlayer.CurrentGold.Value += settings.UpkeepGold;
        else Log.Warning("No game settings for the board \"" + AppContextData.Instance.BoardName.Value + "\": no upkeep gold");
    }

    private GoldMine? GoldMineAt(Vector2Int coords) => Squares.Get(coords)?.RootGold.Object.GetComponentInChildren<GoldMine>();

    /// <summary>The settings of the board chosen in the application context.</summary>
    public Databases.CustomGameSettings? CurrentGameSettings() =>
        (_listCustomGameSettings ?? World.Content.Load<Databases.ListCustomGameSettings>(Databases.ListCustomGameSettings.ResourcePath))
            .GetCurrentCustomGameSettings(AppContextData.Instance.BoardName.Value ?? "");

    /// <summary>The clock of the player to move ran out in a game without increment: that player's turn ends, and the win check finds the loser.</summary>
    public void ProcessTimeOver() => ResolveTurn(Context.ActivePlayer);

    /// <summary>Ends the match at once with a winner drawn at random; a match already over stays as it ended.</summary>
    public void ForceGameOver()
    {
        var context = Context;
        if (context.IsGameOver)
        {
            Log.Info("The match is already over");
            return;
        }
        Log.Info("Force game over!");
        foreach (var player in context.Players) player.actionCounterLimit = 0;
        context.StopTimer();
        context.Winner = context.Players[World.Random.Next(2)];
        context.IsGameOver = true;
        context.OnGameOver.Invoke();
    }
}
