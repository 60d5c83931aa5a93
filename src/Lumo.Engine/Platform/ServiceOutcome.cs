namespace Lumo.Engine.Platform;

/// <summary>How a request to the desktop ended.</summary>
public enum ServiceStatus
{
    /// <summary>The tool took the request (it ended well, or still runs holding it).</summary>
    Done,

    /// <summary>No tool for the request was found on PATH.</summary>
    ToolMissing,

    /// <summary>A tool was found but failed: it could not be started or ended with an error.</summary>
    ToolFailed,

    /// <summary>The request itself was refused (a link of a scheme that is never opened).</summary>
    Refused,
}

/// <summary>
/// What came of one request to the desktop: its status, the tool that answered (or was looked for) and,
/// when it did not work, a short reason fit for the log.
/// </summary>
public readonly record struct ServiceOutcome(ServiceStatus Status, string Tool, string Reason = "")
{
    public bool Succeeded => Status == ServiceStatus.Done;

    public static ServiceOutcome Done(string tool) => new(ServiceStatus.Done, tool);

    public static ServiceOutcome Missing(string tools) => new(ServiceStatus.ToolMissing, tools, "not found on PATH");

    public static ServiceOutcome Failed(string tool, string reason) => new(ServiceStatus.ToolFailed, tool, reason);

    public static ServiceOutcome Refused(string reason) => new(ServiceStatus.Refused, "", reason);

    public override string ToString() => Succeeded ? $"done by {Tool}" : $"{Status} ({Tool}): {Reason}";
}
