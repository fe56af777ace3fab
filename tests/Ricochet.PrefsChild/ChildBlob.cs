namespace Ricochet.PrefsChild;

/// <summary>The keys the child writes and the blob that goes with each counter; shared with the crash test.</summary>
internal static class ChildBlob
{
    public const string CounterKey = "counter";
    public const string BlobKey = "blob";

    private const int Length = 4096;

    /// <summary>A few kilobytes that differ for every counter, so a blob from another save is told apart.</summary>
    public static string For(int counter) =>
        string.Create(Length, counter, static (chars, n) =>
        {
            string head = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
            head.AsSpan().CopyTo(chars);
            for (int k = head.Length; k < chars.Length; k++)
                chars[k] = (char)('a' + (int)((uint)(n * 31 + k * 7) % 26));
        });
}
