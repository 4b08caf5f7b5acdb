using System.Collections;
using Tarn.Engine;

namespace Tarn.Client;

internal static class Repeating
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public static IEnumerator Every(float first, float every, Action action)
    {
        yield return new WaitSeconds(first);
        while (true)
        {
            action();
            yield return new WaitSeconds(every);
        }
    }
}
