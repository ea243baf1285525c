/*
 * Tells Database and Migrations which locking and identity syntax applies.
 */
namespace RiffRivals.Server.Storage;

public enum SqlDialect { Sqlite, Postgres }
