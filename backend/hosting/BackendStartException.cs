namespace Backend;

/// <summary>
/// The service cannot start as configured (no credentials, a store it cannot open, an address it cannot listen
/// on). The message says what to change; it never repeats a connection string, which may hold a password.
/// </summary>
public sealed class BackendStartException(string message, Exception? inner = null) : Exception(message, inner);
