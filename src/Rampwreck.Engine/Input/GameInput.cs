using System.Numerics;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Input;

/// <summary>
/// The game's view of keys, named axes and the pointer, read once at the start of every frame from
/// <see cref="Source"/>. "Down" and "Up" are true only in the frame the change was seen.
/// </summary>
public static class GameInput
{
    static IInputSource? source;
    static InputState current;
    static InputState previous;
    static bool pauseRequested;
    static bool pauseAsked;
    static bool pauseFromWindow;
    static readonly Dictionary<string, InputAxis> Axes = new(StringComparer.Ordinal);
    static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);

    static GameInput() => DefineDefaultAxes();

    /// <summary>The backend read every frame; null reads nothing pressed. Setting it forgets the last state.</summary>
    public static IInputSource? Source
    {
        get => source;
        set
        {
            source = value;
            Reset();
        }
    }

    /// <summary>The smoothed value of a named axis in [-1, 1]; 0 (and one error line) for an unknown name.</summary>
    public static float GetAxis(string name) => Find(name)?.Value ?? 0f;

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the trigger value.</summary>
    public static float GetAxisRaw(string name) => Find(name)?.Raw ?? 0f;

    /// <summary>Adds or replaces an axis.</summary>
    public static void DefineAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        Axes[axis.Name] = axis;
    }

    public static InputAxis? FindAxis(string name) => Axes.GetValueOrDefault(name);

    public static bool GetKey(Key key) => current.IsDown(key);

    public static bool GetKeyDown(Key key) => current.IsDown(key) && !previous.IsDown(key);

    public static bool GetKeyUp(Key key) => !current.IsDown(key) && previous.IsDown(key);

    public static bool AnyKey => current.Keys != 0;

    public static bool GetButton(PadButton button) => current.IsDown(button);

    /// <summary>The gamepad button went down this frame.</summary>
    public static bool GetButtonDown(PadButton button) => current.IsDown(button) && !previous.IsDown(button);

    /// <summary>The gamepad's left stick, each axis -1 to 1: X to the right, Y pushed away.</summary>
    public static Vector2 LeftStick => current.LeftStick;

    /// <summary>The pointer moved since the last frame.</summary>
    public static bool PointerMoved => current.Pointer != previous.Pointer;

    /// <summary>Window pixels, from the top left.</summary>
    public static Vector2 PointerPosition => current.Pointer;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown => current.PointerPressed && !previous.PointerPressed;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => current.PointerPressed;

    /// <summary>The pointer was released this frame.</summary>
    public static bool PointerUp => !current.PointerPressed && previous.PointerPressed;

    /// <summary>Mouse wheel notches turned this frame; positive away from the player.</summary>
    public static float PointerWheel => current.Wheel;

    /// <summary>The gamepad's right stick, the same way round as the left.</summary>
    public static Vector2 RightStick => current.RightStick;

    /// <summary>The player asked to pause this frame (Escape, or the window asked on the player's behalf).</summary>
    public static bool PauseRequested => pauseRequested;

    /// <summary>Asks for a pause in the next frame (the window losing focus, for instance).</summary>
    public static void RequestPause() => pauseAsked = true;

    /// <summary>
    /// This frame's Escape went to the menus (it closed a panel), so it asks for no pause; a pause the window asked
    /// for still stands.
    /// </summary>
    internal static void TakeEscape() => pauseRequested = pauseFromWindow;

    /// <summary>Forgets the held state and the axes' smoothing.</summary>
    public static void Reset()
    {
        current = default;
        previous = default;
        pauseRequested = false;
        pauseAsked = false;
        pauseFromWindow = false;
        foreach (var a in Axes.Values) a.Reset();
    }

    /// <summary>The built-in axes only: "Vertical" (W/S, Up/Down, right/left trigger) and "Horizontal" (D/A, Right/Left).</summary>
    public static void DefineDefaultAxes()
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

    internal static void BeginFrame(float unscaledDt)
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

    static InputAxis? Find(string name)
    {
        if (Axes.TryGetValue(name, out var axis)) return axis;
        if (ReportedUnknown.Add(name)) Log.Error($"Input axis '{name}' is not set up.");
        return null;
    }
}
