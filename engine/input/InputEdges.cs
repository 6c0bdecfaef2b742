namespace Engine.Input;

/// <summary>
/// Presses and releases of keys (or buttons) seen between two polls, handed out one change per frame so none is
/// lost: pressed and released inside one frame shows as pressed and down in that frame and as released in the next
/// (together with the next press, if there is one); a second press (a quick double tap, the system's key repeat)
/// carries over to the frame after.
/// </summary>
internal sealed class InputEdges
{
    // Changes kept at most (16 taps, the window library's own queue): a stalled loop would otherwise replay old taps for long.
    private const int MaxQueued = 32;

    private readonly bool[] _down;
    private readonly bool[] _pressed;
    private readonly bool[] _released;
    private readonly byte[] _queued;
    private readonly byte[] _repeats;
    private readonly bool[] _listed;
    private readonly int[] _active;
    private int _activeCount;

    public InputEdges(int codes)
    {
        _down = new bool[codes];
        _pressed = new bool[codes];
        _released = new bool[codes];
        _queued = new byte[codes];
        _repeats = new byte[codes];
        _listed = new bool[codes];
        _active = new int[codes];
    }

    /// <summary>True when the code is a key this table keeps.</summary>
    public bool Covers(int code) => (uint)code < (uint)_down.Length;

    /// <summary>Down as shown this frame.</summary>
    public bool IsDown(int code) => Covers(code) && _down[code];

    /// <summary>Went down this frame, or repeated while held.</summary>
    public bool IsPressed(int code) => Covers(code) && _pressed[code];

    public bool IsReleased(int code) => Covers(code) && _released[code];

    /// <summary>Down once every change recorded so far has been shown.</summary>
    public bool EndsDown(int code) => Covers(code) && _down[code] ^ (_queued[code] & 1) == 1;

    /// <summary>
    /// The key went down. <paramref name="again"/>: it is known to have gone down anew even if it still counts as down,
    /// so the release between the two presses went unseen and is put back.
    /// </summary>
    public void Press(int code, bool again = false)
    {
        if (!Covers(code)) return;
        if (EndsDown(code))
        {
            if (!again) return;
            Queue(code); // the unseen release
        }
        Queue(code);
    }

    public void Release(int code)
    {
        if (Covers(code) && EndsDown(code)) Queue(code);
    }

    /// <summary>The system repeated the held key (text fields step once per repeat).</summary>
    public void Repeat(int code)
    {
        if (!Covers(code) || !EndsDown(code) || _repeats[code] == MaxQueued) return;
        _repeats[code]++;
        List(code);
    }

    private void Queue(int code)
    {
        // Beyond the cap a whole press and release is dropped, so the state the queue ends in stays right.
        if (_queued[code] >= MaxQueued) _queued[code] -= 2;
        _queued[code]++;
        List(code);
    }

    private void List(int code)
    {
        if (_listed[code]) return;
        _listed[code] = true;
        _active[_activeCount++] = code;
    }

    /// <summary>Shows the next change of every key that has one; the others keep their state.</summary>
    public void Poll()
    {
        var kept = 0;
        for (var i = 0; i < _activeCount; i++)
        {
            var code = _active[i];
            _pressed[code] = _released[code] = false;
            if (_queued[code] > 0 && _down[code])
            {
                // A release shares its frame with the press after it; a press waits for the next frame to be released.
                _queued[code]--;
                _down[code] = false;
                _released[code] = true;
                _repeats[code] = 0;
            }
            if (_queued[code] > 0 && !_down[code] && !_pressed[code])
            {
                _queued[code]--;
                _down[code] = true;
                _pressed[code] = true;
            }
            else if (_repeats[code] > 0 && _down[code] && !_pressed[code])
            {
                _repeats[code]--;
                _pressed[code] = _down[code];
            }
            if (_pressed[code] || _released[code] || _queued[code] > 0 || _repeats[code] > 0 || _down[code]) _active[kept++] = code;
            else _listed[code] = false;
        }
        _activeCount = kept;
    }

    /// <summary>Codes that are down, or have changes waiting or shown: the ones worth asking the platform about.</summary>
    public ReadOnlySpan<int> Active => _active.AsSpan(0, _activeCount);
}
