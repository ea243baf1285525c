namespace RiffRivals.Server.Http;

/// <summary>Endpoint metadata: the one content type a body may have and its size cap in bytes.</summary>
public sealed record BodyRule(string ContentType, int MaxBytes);
