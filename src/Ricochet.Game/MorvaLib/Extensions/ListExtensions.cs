using Ricochet.Engine.Core;

namespace MorvaLib.Extensions;

/// <summary>List helpers.</summary>
public static class ListExtensions
{
    /// <summary>Shuffles in place with the engine's random source.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(EngineContext.Current.Random);

    /// <summary>For each index i in order, swaps the element at i with one drawn uniformly from the whole list.</summary>
    public static void Shuffle<T>(this IList<T> list, EngineRandom random)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var j = random.Range(0, count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
