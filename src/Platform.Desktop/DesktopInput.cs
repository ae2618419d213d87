using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A second finger for pinch gestures with a mouse: while the pinch key is held and the left
/// button is down, a touch with id 1 sits at the mouse position mirrored through the window's
/// centre and moves opposite to the mouse. Releasing either the key or the button lifts it.
/// </summary>
public sealed class PinchFinger
{
    public const int TouchId = 1;

    public bool IsDown { get; private set; }
    public Vector2 Position { get; private set; }

    public static Vector2 Mirror(Vector2 mouse, Vector2 screen) => screen - mouse;

    /// <summary>Feeds this frame's state; reports the finger's down, move and up to <paramref name="input"/>.</summary>
    public void Update(bool buttonHeld, bool keyHeld, Vector2 mouse, Vector2 screen, InputState input)
    {
        var p = Mirror(mouse, screen);
        bool want = buttonHeld && keyHeld;
        if (want && !IsDown)
        {
            input.TouchDown(TouchId, p);
            IsDown = true;
        }
        else if (want && p != Position) input.TouchMove(TouchId, p);
        else if (!want && IsDown)
        {
            input.TouchUp(TouchId, Position);
            IsDown = false;
        }
        Position = p;
    }
}

/// <summary>
/// Reads raylib's mouse, touches and keyboard and reports them to the loop's input
/// in y-up screen pixels: the left mouse button is touch 0 (and the pointer), real touches reported
/// by raylib are ids 1 and up (the virtual pinch finger takes 1 only when no real touches exist),
/// and the keys of <see cref="Key"/> are mapped one to one. The window layer reports a touch
/// screen's single touches as the left button, so a quick touch tap is one button transition pair
/// and is kept like a click.
/// </summary>
internal sealed class DesktopInput
{
    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    readonly PinchFinger pinch = new();
    readonly Dictionary<int, Vector2> realTouches = new();
    readonly Dictionary<int, Vector2> seen = new();
    readonly List<int> lifted = new();
    readonly List<MouseButtonEvent> buttonEvents = new();
    bool mouseDown;
    Vector2 mouseLast;

    /// <summary>
    /// True when every button transition reaches us (<see cref="MouseButtonEvents"/>): a press and
    /// release within one event poll is still a tap. Otherwise the button is read once per poll.
    /// </summary>
    public bool ButtonEvents { get; set; }

    /// <summary>The key that holds the virtual second finger (Left Ctrl).</summary>
    public KeyboardKey PinchKey { get; set; } = KeyboardKey.LeftControl;

    public PinchFinger Pinch => pinch;

    readonly HashSet<KeyboardKey> pressed = new();
    readonly HashSet<KeyboardKey> newlyPressed = new();

    /// <summary>
    /// Keys pressed since <see cref="ClearPressed"/>, from raylib's queue: a press and release that
    /// both fall between two polls still counts (raylib's own pressed flag misses it).
    /// </summary>
    public bool WasPressed(KeyboardKey key) => pressed.Contains(key);

    public void ClearPressed() => pressed.Clear();

    /// <summary>
    /// Reads what raylib's latest event poll brought and reports it. The host samples after every
    /// poll, several times a frame, so a tap shorter than a frame still goes down and up.
    /// </summary>
    public void Sample(InputState input, int screenW, int screenH)
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)k);
            newlyPressed.Add((KeyboardKey)k);
        }
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, screenH - raw.Y);
        input.PointerPosition = mouse;

        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool transitions = false;
        if (ButtonEvents)
        {
            buttonEvents.Clear();
            MouseButtonEvents.Drain(buttonEvents);
            foreach (var e in buttonEvents)
            {
                if (e.Button != (int)MouseButton.Left) continue;
                transitions = true;
                var at = new Vector2(e.Position.X, screenH - e.Position.Y);
                if (e.Pressed && !mouseDown)
                {
                    input.TouchDown(0, at);
                    mouseDown = true;
                }
                else if (!e.Pressed && mouseDown)
                {
                    if (at != mouseLast) input.TouchMove(0, at);
                    input.TouchUp(0, at);
                    mouseDown = false;
                }
                mouseLast = at;
            }
        }
        if (!transitions)
        {
            // Without the transitions (or should they ever disagree with it) raylib's state decides.
            bool clicked = !ButtonEvents && Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (!mouseDown && (clicked || held))
            {
                input.TouchDown(0, mouse);
                mouseDown = true;
            }
            else if (mouseDown && !held)
            {
                if (mouse != mouseLast) input.TouchMove(0, mouse);
                input.TouchUp(0, mouse);
                mouseDown = false;
            }
        }
        if (mouseDown && mouse != mouseLast) input.TouchMove(0, mouse);
        mouseLast = mouse;

        PollTouches(input, screenH);
        if (realTouches.Count == 0)
            pinch.Update(mouseDown, Raylib.IsKeyDown(PinchKey), mouse, new Vector2(screenW, screenH), input);

        foreach (var (key, rk) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (newlyPressed.Contains(rk) && !down)
            {
                input.SetKey(key, true); // pressed and released between two frames
                input.SetKey(key, false);
            }
            else input.SetKey(key, down);
        }
        newlyPressed.Clear();
    }

    /// <summary>raylib reports the mouse as a single touch on desktops; two or more are real fingers.</summary>
    void PollTouches(InputState input, int screenH)
    {
        int n = Raylib.GetTouchPointCount();
        seen.Clear();
        if (n >= 2)
        {
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                seen[Raylib.GetTouchPointId(i) + 1] = new Vector2(p.X, screenH - p.Y);
            }
        }
        foreach (var (id, p) in seen)
        {
            if (!realTouches.TryGetValue(id, out var old)) input.TouchDown(id, p);
            else if (old != p) input.TouchMove(id, p);
            realTouches[id] = p;
        }
        foreach (var (id, p) in realTouches)
            if (!seen.ContainsKey(id)) lifted.Add(id);
        foreach (var id in lifted)
        {
            input.TouchUp(id, realTouches[id]);
            realTouches.Remove(id);
        }
        lifted.Clear();
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }
}
