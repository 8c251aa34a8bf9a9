using System.Numerics;

namespace Engine.Tests;

public class DragAndDropTests
{
    /// <summary>A shop card: it follows the pointer while dragged and, on release, looks for the square beneath it.</summary>
    private sealed class Card : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Offsets = new();
        public List<string> HitsAtDrop = new();
        public string? SquareAtDrop;

        public void OnBeginDrag(PointerEvent e) { }

        public void OnDrag(PointerEvent e)
        {
            var rect = Object.RectTransform!;
            rect.MovePivotToScreen(e.Position);
            Offsets.Add(Object.GetComponent<Image>()!.ScreenCenter() - e.Position);
        }

        public void OnEndDrag(PointerEvent e)
        {
            HitsAtDrop = World.Events.RaycastAll(e.Position).Select(h => h.Object.Name).ToList();
            SquareAtDrop = World.Events.RaycastAll(e.Position, ignore: Object).FirstOrDefault(h => h.Target is HitBox).Object?.Name;
        }
    }

    private sealed class Square : Component, IDropHandler
    {
        public SceneObject? Dropped;
        public void OnDrop(PointerEvent e) => Dropped = e.PressTarget;
    }

    [Fact]
    public void A_card_dragged_on_a_canvas_follows_the_pointer_and_drops_onto_the_world_square_beneath_it()
    {
        using var world = TestWorld.Create();
        var camera = Ui.MainCamera(world);
        var square = Ui.WorldSquare(world, "Square c3", new Vector2(2, 1)).AddComponent<Square>();

        // The card sits in a drawer that is scaled and moved, under a canvas drawn over the board.
        var canvas = Ui.Canvas(world, "Shop");
        var drawer = world.CreateObject("Drawer", canvas.Transform);
        drawer.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 80), new Vector2(600, 200));
        drawer.Transform.LocalScale = new Vector2(0.8f, 0.8f);
        var cardObject = Ui.Box(world, drawer, "Card Knight", new Vector2(150, 100), new Vector2(120, 160));
        var card = cardObject.AddComponent<Card>();
        world.RunFrames(1);

        var from = cardObject.GetComponent<Image>()!.ScreenCenter();
        var to = camera.WorldToScreen(new Vector2(2, 1));
        world.Input.Press(from);
        for (var i = 1; i <= 5; i++) world.Input.MoveTo(Vector2.Lerp(from, to, i / 5f));
        world.Input.Release();
        world.RunFrames(8);

        Assert.NotEmpty(card.Offsets);
        Assert.All(card.Offsets, o => Assert.True(o.Length() < 0.01f, $"the card is {o} off the pointer"));
        Assert.Equal("Card Knight", card.HitsAtDrop.First()); // the card under the pointer hides the square...
        Assert.Equal("Square c3", card.SquareAtDrop);         // ...unless the raycast leaves it out
        Assert.Same(cardObject, square.Dropped);              // the drop handler beneath the card is told too
    }

    [Fact]
    public void A_point_on_the_screen_maps_into_a_turned_and_scaled_parent()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var panel = world.CreateObject("Panel", canvas.Transform);
        panel.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(960, 540), new Vector2(400, 200));
        panel.Transform.LocalRotation = 90;
        panel.Transform.LocalScale = new Vector2(2, 2);

        // 100 canvas units above the panel's centre is 50 of its own units along its x axis once turned a quarter.
        var local = Canvas.ScreenToCanvasLocal(panel.RectTransform, Ui.Screen(new(960, 640)));
        Assert.NotNull(local);
        Assert.Equal(50, local.Value.X, 3);
        Assert.Equal(0, local.Value.Y, 3);
        Assert.Null(Canvas.ScreenToCanvasLocal(world.CreateObject("Loose", rect: true).RectTransform!, Vector2.Zero));
    }
}
