using System.Numerics;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Input;

/// <summary>One host's input: the source, this frame's and the last frame's state, the axes; <see cref="GameInput"/> forwards here.</summary>
internal sealed class GameInputState
{
    IInputSource? source;
    InputState current;
    InputState previous;
    bool pauseRequested;
    bool pauseAsked;
    bool pauseFromWindow;
    readonly Dictionary<string, InputAxis> Axes = new(StringComparer.Ordinal);
    readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);

    public GameInputState() => DefineDefaultAxes();

    /// <summary>The backend read every frame; null reads nothing pressed. Setting it forgets the last state.</summary>
    public IInputSource? Source
    {
        get => source;
        set
        {
            source = value;
            Reset();
        }
    }

    /// <summary>The smoothed value of a named axis in [-1, 1]; 0 (and one error line) for an unknown name.</summary>
    public float GetAxis(string name) => Find(name)?.Value ?? 0f;

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the trigger value.</summary>
    public float GetAxisRaw(string name) => Find(name)?.Raw ?? 0f;

    /// <summary>Adds or replaces an axis.</summary>
    public void DefineAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        Axes[axis.Name] = axis;
    }

    public InputAxis? FindAxis(string name) => Axes.GetValueOrDefault(name);

    public bool GetKey(Key key) => current.IsDown(key);

    public bool GetKeyDown(Key key) => current.IsDown(key) && !previous.IsDown(key);

    public bool GetKeyUp(Key key) => !current.IsDown(key) && previous.IsDown(key);

    public bool AnyKey => current.Keys != 0;

    public bool GetButton(PadButton button) => current.IsDown(button);

    /// <summary>The gamepad button went down this frame.</summary>
    public bool GetButtonDown(PadButton button) => current.IsDown(button) && !previous.IsDown(button);

    /// <summary>The gamepad's left stick, each axis -1 to 1: X to the right, Y pushed away.</summary>
    public Vector2 LeftStick => current.LeftStick;

    /// <summary>The pointer moved since the last frame.</summary>
    public bool PointerMoved => current.Pointer != previous.Pointer;

    /// <summary>Window pixels, from the top left.</summary>
    public Vector2 PointerPosition => current.Pointer;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown => current.PointerPressed && !previous.PointerPressed;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public bool PointerHeld => current.PointerPressed;

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp => !current.PointerPressed && previous.PointerPressed;

    /// <summary>Mouse wheel notches turned this frame; positive away from the player.</summary>
    public float PointerWheel => current.Wheel;

    /// <summary>The gamepad's right stick, the same way round as the left.</summary>
    public Vector2 RightStick => current.RightStick;

    /// <summary>The player asked to pause this frame (Escape, or the window asked on the player's behalf).</summary>
    public bool PauseRequested => pauseRequested;

    /// <summary>Asks for a pause in the next frame (the window losing focus, for instance).</summary>
    public void RequestPause() => pauseAsked = true;

    /// <summary>
    /// This frame's Escape went to the menus (it closed a panel), so it asks for no pause; a pause the window asked
    /// for still stands.
    /// </summary>
    internal void TakeEscape() => pauseRequested = pauseFromWindow;

    /// <summary>Forgets the held state and the axes' smoothing.</summary>
    public void Reset()
    {
        current = default;
        previous = default;
        pauseRequested = false;
        pauseAsked = false;
        pauseFromWindow = false;
        foreach (var a in Axes.Values) a.Reset();
    }

    /// <summary>The built-in axes only: "Vertical" (W/S, Up/Down, right/left trigger) and "Horizontal" (D/A, Right/Left).</summary>
    public void DefineDefaultAxes()
    {
        Axes.Clear();
        DefineAxis(new InputAxis("Vertical")
        {
            PositiveKeys = [Key.W, Key.Up],
            NegativeKeys = [Key.S, Key.Down],
            PositiveTrigger = Trigger.Right,
            NegativeTrigger = Trigger.Left,
        });
        DefineAxis(new InputAxis("Horizontal")
        {
            PositiveKeys = [Key.D, Key.Right],
            NegativeKeys = [Key.A, Key.Left],
        });
    }

    internal void BeginFrame(float unscaledDt)
    {
        previous = current;
        var next = default(InputState);
        source?.Poll(ref next);
        current = next;
        foreach (var a in Axes.Values) a.Step(current, unscaledDt);
        pauseFromWindow = pauseAsked;
        pauseRequested = pauseAsked || GetKeyDown(Key.Escape);
        pauseAsked = false;
    }

    InputAxis? Find(string name)
    {
        if (Axes.TryGetValue(name, out var axis)) return axis;
        if (ReportedUnknown.Add(name)) Log.Error($"Input axis '{name}' is not set up.");
        return null;
    }
}
