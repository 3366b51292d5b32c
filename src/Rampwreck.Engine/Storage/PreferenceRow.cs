namespace Rampwreck.Engine.Storage;

/// <summary>What one key holds: nothing, an integer or a string (a row of the prefs table, or a write on its way there).</summary>
internal readonly record struct PreferenceRow(bool Exists, long? Int, string? Text)
{
    public static PreferenceRow Absent => default;

    public static PreferenceRow Of(int value) => new(true, value, null);

    public static PreferenceRow Of(string text) => new(true, null, text);

    // A value edited from outside to something wider than 32 bits is no integer of ours.
    public int IntOr(int defaultValue) => Int is long value && value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;

    public string TextOr(string defaultValue) => Text ?? defaultValue;
}
