using Lanesplit.Engine;

namespace Brastin;

/// <summary>How a download routine ended.</summary>
public enum DownloadOutcome { Running, Succeeded, Failed }
