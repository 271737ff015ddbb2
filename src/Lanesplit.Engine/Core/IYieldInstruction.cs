namespace Lanesplit.Engine;

/// <summary>Something a frame routine can wait on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
