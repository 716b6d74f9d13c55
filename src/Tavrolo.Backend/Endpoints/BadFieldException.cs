namespace Tavrolo.Backend.Endpoints;

/// <summary>A missing or malformed request field; answered with 400 and the message as text.</summary>
public sealed class BadFieldException(string message) : Exception(message);
