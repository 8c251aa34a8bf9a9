namespace Engine;

/// <summary>Why a tween stopped running.</summary>
public enum TweenEnd
{
    /// <summary>It reached its end value.</summary>
    Completed,
    /// <summary>Another tween on the same target and property started and took over.</summary>
    Replaced,
    /// <summary>It was stopped by code where it stood.</summary>
    Stopped,
    /// <summary>Its target was destroyed.</summary>
    TargetDestroyed,
}

/// <summary>
/// A running tween. <see cref="Stop"/> leaves the value where it stands. When it stops, for whatever reason,
/// <see cref="Ended"/> says why; <see cref="Completed"/> is raised only when it really reached its end value, not when
/// another tween replaced it.
/// </summary>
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
    private readonly Logger _log;

    internal Tween(Logger log, object target, string property, float delay, float duration, Func<float> from, float to, Action<float> apply)
    {
        _log = log;
        Target = target;
        Property = property;
        Delay = delay;
        Duration = duration;
        From = from;
        To = to;
        Apply = apply;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Why it stopped; null while it runs.</summary>
    public TweenEnd? EndReason { get; private set; }

    /// <summary>Raised once, when the tween reached its end value.</summary>
    public event Action? Completed;

    /// <summary>Raised once, when the tween stops for any reason, with the reason.</summary>
    public event Action<TweenEnd>? Ended;

    public void Stop() => End(TweenEnd.Stopped);

    internal void End(TweenEnd reason)
    {
        if (!IsRunning) return;
        IsRunning = false;
        EndReason = reason;
        if (reason == TweenEnd.Completed) Raise(Completed, "completion");
        var ended = Ended;
        if (ended is not null) Raise(() => ended(reason), "end");
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { _log.Write(LogLevel.Error, $"tween {what} handler failed: {e}"); }
    }
}

/// <summary>
/// Fades and slides on unscaled time. A new tween on the same target and property replaces the one already running,
/// which ends with <see cref="TweenEnd.Replaced"/>.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _running = new();

    internal TweenRunner(World world) => _world = world;

    public int RunningCount => _running.Count(t => t.IsRunning);

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>, optionally after a pause.</summary>
    public Tween Fade(CanvasGroup group, float to, float duration, float delay = 0) =>
        Add(new Tween(_world.Logger, group, "alpha", delay, duration, () => group.Alpha, to, v => group.Alpha = v));

    /// <summary>Fades the alpha of a graphic's colour (an image, a label) to <paramref name="to"/>, optionally after a pause.</summary>
    public Tween Fade(Graphic graphic, float to, float duration, float delay = 0) =>
        Add(new Tween(_world.Logger, graphic, "alpha", delay, duration, () => graphic.Color.A, to, v => graphic.Color = graphic.Color.WithAlpha(v)));

    /// <summary>Slides a rectangle's anchored x position to <paramref name="to"/>.</summary>
    public Tween SlideX(RectTransform rect, float to, float duration, float delay = 0) =>
        Add(new Tween(_world.Logger, rect, "x", delay, duration, () => rect.AnchoredPosition.X, to, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }));

    /// <summary>Stops every tween on the target, leaving values where they stand.</summary>
    public void StopAll(object target)
    {
        foreach (var t in _running.ToArray()) if (ReferenceEquals(t.Target, target)) t.Stop();
    }

    private Tween Add(Tween tween)
    {
        var replaced = _running.Where(t => t.IsRunning && ReferenceEquals(t.Target, tween.Target) && t.Property == tween.Property).ToList();
        _running.Add(tween);
        foreach (var t in replaced) t.End(TweenEnd.Replaced);
        return tween;
    }

    internal void Advance(float dt)
    {
        if (_running.Count == 0) return;
        foreach (var t in _running.ToArray())
        {
            if (!t.IsRunning) continue;
            if (t.Target is Component { IsDestroyed: true } || (t.Target is Transform tr && tr.Object.IsDestroyed))
            {
                t.End(TweenEnd.TargetDestroyed);
                continue;
            }
            t.Elapsed += dt;
            if (t.Elapsed < t.Delay) continue;
            float k;
            try
            {
                t.Start ??= t.From();
                k = t.Duration <= 0 ? 1f : Math.Clamp((t.Elapsed - t.Delay) / t.Duration, 0f, 1f);
                t.Apply(t.Start.Value + (t.To - t.Start.Value) * k);
            }
            catch (Exception e)
            {
                _world.Logger.Write(LogLevel.Error, "tween failed: " + e);
                t.Stop();
                continue;
            }
            if (k >= 1f) t.End(TweenEnd.Completed);
        }
        _running.RemoveAll(t => !t.IsRunning);
    }
}
