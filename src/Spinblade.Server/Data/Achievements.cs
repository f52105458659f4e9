using System.Data.Common;
using System.Globalization;
using System.Text;
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Server.Data;

/// <summary>
/// The game's achievement catalogue (its settings: titles, thresholds and the counters they watch) and the grants
/// made from verified counters. A grant is made once, in the transaction that took the counter to its threshold.
/// </summary>
public sealed class Achievements(IReadOnlyList<AchievementInfo> catalogue)
{
    public IReadOnlyList<AchievementInfo> Catalogue { get; } = catalogue;

    /// <summary>The verified counter an achievement watches, by the game's store key; 0 for one the server does not verify.</summary>
    public static long Counter(Counters totals, string key) => key switch
    {
        Constants.PlayerPrefs.HighSmallVirusKill => totals.SmallKills,
        Constants.PlayerPrefs.HighBigVirusKill => totals.BigKills,
        Constants.PlayerPrefs.KillConsequently => totals.BestStreak,
        Constants.PlayerPrefs.HighKill => totals.Kills,
        _ => 0,
    };

    /// <summary>The verified_totals column of a counter, from a fixed list; null for one the server does not verify.</summary>
    static string? Column(string key) => key switch
    {
        Constants.PlayerPrefs.HighSmallVirusKill => "small_kills",
        Constants.PlayerPrefs.HighBigVirusKill => "big_kills",
        Constants.PlayerPrefs.KillConsequently => "best_streak",
        Constants.PlayerPrefs.HighKill => "kills",
        _ => null,
    };

    /// <summary>Grants, in the caller's transaction, each achievement the install's totals have reached and it does not hold yet.</summary>
    public async Task GrantAsync(DbConnection db, DbTransaction transaction, string install, Counters totals, long now, CancellationToken cancel)
    {
        var reached = Catalogue.Where(a => Column(a.CounterKey) is not null && Counter(totals, a.CounterKey) >= a.Threshold && a.Entry.Id.Length > 0).ToList();
        if (reached.Count == 0) return;
        var sql = new StringBuilder("INSERT INTO achievements (install_id, achievement, counter, granted_at) VALUES ");
        var parameters = new List<(string, object?)> { ("i", install), ("t", now) };
        for (int n = 0; n < reached.Count; n++)
        {
            sql.Append(n > 0 ? ", " : "").Append(CultureInfo.InvariantCulture, $"(@i, @a{n}, @c{n}, @t)");
            parameters.Add(($"a{n}", reached[n].Entry.Id));
            parameters.Add(($"c{n}", Counter(totals, reached[n].CounterKey)));
        }
        await db.Run(sql.Append(" ON CONFLICT (install_id, achievement) DO NOTHING").ToString(), cancel, transaction, [.. parameters]);
    }

    /// <summary>
    /// At start: grants what totals already reached without a grant, as totals from before the grants were kept, or
    /// an achievement new to the catalogue, would have. Each is dated now, when it was granted.
    /// </summary>
    public async Task<int> CatchUpAsync(Database database, long now, CancellationToken cancel)
    {
        await using var db = await database.OpenAsync(cancel);
        await using var transaction = await db.BeginTransactionAsync(cancel);
        int granted = 0;
        foreach (var achievement in Catalogue)
        {
            if (Column(achievement.CounterKey) is not { } column || achievement.Entry.Id.Length == 0) continue;
            granted += await db.Run(
                $"INSERT INTO achievements (install_id, achievement, counter, granted_at) SELECT install_id, @a, {column}, @t FROM verified_totals " +
                $"WHERE {column} >= @th ON CONFLICT (install_id, achievement) DO NOTHING",
                cancel, transaction, ("a", achievement.Entry.Id), ("t", now), ("th", (long)achievement.Threshold));
        }
        await transaction.CommitAsync(cancel);
        return granted;
    }

    public sealed record Held(string Id, long Counter, long GrantedAt);

    /// <summary>The install's grants, by achievement identifier.</summary>
    public static async Task<Dictionary<string, Held>> OfAsync(DbConnection db, string install, CancellationToken cancel) =>
        (await db.Rows("SELECT achievement, counter, granted_at FROM achievements WHERE install_id = @i",
            r => new Held(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), cancel, ("i", install)))
        .ToDictionary(h => h.Id, StringComparer.Ordinal);
}
