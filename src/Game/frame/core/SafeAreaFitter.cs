/*
 * On waking, turns the safe area into fractions of the screen and sets them as its rectangle's
 * anchors.
 */
using System.Numerics;
using Engine;

namespace Core;

/// <summary>Fits its rectangle to the screen's safe area once, when it wakes.</summary>
public sealed class SafeAreaFitter : Component
{
    protected override void Wake()
    {
        if (Object.RectTransform is not { } rt) return;
        var screen = World.ScreenSize;
        var (w, h) = ((int)screen.X, (int)screen.Y);
        // Guards the divisions below; a size under one pixel truncates to 0 and stops here too.
        if (w <= 0 || h <= 0) return;
        var safe = World.SafeArea;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rt.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
    }
}
