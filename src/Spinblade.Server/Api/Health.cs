/*
 * Answers GET /health by opening a database connection and running SELECT 1, so the status
 * reflects the database and not just a running process.
 */
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

public static class Health
{
    /// <summary>For the load balancer: 200 while the database answers, 503 when it does not.</summary>
    public static void MapHealth(this IEndpointRouteBuilder app) =>
        app.MapGet("/health", async (Database database, CancellationToken cancel) =>
        {
            // A DbException from either the open or the query gives the 503; other exceptions
            // leave the handler.
            try
            {
                await using var db = await database.OpenAsync(cancel);
                await db.Scalar<long>("SELECT 1", cancel);
                return Results.Json(new { status = "ok" }, Wire.Json);
            }
            catch (System.Data.Common.DbException)
            {
                return Results.Json(new { status = "database unreachable" }, Wire.Json, statusCode: 503);
            }
        });
}
