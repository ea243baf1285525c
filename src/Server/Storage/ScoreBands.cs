using System.Data.Common;
using Dapper;

namespace RiffRivals.Server.Storage;

/// <summary>
/// The count of scores per board in bands of <see cref="Width"/> points, kept in step with the
/// scores in the same transaction as each change to them.
/// </summary>
public static class ScoreBands
{
    public const long Width = 1024;

    public static long Of(long points) => points / Width;

    public static Task AddAsync(DbConnection c, string board, long points, DbTransaction tx) =>
        c.ExecuteAsync(
            "INSERT INTO score_bands (board, band, entries) VALUES (@board, @band, 1) ON CONFLICT (board, band) DO UPDATE SET entries = score_bands.entries + 1",
            new { board, band = Of(points) }, tx);

    public static Task RemoveAsync(DbConnection c, string board, long points, DbTransaction tx) =>
        c.ExecuteAsync("UPDATE score_bands SET entries = entries - 1 WHERE board = @board AND band = @band", new { board, band = Of(points) }, tx);
}
