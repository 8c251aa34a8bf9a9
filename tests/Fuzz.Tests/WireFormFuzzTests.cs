/*
 * Checks two binary readers by round trip: Fuzzer.Run gets a label, a maker of inputs, a check and
 * a way to print an input. The makers mutate well-formed examples, which the writers themselves
 * produce from the units below. A check returns false when the read is refused; otherwise it
 * writes the value again, compares the bytes and returns true. The tests with an offset compare
 * just the stretch that the reader moved over.
 */
using Board;
using Tavrin;
using Xunit.Abstractions;
using static Fuzz.Tests.Fuzzer;

namespace Fuzz.Tests;

/// <summary>
/// The readers of the action unit and the option square, which carry the other device's moves: they refuse with a
/// <see cref="FormatException"/> only, and what they read writes back to the very bytes it came from.
/// </summary>
public sealed class WireFormFuzzTests(ITestOutputHelper output)
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>
    /// Covers a default unit, one with most fields filled, and one with empty ID arrays and a
    /// single location, so that mutations start from forms of different shape.
    /// </summary>
    private static readonly ActionUnit[] Units =
    [
        new ActionUnit(),
        new ActionUnit
        {
            actionID = 41, actionType = ActionType.Ability, playerID = 1, pieceName = PieceName.FogMage, pieceIDs = [7, 0, 0], objectIDs = [12, 0, 0],
            optionSquare = new OptionSquare { coords = V(3, 4), whereCapture = V(3, 4), movementVector = V(-1, 1), willCatchFire = true, isValid = true, distance = 2 },
            optionSquareChild0 = new OptionSquare { coords = V(1, 1), willCastle = true },
            locations = [V(3, 4), V(3, 5), V(3, 3), V(4, 4), V(2, 4), V(4, 5), V(2, 5), V(4, 3), V(2, 3), V(3, 4)],
            qualifiers = [true, false, false, false, false], gold = 22,
        },
        new ActionUnit { actionType = ActionType.Create, pieceName = PieceName.Queen, locations = [V(0, 7)], gold = 9, pieceIDs = [], objectIDs = [] },
    ];

    /// <summary>
    /// Static initialisers run in textual order, so Units has to stay above this field and
    /// OptionForms.
    /// </summary>
    private static readonly byte[][] UnitForms = Units.Select(ActionUnitWireForm.Write).ToArray();

    private static readonly byte[][] OptionForms = Units.SelectMany(u => new[] { u.optionSquare, u.optionSquareChild0, u.optionSquareChild1 })
        .Select(OptionSquareWireForm.Write).ToArray();

    [Fact]
    public void Action_units()
    {
        new Fuzzer(output).Run("action unit", r => Inputs.Bytes(r, UnitForms, ActionUnitWireForm.MaxSize), bytes =>
        {
            ActionUnit unit = null!;
            // The lambda assigns unit, so its null start value is not used unless the read
            // succeeded.
            if (!Reads(() => unit = ActionUnitWireForm.Read(bytes))) return false;
            // Compares the whole array, so a reader that accepted and ignored trailing bytes would
            // fail here.
            Assert.Equal(bytes, ActionUnitWireForm.Write(unit));
            return true;
        }, Hex);
    }

    [Fact]
    public void Action_units_inside_larger_messages()
    {
        new Fuzzer(output).Run("action unit at an offset", r =>
        {
            var bytes = Inputs.Bytes(r, UnitForms.Select(u => (byte[])[0xAA, 0xBB, .. u, 0xCC]).ToArray(), ActionUnitWireForm.MaxSize);
            // Offset 2 skips the two leading bytes; one time in eight it lies anywhere from -4 to
            // Length + 3, past either end.
            return (Bytes: bytes, Offset: r.Next(8) == 0 ? r.Next(-4, bytes.Length + 4) : 2);
        }, input =>
        {
            var (bytes, start) = input;
            // The reader advances offset through ref, while start keeps the beginning for the
            // slice below.
            var offset = start;
            ActionUnit unit = null!;
            if (!Reads(() => unit = ActionUnitWireForm.Read(bytes, ref offset))) return false;
            Assert.Equal(bytes[start..offset], ActionUnitWireForm.Write(unit));
            return true;
        }, input => $"at {input.Offset} of {Hex(input.Bytes)}");
    }

    [Fact]
    public void Option_squares()
    {
        new Fuzzer(output).Run("option square", r =>
        {
            var bytes = Inputs.Bytes(r, OptionForms, 64);
            return (Bytes: bytes, Offset: r.Next(4) == 0 ? r.Next(-2, bytes.Length + 2) : 0);
        }, input =>
        {
            var (bytes, start) = input;
            var offset = start;
            OptionSquare option = null!;
            if (!Reads(() => option = OptionSquareWireForm.Read(bytes, ref offset))) return false;
            Assert.Equal(bytes[start..offset], OptionSquareWireForm.Write(option));
            // When the option fills the array exactly, the overload without an offset must accept
            // it too and give the same bytes.
            if (start == 0 && offset == bytes.Length) Assert.Equal(bytes, OptionSquareWireForm.Write(OptionSquareWireForm.Read(bytes)));
            return true;
        }, input => $"at {input.Offset} of {Hex(input.Bytes)}");
    }
}
