namespace Engine;

/// <summary>A running tween; <see cref="Stop"/> leaves the value where it stands.</summary>
public sealed class Tween
{
    internal readonly object Target;
    internal readonly string Property;
    internal readonly float Delay;
    internal readonly float Duration;
    internal readonly Func<float> From;
    internal readonly Action<float> Apply;
    internal readonly float To;
    internal float Elapsed;
    internal float? Start;

    internal Tween(object target, string property, float delay, float duration, Func<float> from, float to, Action<float> apply)
    {
        Target = target;
        Property = property;
        Delay = delay;
        Duration = duration;
        From = from;
        To = to;
        Apply = apply;
    }

    public bool IsRunning { get; internal set; } = true;
    public event Action? Completed;

    public void Stop() => IsRunning = false;

    internal void Complete()
    {
        IsRunning = false;
        Completed?.Invoke();
    }
}

/// <summary>
/// Fades and slides on unscaled time. A new tween on the same target and property stops the one already running.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _running = new();

    internal TweenRunner(World world) => _world = world;

    public int RunningCount => _running.Count(t => t.IsRunning);

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>, optionally after a pause.</summary>
    public Tween Fade(CanvasGroup group, float to, float duration, float delay = 0) =>
        Add(new Tween(group, "alpha", delay, duration, () => group.Alpha, to, v => group.Alpha = v));

    /// <summary>Slides a rectangle's anchored x position to <paramref name="to"/>.</summary>
    public Tween SlideX(RectTransform rect, float to, float duration, float delay = 0) =>
        Add(new Tween(rect, "x", delay, duration, () => rect.AnchoredPosition.X, to, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }));

    /// <summary>Stops every tween on the target, leaving values where they stand.</summary>
    public void StopAll(object target)
    {
        foreach (var t in _running) if (ReferenceEquals(t.Target, target)) t.Stop();
    }

    private Tween Add(Tween tween)
    {
        foreach (var t in _running)
            if (ReferenceEquals(t.Target, tween.Target) && t.Property == tween.Property) t.Stop();
        _running.Add(tween);
        return tween;
    }

    internal void Advance(float dt)
    {
        if (_running.Count == 0) return;
        foreach (var t in _running.ToArray())
        {
            if (!t.IsRunning) continue;
            if (t.Target is Component { IsDestroyed: true } || (t.Target is Transform tr && tr.Object.IsDestroyed)) { t.Stop(); continue; }
            t.Elapsed += dt;
            if (t.Elapsed < t.Delay) continue;
            t.Start ??= t.From();
            var k = t.Duration <= 0 ? 1f : Math.Clamp((t.Elapsed - t.Delay) / t.Duration, 0f, 1f);
            try
            {
                t.Apply(t.Start.Value + (t.To - t.Start.Value) * k);
                if (k >= 1f) t.Complete();
            }
            catch (Exception e)
            {
                t.Stop();
                _world.Logger.Write(LogLevel.Error, "tween failed: " + e);
            }
        }
        _running.RemoveAll(t => !t.IsRunning);
    }
}
