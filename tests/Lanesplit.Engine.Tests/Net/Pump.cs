using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Net;

public static class Pump
{
    /// <summary>The result of a task that has already completed (the frame loop ran it).</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.Result;
    }

    /// <summary>Steps frames (sleeping a little between them, so worker threads progress) until the
    /// condition holds or the real-time limit passes.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, int timeoutMs = 10_000, Action? eachFrame = null)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            host.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        return condition();
    }
}
