using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>
/// The host's side of the left mouse button. Every press and release is kept with the window position
/// it happened at, so a tap quicker than a frame still reaches the game, and in order. A press in the
/// letterbox bars is ignored; a release always ends a press that started inside.
/// </summary>
public sealed class PointerFeed
{
    private readonly Queue<(bool down, Vector2 window)> _events = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _pressed;

    /// <summary>One press (<paramref name="down"/>) or release at a window position.</summary>
    public void Button(bool down, Vector2 window) => _events.Enqueue((down, window));

    /// <summary>Hands the frame's transitions to the game, each after a move to where it happened, then the pointer's place now.</summary>
    public void Flush(Vector2 mouse, Letterbox box, PointerInput input)
    {
        while (_events.TryDequeue(out var e))
        {
            MoveTo(e.window, box, input);
            if (e.down && !_pressed && box.Contains(e.window))
            {
                input.Down(box.ToWorld(e.window));
                _pressed = true;
            }
            else if (!e.down && _pressed)
            {
                input.Up(box.ToWorld(e.window));
                _pressed = false;
            }
        }
        MoveTo(mouse, box, input);
    }

    private void MoveTo(Vector2 window, Letterbox box, PointerInput input)
    {
        if (window == _lastMouse) return;
        input.Move(box.ToWorld(window));
        _lastMouse = window;
    }
}
