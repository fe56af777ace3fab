using System.Collections;
using System.Globalization;
using MorvaLib.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Routines;

namespace MorvaLib.Extensions;

/// <summary>Counting animations of numbers on text labels.</summary>
public static class TextExtentions
{
    /// <summary>
    /// Counts from the number the label shows now (its text without <paramref name="prefix"/> and
    /// <paramref name="suffix"/>; 0 when that is not a number) to <paramref name="to"/>.
    /// </summary>
    public static void NumberAnimation<TLabel>(this TLabel label, float duration, int to, string prefix = "", string suffix = "")
        where TLabel : Component, ITextLabel
    {
        var text = label.Text ?? "";
        if (!string.IsNullOrEmpty(prefix)) text = text.Replace(prefix, "", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(suffix)) text = text.Replace(suffix, "", StringComparison.Ordinal);
        var from = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        label.NumberAnimation(duration, from, to, prefix, suffix);
    }

    /// <summary>
    /// Counts from <paramref name="from"/> to <paramref name="to"/> in at most 99 steps of at least one frame each,
    /// cut short after <paramref name="duration"/> seconds of wall-clock time; always ends showing <paramref name="to"/>.
    /// Returns at once; the count runs as a routine on the label, which must be active.
    /// </summary>
    public static void NumberAnimation<TLabel>(this TLabel label, float duration, int from, int to, string prefix = "", string suffix = "")
        where TLabel : Component, ITextLabel
    {
        if (from == to) return;
        var diff = (long)to - from;
        var add = diff <= -50 || diff >= 50 ? diff / 50 : Math.Sign(diff);
        var steps = diff / add;
        var waitTime = Math.Abs(duration / steps);
        label.StartRoutine(Count(label, label.Engine, duration, waitTime, from, to, add, prefix ?? "", suffix ?? ""));
    }

    private static IEnumerator Count(ITextLabel label, EngineContext engine, float duration, float waitTime,
        long from, int to, long add, string prefix, string suffix)
    {
        var start = engine.Time.RealtimeSinceStartup;
        var current = from;
        while ((add > 0 ? current < to : current > to) && engine.Time.RealtimeSinceStartup - start < duration)
        {
            label.Text = prefix + current.ToString(CultureInfo.InvariantCulture) + suffix;
            yield return new WaitForSeconds(waitTime);
            current += add;
        }
        label.Text = prefix + to.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
