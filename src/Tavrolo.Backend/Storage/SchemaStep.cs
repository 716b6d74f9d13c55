namespace Tavrolo.Backend.Storage;

/// <summary>One upgrade of the schema; applied once, in version order, and recorded in schema_version.</summary>
public sealed record SchemaStep(int Version, string Sql);
