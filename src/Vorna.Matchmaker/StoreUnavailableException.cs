namespace Vorna.Matchmaker;

/// <summary>The directory's store cannot be reached; the request is answered 503 and the service stays up.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
