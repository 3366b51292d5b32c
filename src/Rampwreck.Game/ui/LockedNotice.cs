using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The lock panel's message: which level to finish to open the one the player chose.</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class LockedNotice : Behaviour
{
    public TextLabel? title;
    public TextLabel? message;

    /// <summary>Says how to unlock a level, by its number and the title of the level before it.</summary>
    public void Explain(int levelNumber, string previousTitle)
    {
        if (title != null) title.Text = "LEVEL " + Numbers.Decimal(levelNumber) + " IS LOCKED";
        if (message != null) message.Text = "REACH THE FINISH LINE OF LEVEL " + Numbers.Decimal(levelNumber - 1) + ", " + previousTitle + ",";
    }
}
#pragma warning restore CA1051
