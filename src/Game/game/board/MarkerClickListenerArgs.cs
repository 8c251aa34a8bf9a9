using Engine;

namespace Board;

/// <summary>A click on a move or ability marker: the pointer event and whether it was a single (1) or double (2) click.</summary>
public sealed record MarkerClickListenerArgs(PointerEvent EventData, int ClickCount);
