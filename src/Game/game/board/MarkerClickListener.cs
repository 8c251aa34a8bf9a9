using Engine;
using Tavrin;

namespace Board;

/// <summary>
/// Sits on every move and ability marker and reports its clicks. A standard piece's marker reports each click at
/// once. A mage's marker tells single from double clicks: a single click is reported 0.25 seconds late with count 1,
/// a second click within 0.25 seconds is reported at once with count 2 and the pending single click is dropped.
/// A right click is reported at once with count 1 and its button.
/// </summary>
public sealed class MarkerClickListener : Component, IClickHandler
{
    public Vector2Int Coords;
    public Signal<MarkerClickListenerArgs> OnMarkerClicked = new();
    public PieceType PieceType;
    private int _clickCount;
    private float _lastTimeClicked;
    private float _doubleClickWaitingTime = 0.25f;

    /// <summary>The click being reported: 1 or 2.</summary>
    public int ClickCount => _clickCount;

    public void OnClick(PointerEvent e) => TaskHelpers.Run(() => HandleClickAsync(e));

    private async Task HandleClickAsync(PointerEvent e)
    {
        // A standard piece's marker, and any right click, is told at once: only a mage's left clicks wait for a second one.
        if (PieceType != PieceType.Mage || e.Button == PointerButton.Right)
        {
            OnMarkerClicked.Invoke(new MarkerClickListenerArgs(e, 1));
            return;
        }
        var now = (float)World.Time.GameTime;
        if (_lastTimeClicked != 0 && MathF.Abs(now - _lastTimeClicked) <= _doubleClickWaitingTime)
        {
            _clickCount = 2;
            _lastTimeClicked = now;
            OnMarkerClicked.Invoke(new MarkerClickListenerArgs(e, 2));
            return;
        }
        _clickCount = 1;
        _lastTimeClicked = now;
        try
        {
            await World.Delay(_doubleClickWaitingTime, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The marker went away during the wait; the click still counts.
        }
        if (_clickCount == 2) return;
        OnMarkerClicked.Invoke(new MarkerClickListenerArgs(e, _clickCount));
    }
}
