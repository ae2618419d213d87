using System.Numerics;

namespace Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, as touch 0) in screen pixels, y up.</summary>
public struct TouchPoint
{
    public int Id;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    public TouchPhase Phase;
}

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

internal enum RawKind { Down, Move, Up, Cancel }

internal struct RawPointerEvent
{
    public RawKind Kind;
    public int Id;
    public Vector2 Position;
}

/// <summary>
/// The input of a frame. A backend (or the headless host) reports raw touches and keys at any
/// time; <see cref="GameLoop.Step"/> turns them into this frame's touch list with phases and
/// hands the raw sequence to the pointer router, so a press and release between two frames is
/// still one tap. A touch that begins and ends within one frame reads Began in that frame and
/// Ended in the next.
/// </summary>
public sealed class InputState
{
    readonly object gate = new();
    readonly List<RawPointerEvent> incoming = new();
    internal readonly List<RawPointerEvent> FrameEvents = new();
    readonly List<TouchPoint> touches = new();
    readonly Dictionary<int, Vector2> lastFramePos = new();
    readonly HashSet<int> endNextFrame = new();
    readonly bool[] keysHeld = new bool[(int)Key.F12 + 1];
    readonly bool[] keysPressedRaw = new bool[(int)Key.F12 + 1];
    readonly bool[] keysReleasedRaw = new bool[(int)Key.F12 + 1];
    readonly bool[] keyDown = new bool[(int)Key.F12 + 1];
    readonly bool[] keyUp = new bool[(int)Key.F12 + 1];
    readonly Dictionary<int, Vector2> downNow = new();
    readonly List<int> scratch = new();

    // ---- backend side ----------------------------------------------------------------------

    public void TouchDown(int id, Vector2 screen) => Push(RawKind.Down, id, screen);
    public void TouchMove(int id, Vector2 screen) => Push(RawKind.Move, id, screen);
    public void TouchUp(int id, Vector2 screen) => Push(RawKind.Up, id, screen);
    public void TouchCancel(int id) => Push(RawKind.Cancel, id, default);

    void Push(RawKind kind, int id, Vector2 p)
    {
        lock (gate) incoming.Add(new RawPointerEvent { Kind = kind, Id = id, Position = p });
    }

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        lock (gate)
        {
            if (down && !keysHeld[(int)key]) keysPressedRaw[(int)key] = true;
            if (!down && keysHeld[(int)key]) keysReleasedRaw[(int)key] = true;
            keysHeld[(int)key] = down;
        }
    }

    /// <summary>The mouse position even when no button is held (for hover effects).</summary>
    public Vector2 PointerPosition { get; set; }

    // ---- game side -------------------------------------------------------------------------

    public IReadOnlyList<TouchPoint> Touches => touches;
    public int TouchCount => touches.Count;
    public TouchPoint GetTouch(int index) => touches[index];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];
    public bool GetKey(Key key)
    {
        lock (gate) return keysHeld[(int)key];
    }

    internal void BeginFrame()
    {
        lock (gate)
        {
            FrameEvents.Clear();
            FrameEvents.AddRange(incoming);
            incoming.Clear();
            for (int k = 0; k < keyDown.Length; k++)
            {
                keyDown[k] = keysPressedRaw[k];
                keyUp[k] = keysReleasedRaw[k];
                keysPressedRaw[k] = keysReleasedRaw[k] = false;
            }
        }

        // Touches ended last frame leave the list now.
        touches.RemoveAll(t => t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled);
        var began = scratch;
        began.Clear();
        foreach (var e in FrameEvents)
        {
            switch (e.Kind)
            {
                case RawKind.Down:
                    downNow[e.Id] = e.Position;
                    began.Add(e.Id);
                    break;
                case RawKind.Move:
                    if (downNow.ContainsKey(e.Id)) downNow[e.Id] = e.Position;
                    break;
                case RawKind.Up:
                    if (downNow.ContainsKey(e.Id)) { downNow[e.Id] = e.Position; endNextFrame.Add(e.Id); }
                    break;
                case RawKind.Cancel:
                    if (downNow.ContainsKey(e.Id)) endNextFrame.Add(e.Id);
                    break;
            }
        }

        foreach (var (id, pos) in downNow)
        {
            int idx = IndexOfTouch(id);
            bool isNew = began.Contains(id) || idx < 0;
            var prev = lastFramePos.TryGetValue(id, out var lp) ? lp : pos;
            TouchPhase phase;
            if (isNew) phase = TouchPhase.Began;
            else if (endNextFrame.Contains(id)) phase = TouchPhase.Ended;
            else phase = pos != prev ? TouchPhase.Moved : TouchPhase.Stationary;
            var t = new TouchPoint { Id = id, Position = pos, Delta = isNew ? Vector2.Zero : pos - prev, Phase = phase };
            if (idx < 0) touches.Add(t); else touches[idx] = t;
            lastFramePos[id] = pos;
        }

        // A touch shown as Ended this frame is gone from the raw state.
        scratch.Clear();
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Ended) scratch.Add(t.Id);
        foreach (var id in scratch)
        {
            downNow.Remove(id);
            lastFramePos.Remove(id);
            endNextFrame.Remove(id);
        }
        if (touches.Count > 0) PointerPosition = touches[0].Position;
    }

    // A loop, not FindIndex with a lambda: the lambda would capture the id and allocate every
    // frame a finger is held.
    int IndexOfTouch(int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == id) return i;
        return -1;
    }

    internal void EndFrame()
    {
    }
}
