namespace Rampwreck.Engine.Storage;

/// <summary>What happened to the save that the player should be told once.</summary>
public enum StoreNoticeKind
{
    /// <summary>The save could not be opened for writing when the game started; now it is, and everything kept is in it.</summary>
    SavingAgain,

    /// <summary>The save could not be read and was replaced by its newest backup, made at <see cref="StoreNotice.BackupTime"/>.</summary>
    Restored,
}

/// <summary>One notice about the save, with the backup's time (UTC) when it is a restore.</summary>
public readonly record struct StoreNotice(StoreNoticeKind Kind, DateTime? BackupTime);
