using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>
/// Turns the drawing library's keyboard view — the keys pressed since the last frame, in order, and
/// which keys are held or auto-repeating now — into the engine's presses, repeats and releases. A key
/// pressed and let go between two frames gives a press and a release; a key let go and pressed again
/// gives a release and a fresh press.
/// </summary>
public sealed class KeyFeed
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _scratch = new();

    /// <param name="pressed">key numbers in the order they went down</param>
    /// <param name="isDown">whether a key number is held now</param>
    /// <param name="isRepeating">whether a key number auto-repeated since the last frame</param>
    public void Frame(IEnumerable<int> pressed, Func<int, bool> isDown, Func<int, bool> isRepeating, KeyboardInput keyboard)
    {
        foreach (int code in pressed)
        {
            var key = (Key)code;
            if (key == Key.None || !Enum.IsDefined(key)) continue;
            if (_held.Contains(key)) keyboard.KeyUp(key);
            keyboard.KeyDown(key);
            _held.Add(key);
        }
        _scratch.Clear();
        _scratch.AddRange(_held);
        foreach (var key in _scratch)
        {
            if (!isDown((int)key))
            {
                keyboard.KeyUp(key);
                _held.Remove(key);
            }
            else if (isRepeating((int)key)) keyboard.KeyRepeat(key);
        }
    }

    /// <summary>Lets every held key go (the window lost the keyboard, or the player left).</summary>
    public void ReleaseAll(KeyboardInput keyboard)
    {
        foreach (var key in _held) keyboard.KeyUp(key);
        _held.Clear();
    }
}
