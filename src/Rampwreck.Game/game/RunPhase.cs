namespace Rampwreck.Game;

/// <summary>Where a level's run stands.</summary>
public enum RunPhase
{
    /// <summary>Before play: the menus, the garage.</summary>
    Menu,

    /// <summary>From the press of play to the launch.</summary>
    RunUp,

    /// <summary>From the launch to the car's first crash.</summary>
    Flight,

    /// <summary>From the first crash until the wreck comes to rest.</summary>
    Wreck,

    /// <summary>The finish panel is up.</summary>
    Finished,
}
