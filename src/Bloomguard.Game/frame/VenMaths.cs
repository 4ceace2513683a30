using Bloomguard.Engine;

namespace Ventrel.Tools;

public static class VenMaths
{
    /// <summary>
    /// Draws <paramref name="count"/> distinct elements at random. The source list is consumed: every
    /// drawn element is removed from it. The caller passes a count no larger than its distinct elements.
    /// </summary>
    public static List<T> GetRandomNoDuplicate<T>(List<T> source, int count)
    {
        var result = new List<T>();
        for (int i = 0; i < count; i++)
        {
            if (source.Count == 0) break; // would spin forever otherwise
            int index;
            do index = Rng.Range(0, source.Count);
            while (result.Contains(source[index]) && HasUnused(source, result));
            if (result.Contains(source[index])) break;
            result.Add(source[index]);
            source.RemoveAt(index);
        }
        return result;
    }

    private static bool HasUnused<T>(List<T> source, List<T> result)
    {
        foreach (var x in source) if (!result.Contains(x)) return true;
        return false;
    }
}
