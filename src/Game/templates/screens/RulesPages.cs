/*
 * Holds the text of the rules screen as plain data, which MainMenuScreens.BuildRules turns into
 * one panel per entry. The strip's width is computed from the number of entries, so a page can be
 * added or removed here without touching the layout. The texts are not connected to the game's
 * logic: figures such as the limit of 18 pieces, the three home rows or the three turns of frost
 * are typed in by hand, so a change to those rules needs a matching edit here.
 */
namespace Templates;

/// <summary>The pages of the rules screen: what a new player needs to know to play a first match.</summary>
public static class RulesPages
{
    /// <summary>
    /// Entries appear in this order, and each title is used twice, as the page's heading and in its
    /// object's name. A body is one string joined from pieces, so a piece that ends in the middle
    /// of a sentence must keep its trailing space or two words run together. A single \n starts a
    /// new line and \n\n leaves a blank line between paragraphs; other line breaks come from
    /// wrapping. The body is set at size 34 in an area 1340 wide and 510 high that does not grow
    /// with the text, so check a longer page on screen.
    /// </summary>
    public static readonly (string Title, string Body)[] Pages =
    [
        ("The Goal",
            "Two players, white and black, take turns on one board. Each turn you make one action: move a piece, use a mage's " +
            "ability, or buy a piece in the shop. You can also pass.\n\n" +
            "Take every enemy king to win. A player whose clock runs out in a game without increment loses too.\n\n" +
            "Click one of your pieces to see where it can go: markers light up the squares. Click a marker to move there. " +
            "Right-click or use the clear button to remove the markers."),
        ("The Classic Pieces",
            "King: one square in any direction, and it can castle with a rook that has not moved. Only a king can capture a scout.\n" +
            "Queen: any distance in a straight line or along a diagonal.\n" +
            "Rook: any distance along a row or a column.\n" +
            "Bishop: any distance along a diagonal.\n" +
            "Knight: jumps two squares one way and one to the side.\n" +
            "Pawn: one square forward, two on its first move; captures diagonally forward, and en passant. " +
            "On the far row it becomes a queen.\n\n" +
            "Pieces that slide stop at the first piece in their way and may capture it when it is an enemy."),
        ("The Camel and the Scout",
            "Camel: jumps three squares one way and one to the side, over anything in between, and captures where it lands.\n\n" +
            "Scout: moves like a queen or jumps like a knight, but only onto empty squares: it never captures. " +
            "Fire cannot burn it, and only a king can capture it. Where it lands it lifts the fog from its square and the " +
            "four squares beside it. It earns nothing on a gold mine."),
        ("The Mages",
            "Mages move up to three squares in any direction onto empty squares and never capture. Double-click a mage to use " +
            "its ability instead of moving.\n\n" +
            "Fire Mage: sets an empty square up to three squares away on fire, or puts a fire out.\n" +
            "Frost Mage: freezes an enemy piece up to three squares away for three of its owner's turns.\n" +
            "Fog Mage: covers a 3 by 3 area with fog, or lifts it.\n" +
            "Kinetic Mage: pushes the first piece in a line, up to two squares away, onto an empty square beside it.\n" +
            "Swapper: makes two pieces change places. It is only sold in the shop.\n" +
            "Way-Maker: opens portals; two portals make a tunnel any piece can move through."),
        ("Fire, Frost, Fog and Slow Death",
            "Fire: a piece that moves into or through fire puts it out but catches fire itself, and burns away at the end " +
            "of the turn.\n\n" +
            "Frost: a frozen piece can neither move nor use an ability until its frost runs out; the number on it counts " +
            "down at the end of its owner's turns.\n\n" +
            "Fog: pieces in fog are hidden from the other player.\n\n" +
            "Slow death: a piece pushed onto fire by a kinetic mage does not burn at once; it dies after three turns."),
        ("Gold and the Shop",
            "You earn gold at the start of every turn, and more for each of your pieces standing on a gold mine.\n\n" +
            "Open the shop to buy pieces: click a card to see the piece and the free squares of your three home rows, then " +
            "click one of them, or drag the card onto one. The price stands on the card; a bought piece can act from your " +
            "next turn.\n\n" +
            "You can have at most 18 pieces on the board, and the same move may not be repeated more than twice."),
        ("The Clock and the End",
            "Each player has a clock that runs during their own turns. With an increment, every finished turn adds those " +
            "seconds to your clock, and running out of time only costs you that turn. Without an increment, running out " +
            "of time loses the match.\n\n" +
            "The match ends when a player has no king left. Online, a player who leaves a running match loses it.\n\n" +
            "Online matches between players with an account change their ELO rating; guests play unrated."),
    ];
}
