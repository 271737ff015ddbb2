using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.StoreKill;

/// <summary>
/// The child a kill test starts: <c>Lanesplit.StoreKill &lt;prefs.db&gt; &lt;commit interval ms&gt;</c> writes
/// like a riding run (a clock key, a counter carried over from the last run and twenty goal
/// counters every 5 ms frame) through the real store until it is killed. It prints
/// "ready &lt;UTC ticks of its first change&gt;" once that change is made, and "made &lt;UTC ticks&gt;"
/// after each later frame's change, so the parent knows the last change made before a kill.
/// </summary>
public static class Program
{
    public const string TimeKey = "t";
    public const string CounterKey = "n";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms))
        {
            Console.Error.WriteLine("usage: Lanesplit.StoreKill <prefs.db> <commit interval ms>");
            return 2;
        }
        using var store = SqlitePrefsStore.Open(args[0]);
        store.CommitInterval = TimeSpan.FromMilliseconds(ms);
        int n = store.GetInt(CounterKey);
        for (long frame = 0; ; frame++)
        {
            long now = DateTime.UtcNow.Ticks;
            store.SetString(TimeKey, now.ToString(CultureInfo.InvariantCulture));
            store.SetInt(CounterKey, ++n);
            for (int k = 0; k < 20; k++) store.SetInt("goal" + k.ToString(CultureInfo.InvariantCulture), (int)frame + k);
            store.FlushFrame();
            Console.WriteLine((frame == 0 ? "ready " : "made ") + now.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            Thread.Sleep(5);
        }
    }
}
