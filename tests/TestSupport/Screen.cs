using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>
/// Works a world's screens the way a player does: finds a control by the text on it (or its object's name), clicks its
/// centre through the real pointer path, types into the focused field, and reads what is shown. A click only queues the
/// pointer's press and release; the world's frames carry them out (step them, or let a <see cref="WorldThread"/> run).
/// Every call belongs on the world's thread.
/// </summary>
public sealed class Screen
{
    private readonly World _world;

    public Screen(World world) => _world = world;

    /// <summary>The labels a player can see now: active, with text, not faded out by a canvas group.</summary>
    public IEnumerable<Label> VisibleLabels() =>
        _world.FindObjectsOfType<Label>().Where(l => l.Enabled && l.Text.Length > 0 && CanvasGroup.AlphaOf(l.Object) > 0.01f);

    /// <summary>Every text a player can see now.</summary>
    public IReadOnlyList<string> Texts() => VisibleLabels().Select(l => l.Text).ToList();

    /// <summary>True when a visible label reads exactly <paramref name="text"/>.</summary>
    public bool Shows(string text) => VisibleLabels().Any(l => l.Text == text);

    /// <summary>True when a visible label contains <paramref name="fragment"/>.</summary>
    public bool ShowsContaining(string fragment) => VisibleLabels().Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The visible label reading exactly <paramref name="text"/>; fails naming what is on screen.</summary>
    public Label Label(string text) =>
        VisibleLabels().FirstOrDefault(l => l.Text == text)
        ?? throw new InvalidOperationException($"no visible label reads \"{text}\"; on screen: {Describe()}");

    /// <summary>
    /// The control (button, toggle, text field) that carries the visible text, or the named object's. With several, the
    /// one a click would reach (the topmost) wins.
    /// </summary>
    public Selectable Control(string textOrName)
    {
        var candidates = VisibleLabels().Where(l => l.Text == textOrName).Select(l => l.Object).ToList();
        if (candidates.Count == 0 && Visible(textOrName) is { } named) candidates.Add(named);
        if (candidates.Count == 0)
            throw new InvalidOperationException($"nothing visible reads or is named \"{textOrName}\"; on screen: {Describe()}");
        var controls = candidates.Select(o => o.GetComponentInParent<Selectable>()).OfType<Selectable>().ToList();
        if (controls.Count == 0) throw new InvalidOperationException($"\"{textOrName}\" is not on a button, toggle or text field");
        return controls.FirstOrDefault(c => Reaches(c.Object)) ?? controls[^1];
    }

    private bool Reaches(SceneObject target)
    {
        var top = _world.Events.RaycastAll(CenterOf(target)).FirstOrDefault().Object;
        return ReferenceEquals(EventSystem.HandlerFor<IClickHandler>(top), EventSystem.HandlerFor<IClickHandler>(target));
    }

    /// <summary>True when the control with that text answers the pointer now.</summary>
    public bool IsEnabled(string textOrName) => Control(textOrName).IsInteractable();

    /// <summary>
    /// Queues a click at the centre of the control with that text (or object name). Fails at once when something else
    /// (a popup, an overlay) would take the click, so a test never clicks through a screen a player could not.
    /// </summary>
    public void Click(string textOrName) => ClickAt(Control(textOrName).Object);

    /// <summary>Queues a click at the centre of an object's rect, checked as <see cref="Click"/> is.</summary>
    public void ClickAt(SceneObject target)
    {
        var point = CenterOf(target);
        var top = _world.Events.RaycastAll(point).FirstOrDefault().Object;
        var reached = EventSystem.HandlerFor<IClickHandler>(top) as Component;
        var wanted = EventSystem.HandlerFor<IClickHandler>(target) as Component;
        if (wanted is null || !ReferenceEquals(reached, wanted))
            throw new InvalidOperationException($"a click on \"{target.Name}\" at {point} would reach \"{reached?.Object.Name ?? top?.Name ?? "nothing"}\" instead");
        _world.Input.Press(point);
        _world.Input.Release();
    }

    /// <summary>Queues a click at a screen point, whatever is there.</summary>
    public void ClickPoint(Vector2 screenPoint)
    {
        _world.Input.Press(screenPoint);
        _world.Input.Release();
    }

    /// <summary>Clicks a text field and types into it: the field gets focus on the click, the text on a later frame.</summary>
    public void TypeInto(string fieldNameOrText, string text)
    {
        Click(fieldNameOrText);
        Type(text);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> over the centre of an object (negative: towards the end of a list).</summary>
    public void ScrollOver(SceneObject target, float notches)
    {
        _world.Input.MoveTo(CenterOf(target));
        _world.Input.ScrollBy(notches);
    }

    /// <summary>True when a click at the centre of the control with that text would reach it (nothing covers or clips it).</summary>
    public bool CanReach(string textOrName)
    {
        try
        {
            return Reaches(Control(textOrName).Object);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void Type(string text) => _world.Input.Type(text);

    /// <summary>Pastes text into the focused field, as Ctrl+V does.</summary>
    public void Paste(string text) => _world.Input.Paste(text);

    public void Press(Key key) => _world.Input.PressKey(key);

    /// <summary>The centre of an object's rect on the screen, in pixels.</summary>
    public Vector2 CenterOf(SceneObject o)
    {
        var rect = o.RectTransform ?? throw new InvalidOperationException($"\"{o.Name}\" is not a UI object");
        var canvas = Canvas.Of(o) ?? throw new InvalidOperationException($"\"{o.Name}\" is not under a canvas");
        return canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.LocalToWorld));
    }

    /// <summary>An active, visible object by name.</summary>
    public SceneObject? Visible(string name) =>
        _world.AllLiveObjects().FirstOrDefault(o => o.Name == name && o.RectTransform is not null && CanvasGroup.AlphaOf(o) > 0.01f && CanvasGroup.BlocksRaycastsOf(o));

    public string Describe() => string.Join(" | ", Texts().Select(t => t.Replace("\n", "\\n")));
}

/// <summary>Stepping a world on the test's own thread while it talks to a backend over the network.</summary>
public static class ScreenWorlds
{
    public static Screen Screen(this World world) => new(world);

    /// <summary>Runs frames (pacing them to real time, so network replies arrive) until the condition holds; fails with what is on screen.</summary>
    public static void StepUntil(this World world, Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(20));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited in vain for {what}; on screen: {world.Screen().Describe()}\n"
                    + string.Join("\n", world.Logger.Lines.TakeLast(25).Select(l => $"{l.Level}: {l.Text}")));
            world.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the screen shows the text.</summary>
    public static void StepUntilShown(this World world, string text, TimeSpan? limit = null) =>
        world.StepUntil(() => world.Screen().Shows(text), $"\"{text}\" on screen", limit);

    /// <summary>Runs a number of frames of 1/60 s.</summary>
    public static void Step(this World world, int frames = 3) => world.RunFrames(frames);
}
