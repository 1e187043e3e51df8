/*
 * Ranks log lines by severity, rising from Debug to Error.
 */
namespace DigSite.Common;

public enum LogLevel { Debug, Warning, Error }
