namespace MorvaLib.Const;

/// <summary>A flick at the end of a touch.</summary>
/// <param name="Status">Direction of the flick.</param>
/// <param name="OnUI">The pointer was over a user-interface widget when the touch ended.</param>
public readonly record struct FlickData(FlickStatus Status, bool OnUI);
