using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Esc (or the window losing focus) freezes the game under an overlay; Esc again or the resume button carries on
/// exactly where it stopped. Game time and sound stand still while paused. The pause's buttons (and the panels they
/// open) answer whatever the canvas under them was doing: a finish panel waiting for its video holds the canvas shut.
/// </summary>
#pragma warning disable CA1051 // the overlay is wired by the scene
public sealed class PauseMenu : Behaviour
{
    public SceneObject? overlay;

    [RuntimeOnly] bool paused;
    [RuntimeOnly] bool audioWasPaused;
    [RuntimeOnly] readonly List<(InputGroup Group, bool Interactable, bool BlocksPointer)> opened = [];

    public bool IsPaused => paused;

    protected override void OnStart() => overlay?.SetActive(false);

    protected override void OnUpdate()
    {
        // A lost focus asks again and again while paused: only Esc resumes.
        if (paused)
        {
            if (GameInput.GetKeyDown(Key.Escape)) Resume();
        }
        // An ad on screen has already frozen the game; pausing under it would leave the game frozen once it closes.
        else if (GameInput.PauseRequested && !AdPackage.IsShowing)
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        // A factor of its own: resuming gives back whatever scale the rest of the game holds (slow motion's, say).
        TimeScales.Set(this, 0f);
        // Put back as found: a replay on screen holds the sound paused too.
        audioWasPaused = AudioListener.Pause;
        AudioListener.Pause = true;
        OpenGroupsAbove();
        overlay?.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        TimeScales.Release(this);
        AudioListener.Pause = audioWasPaused;
        overlay?.SetActive(false);
        PutGroupsBack();
    }

    // The overlay covers everything under it, so opening the groups above it lets nothing else be pressed.
    void OpenGroupsAbove()
    {
        opened.Clear();
        for (var t = overlay?.Transform.Parent; t != null; t = t.Parent)
        {
            foreach (var group in t.Object.GetComponents<InputGroup>())
            {
                opened.Add((group, group.Interactable, group.BlocksPointer));
                group.Interactable = true;
                group.BlocksPointer = true;
            }
        }
    }

    void PutGroupsBack()
    {
        foreach (var (group, interactable, blocksPointer) in opened)
        {
            if (!group.Exists()) continue;
            group.Interactable = interactable;
            group.BlocksPointer = blocksPointer;
        }
        opened.Clear();
    }

    // A level reloaded while paused must not leave the next one frozen.
    protected override void OnDestroyed() => Resume();
}
#pragma warning restore CA1051
