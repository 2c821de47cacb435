/*
 * Declares the log messages as partial methods whose bodies the logging source generator writes at
 * build time. Parameters fill the placeholders by name, ignoring case, so a parameter and its
 * placeholder must be renamed together.
 */
namespace Rolliko.Server;

/// <summary>The server's log lines; none of them carries a token or a recording.</summary>
internal static partial class Log
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Store: {Store}, schema version {Version}; {Verifiers} verifiers; game version {GameVersion}")]
    public static partial void Started(ILogger log, string store, int version, int verifiers, string gameVersion);

    [LoggerMessage(Level = LogLevel.Information, Message = "Verifying only; stop with Ctrl+C or SIGTERM")]
    public static partial void VerifyingOnly(ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Store unavailable: {Message}")]
    public static partial void StoreUnavailable(ILogger log, string message);

    /// <summary>
    /// Both outcome and reason are plain text filled in by the caller.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Run {Id} {Outcome} {Reason}")]
    public static partial void Verdict(ILogger log, long id, string outcome, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Verifier waits for the store: {Message}")]
    public static partial void VerifierWaits(ILogger log, string message);

    /// <summary>
    /// The status is the one the request failed with, or 499 when RunEndpoints finds the client
    /// gone.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Upload from {Address} cut short ({Status}): {Reason}")]
    public static partial void BodyCut(ILogger log, string address, int status, string reason);
}
