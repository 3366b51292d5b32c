using System.Globalization;
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// Shows the recorded run again over the finish panel: the poses of the run drive the transforms and the car's
/// panels take their dents as they came (nothing is simulated), at 1x, 0.5x or 0.25x, paused or scrubbed along the timeline, seen through an orbit camera round the
/// car or a free camera. While it shows, game time stands still and the finish panel is hidden and cannot be
/// pressed; leaving puts the bodies, the camera, the panel and the time back exactly as they were.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public enum CameraMode { Orbit, Free }

    public const string ObjectName = "Replay Player";

    /// <summary>Degrees of turn per pixel of pointer drag.</summary>
    const float DragDegrees = 0.25f;

    const float KeyDegreesPerSecond = 90f, FreeSpeed = 10f, MinDistance = 3f, MaxDistance = 60f;

    [RuntimeOnly] PoseTimeline? poses;
    [RuntimeOnly] MeshTimeline? shapes;
    [RuntimeOnly] ReplayRecorder? recorder;
    [RuntimeOnly] string? banner;
    [RuntimeOnly] bool pending;
    [RuntimeOnly] Q_GameManager? gm;
    [RuntimeOnly] Transform? car;
    [RuntimeOnly] ReplayPanelParts? ui;
    [RuntimeOnly] Canvas? canvas;
    [RuntimeOnly] PauseMenu? pauseMenu;
    [RuntimeOnly] bool quitOnLeave;
    [RuntimeOnly] bool scrubbed;
    [RuntimeOnly] bool dragging;
    [RuntimeOnly] Vector2 lastPointer;
    [RuntimeOnly] float orbitYaw, orbitPitch = 18f, orbitDistance = 10f;
    [RuntimeOnly] Vector3 freeEye;
    [RuntimeOnly] float freeYaw, freePitch;
    [RuntimeOnly] int shownTenths = -1, shownSpeed = -1, shownMode = -1, shownPaused = -1;

    // What is put back on leaving.
    [RuntimeOnly] bool savedAudioPause;
    [RuntimeOnly] InputGroup? finishGroup;
    [RuntimeOnly] bool addedFinishGroup;
    [RuntimeOnly] (float Alpha, bool Interactable, bool BlocksPointer) savedGroup;
    [RuntimeOnly] Transform? rig;
    [RuntimeOnly] Vector3 rigPosition;
    [RuntimeOnly] Quaternion rigRotation;
    [RuntimeOnly] Transform? eye;
    [RuntimeOnly] Vector3 eyePosition;
    [RuntimeOnly] Quaternion eyeRotation;
    [RuntimeOnly] ViewCamera? view;
    [RuntimeOnly] float savedFieldOfView;

    /// <summary>Run time shown, seconds after play.</summary>
    public float Time { get; private set; }

    [RuntimeOnly] float openAt;

    public float Speed { get; private set; } = 1f;

    public bool Paused { get; private set; }

    public CameraMode Mode { get; private set; }

    public bool IsShowing { get; private set; }

    /// <summary>Raised after leaving, with everything put back.</summary>
    public event Action? Left;

    /// <summary>
    /// Starts showing the recorder's last run over the controller's level; null (and one error line) when there is
    /// none to show. With a banner the top strip says it in red (a replay file that did not re-create its run).
    /// </summary>
    public static ReplayPlayer? Show(Q_GameManager gm, ReplayRecorder recorder, string? banner = null, bool quitOnLeave = false)
    {
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(recorder);
        if (recorder.IsRecording || recorder.Poses.FrameCount < 2 || !ReferenceEquals(recorder.LastRunOf, gm) || !gm.playerVehicle.Exists())
        {
            Log.Error("There is no recorded run of this level to replay.");
            return null;
        }
        var existing = SceneObject.FindFirst<ReplayPlayer>();
        if (existing != null) return existing;
        var player = new SceneObject(ObjectName).AddComponent<ReplayPlayer>();
        player.gm = gm;
        player.recorder = recorder;
        player.banner = banner;
        player.quitOnLeave = quitOnLeave;
        // A press of the replay button comes before the frame's physics steps, which were counted with the game's
        // time running: the poses are taken over once those steps are done, after the frame's updates.
        var phase = Host.Current?.Phase ?? FramePhase.BetweenFrames;
        if (phase is FramePhase.BetweenFrames or FramePhase.LateUpdate or FramePhase.EndOfFrame) player.Begin();
        else player.pending = true;
        return player;
    }

    void Begin()
    {
        pending = false;
        var controller = gm!;
        if (!controller.playerVehicle.Exists() || recorder == null)
        {
            SceneObject.Destroy(Object);
            return;
        }
        poses = recorder.Poses;
        car = controller.playerVehicle.Transform;
        pauseMenu = SceneObject.FindFirst<PauseMenu>();

        // A factor of its own, so a pause taken and lifted meanwhile (or slow motion ending) cannot restart the game under it.
        TimeScales.Set(this, 0f);
        savedAudioPause = AudioListener.Pause;
        AudioListener.Pause = true;
        HideFinishPanel();
        SaveCamera();

        poses.BeginPlayback();
        shapes = recorder.Shapes;
        shapes.BeginPlayback();
        // The run-up is nine seconds of a car on a straight: the replay opens just before the launch, and the run-up
        // is one press of Left away.
        openAt = OpeningTime(recorder.Events, poses.StartTime, poses.EndTime);
        Time = openAt;
        ui = ReplayPanel.Build(this, recorder.Events, poses.StartTime, poses.EndTime);
        canvas = ui.Root.GetComponent<Canvas>();
        if (!string.IsNullOrEmpty(banner))
        {
            ui.Banner.Text = banner;
            ui.Title.Text = "NOT THE SAVED RUN";
        }
        // The orbit starts where the chase camera looked from.
        var toEye = (rig?.Position ?? Vector3.Zero) - car.Position;
        orbitYaw = MathF.Atan2(toEye.X, toEye.Z) * 180f / MathF.PI + 180f;
        IsShowing = true;
        Display();
    }

    // ---- operations bound to the replay's buttons -------------------------------------------------------

    /// <summary>Seconds of the run shown before the launch when the replay opens.</summary>
    public const float LeadIn = 0.75f;

    /// <summary>Run time the replay opens at: just before the launch, or the start when the run has none.</summary>
    public static float OpeningTime(ReadOnlySpan<ReplayRecorder.RunEvent> events, float start, float end)
    {
        foreach (var e in events)
            if (e.Kind == ReplayRecorder.EventKind.Launch) return Math.Clamp(e.Time - LeadIn, start, end);
        return start;
    }

    /// <summary>Where the replay opened (and plays again from once it reached the end).</summary>
    public float OpenAt => openAt;

    public void TogglePause()
    {
        if (!IsShowing) return;
        // Play again from the launch once the end was reached.
        if (Paused && poses != null && Time >= poses.EndTime) Time = openAt;
        Paused = !Paused;
    }

    public void PlayAtFullSpeed() => Speed = 1f;

    public void PlayAtHalfSpeed() => Speed = 0.5f;

    public void PlayAtQuarterSpeed() => Speed = 0.25f;

    public void ToggleCamera()
    {
        if (!IsShowing) return;
        if (Mode == CameraMode.Orbit)
        {
            // The free camera starts where the orbit was, looking the same way.
            var (at, _) = OrbitPose();
            freeEye = at;
            freeYaw = orbitYaw;
            freePitch = orbitPitch;
            Mode = CameraMode.Free;
        }
        else
        {
            Mode = CameraMode.Orbit;
        }
    }

    /// <summary>The timeline's knob was dragged: show that moment.</summary>
    public void Scrub(float normalized)
    {
        if (!IsShowing || poses == null) return;
        Time = poses.StartTime + (poses.EndTime - poses.StartTime) * Math.Clamp(normalized, 0f, 1f);
        scrubbed = true;
    }

    /// <summary>Goes to a run time (clamped to what was recorded).</summary>
    public void Seek(float runTime)
    {
        if (!IsShowing || poses == null) return;
        Time = Math.Clamp(runTime, poses.StartTime, poses.EndTime);
        Display();
    }

    /// <summary>Stops showing and puts everything back as it was.</summary>
    public void Leave()
    {
        if (!IsShowing) return;
        Restore();
        if (ui != null) SceneObject.Destroy(ui.Root);
        SceneObject.Destroy(Object);
        Left?.Invoke();
        if (quitOnLeave) Application.Quit();
    }

    // ---- frame steps ------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!IsShowing || poses == null || pauseMenu?.IsPaused == true) return;
        float dt = Engine.Hosting.Time.UnscaledDeltaTime;
        Keys();
        if (!IsShowing) return;
        if (!Paused && !scrubbed)
        {
            Time += dt * Speed;
            if (Time >= poses.EndTime)
            {
                Time = poses.EndTime;
                Paused = true;
            }
        }
        scrubbed = false;
        Look(dt);
    }

    // After the frame updates, so the car's own step (its wheels' models) is overruled by the recording.
    protected override void OnLateUpdate()
    {
        if (pending) Begin();
        if (IsShowing) Display();
    }

    protected override void OnDestroyed()
    {
        // The level went away while showing (a load): game time and sound must not stay stopped.
        if (IsShowing) Restore();
    }

    void Display()
    {
        if (poses == null || ui == null) return;
        poses.ShowAt(Time);
        shapes?.ShowAt(Time);
        float span = poses.EndTime - poses.StartTime;
        ui.Timeline.SetValueWithoutNotify(span > 0f ? (Time - poses.StartTime) / span : 0f);
        PlaceCamera();
        WriteLabels();
    }

    void Keys()
    {
        if (GameInput.GetKeyDown(Key.Space)) TogglePause();
        if (GameInput.GetKeyDown(Key.Digit1)) PlayAtFullSpeed();
        if (GameInput.GetKeyDown(Key.Digit2)) PlayAtHalfSpeed();
        if (GameInput.GetKeyDown(Key.Digit3)) PlayAtQuarterSpeed();
        if (GameInput.GetKeyDown(Key.C)) ToggleCamera();
        if (GameInput.GetKeyDown(Key.Backspace)) { Leave(); return; }
        // Paused, the arrows step one physics step; playing, they jump a second.
        float step = Paused ? Engine.Hosting.Time.FixedDeltaTime : 1f;
        // From where it opened, Left goes back to the start of the run-up in one press.
        if (GameInput.GetKeyDown(Key.Left)) Seek(poses != null && Time <= openAt && openAt > poses.StartTime ? poses.StartTime : Time - step);
        if (GameInput.GetKeyDown(Key.Right)) Seek(Time + step);
    }

    /// <summary>Pointer drags, the wheel, keys and the gamepad move the camera.</summary>
    void Look(float dt)
    {
        var pointer = GameInput.PointerPosition;
        if (GameInput.PointerDown) dragging = InViewArea(pointer);
        if (!GameInput.PointerHeld) dragging = false;
        var drag = dragging && !GameInput.PointerDown ? pointer - lastPointer : Vector2.Zero;
        lastPointer = pointer;
        float wheel = GameInput.PointerWheel;
        float turn = KeyDegreesPerSecond * dt;
        var left = GameInput.LeftStick;
        var right = GameInput.RightStick;
        if (Mode == CameraMode.Orbit)
        {
            orbitYaw += drag.X * DragDegrees + Axis(Key.D, Key.A) * turn + left.X * turn;
            orbitPitch = Math.Clamp(orbitPitch + drag.Y * DragDegrees + Axis(Key.W, Key.S) * turn + left.Y * turn, -10f, 85f);
            float zoom = Axis(Key.Q, Key.E) * dt * 1.5f - wheel * 0.12f - right.Y * dt * 1.5f;
            orbitDistance = Math.Clamp(orbitDistance * MathF.Exp(zoom), MinDistance, MaxDistance);
        }
        else
        {
            freeYaw += drag.X * DragDegrees + right.X * turn;
            freePitch = Math.Clamp(freePitch + drag.Y * DragDegrees + right.Y * turn, -85f, 85f);
            var rot = FreeRotation();
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            var side = Vector3.Transform(Vector3.UnitX, rot);
            bool fast = GameInput.GetKey(Key.LeftShift) || GameInput.GetKey(Key.RightShift);
            float speed = FreeSpeed * (fast ? 3f : 1f);
            var move = forward * (Axis(Key.W, Key.S) + left.Y) + side * (Axis(Key.D, Key.A) + left.X) + Vector3.UnitY * Axis(Key.E, Key.Q);
            freeEye += move * (speed * dt) + forward * (wheel * 1.5f);
        }
    }

    static float Axis(Key positive, Key negative) => (GameInput.GetKey(positive) ? 1f : 0f) - (GameInput.GetKey(negative) ? 1f : 0f);

    /// <summary>Between the replay's top and bottom strips: the 3D view, where a drag turns the camera.</summary>
    bool InViewArea(Vector2 screen)
    {
        float scale = canvas?.ScaleFactor ?? 1f;
        float fromBottom = (UiScreen.Height - screen.Y) / scale;
        float height = UiScreen.Height / scale;
        return fromBottom > ReplayPanel.BottomStrip && fromBottom < height - ReplayPanel.TopStrip;
    }

    Quaternion FreeRotation() => Engine.Maths.Rotation.Euler(freePitch, freeYaw, 0f);

    (Vector3 Position, Quaternion Rotation) OrbitPose()
    {
        var target = (car?.Position ?? Vector3.Zero) + new Vector3(0f, 0.8f, 0f);
        var rot = Engine.Maths.Rotation.Euler(orbitPitch, orbitYaw, 0f);
        var at = target - Vector3.Transform(Vector3.UnitZ, rot) * orbitDistance;
        return (at, rot);
    }

    void PlaceCamera()
    {
        if (rig == null) return;
        var (at, rot) = Mode == CameraMode.Orbit ? OrbitPose() : (freeEye, FreeRotation());
        rig.SetPositionAndRotation(at, rot);
        eye?.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        if (view != null) view.FieldOfView = 55f;
    }

    void WriteLabels()
    {
        if (ui == null || poses == null) return;
        int tenths = (int)MathF.Round((Time - poses.StartTime) * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            float total = poses.EndTime - poses.StartTime;
            ui.Time.Text = string.Create(CultureInfo.InvariantCulture, $"{tenths / 10f:F1} / {total:F1} S");
        }
        int speed = (int)MathF.Round(Speed * 100f);
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            ui.Speed.Text = Speed switch { 1f => "1X", 0.5f => "0.5X", _ => "0.25X" };
        }
        if ((int)Mode != shownMode)
        {
            shownMode = (int)Mode;
            ui.CameraCaption.Text = Mode == CameraMode.Orbit ? "ORBIT CAMERA" : "FREE CAMERA";
        }
        int paused = Paused ? 1 : 0;
        if (paused != shownPaused)
        {
            shownPaused = paused;
            ui.PauseCaption.Text = Paused ? "PLAY" : "PAUSE";
        }
    }

    // ---- what is put back -------------------------------------------------------------------------------

    void HideFinishPanel()
    {
        var panel = gm?.finishMenu;
        if (panel == null) return;
        finishGroup = panel.GetComponent<InputGroup>();
        addedFinishGroup = finishGroup == null;
        finishGroup ??= panel.AddComponent<InputGroup>();
        savedGroup = (finishGroup.Alpha, finishGroup.Interactable, finishGroup.BlocksPointer);
        finishGroup.Alpha = 0f;
        finishGroup.Interactable = false;
        finishGroup.BlocksPointer = false;
    }

    void SaveCamera()
    {
        rig = gm?.playerCamera?.Transform;
        view = gm?.playerCamera?.ViewCamera ?? ViewCamera.Main;
        eye = view != null && !ReferenceEquals(view.Transform, rig) ? view.Transform : null;
        if (rig != null)
        {
            rigPosition = rig.LocalPosition;
            rigRotation = rig.LocalRotation;
        }
        if (eye != null)
        {
            eyePosition = eye.LocalPosition;
            eyeRotation = eye.LocalRotation;
        }
        if (view != null) savedFieldOfView = view.FieldOfView;
    }

    void Restore()
    {
        IsShowing = false;
        poses?.EndPlayback();
        shapes?.EndPlayback();
        if (rig != null && !rig.Object.IsDestroyed) rig.RestoreLocalPose(rigPosition, rigRotation);
        if (eye != null && !eye.Object.IsDestroyed) eye.RestoreLocalPose(eyePosition, eyeRotation);
        if (view.Exists()) view.FieldOfView = savedFieldOfView;
        if (finishGroup.Exists())
        {
            (finishGroup.Alpha, finishGroup.Interactable, finishGroup.BlocksPointer) = savedGroup;
            // One added here goes again; with its values back it already acts as none.
            if (addedFinishGroup) SceneObject.Destroy(finishGroup);
        }
        TimeScales.Release(this);
        AudioListener.Pause = savedAudioPause;
    }
}
